/*
 * Carries a sprout from the special mouth to a grown organ and buys upgrades with the Mother's
 * biomass. Burst picks landing points and creates flying sprouts, SproutMoveJob roots them, and
 * SproutLifeCheckJob turns each into a lump, a mouth or an eye. One entity passes through all
 * these stages: components added and removed mark its stage, and SetLook swaps its drawing.
 * Upgrades take the same form, with OrganSpecialMouthJob placing a CanUpgradeSign on organs from
 * m_SproutList and SproutUpgradeJob acting on it once its time is up.
 */
namespace Nerovia;

// The special mouth's sprouts, which fly, root and grow into organs, and the upgrades that it buys with her biomass.
public sealed partial class MotherUnitSystem
{
    private const float SproutSpeed = 5;
    private const int BurstTries = 15;
    private const int BurstSprouts = 3;

    /// <summary>
    /// Draws that land on unwalkable ground do not count as tries. Without a bound a mouth with no walkable ground in
    /// reach would draw for ever; with it, a burst on such ground ends with what it has.
    /// </summary>
    internal const int BurstDraws = 200;

    /// <summary>
    /// The Mother gains one biomass a second unaided and 0.01 for each mud bite, so with no zombies
    /// on the mud an upgrade takes fifty seconds to earn.
    /// </summary>
    private const float UpgradeCost = 50;
    private const int UpgradesPerPurchase = 2;
    private const float UpgradeSeconds = 7;
    private const float SproutHp = 1000;
    private const float SproutGrowSeconds = 5;
    private const float SproutStabilityLoss = 10;

    /// <summary>What the body loses when a lump grown from a sprout is broken.</summary>
    private const float GrownLumpStabilityLoss = 25;
    private const float GrownLumpSpawnSeconds = 15;
    private const float EyeShotSeconds = 5;
    private const float EyeLaserSeconds = 8;

    /// <summary>The smallest float that keeps its full precision; a way shorter than its root has no direction.</summary>
    private const float SmallestNormal = 1.17549435e-38f;

    private static readonly Vector3 s_UpgradeMark = new(0, 1, 0);
    private static readonly Vector3 s_LumpMud = new(0, 0, 1);

    /// <summary>
    /// Does two separate things: a burst of sprouts on the mouth's own cooldown, and a purchase as
    /// soon as the parent body holds enough biomass. A parent that is no longer a Mother stops the
    /// purchases but not the bursts.
    /// </summary>
    [Job, None(typeof(DestroyTag))]
    private void OrganSpecialMouthJob(
        in SproutData sprout,
        in TeamId team,
        in Translation position,
        ref OrganSpecialMouthData mouth,
        ref Xorshift random
    )
    {
        mouth.CurrentTime += DeltaTime;
        if (mouth.CurrentTime >= mouth.ColdDown)
        {
            mouth.CurrentTime = 0;
            Burst(sprout, team, position.Value, ref random);
        }
        if (!TryGet(sprout.ParentOrganEntity, out Mother body) || body.Biomass < UpgradeCost)
            return;
        // The cost is an event, and MotherDataCheckJob books it on the next update before this job
        // runs again, so one mouth does not spend the same fifty twice.
        Commands.Append(sprout.ParentOrganEntity, new MotherBiomassEvent(-UpgradeCost));
        int chosen = 0;
        foreach (var organ in m_SproutList)
        {
            if (!organ.IsCanUpgrade || !Has<Translation>(organ.SproutEntity))
                continue;
            Commands.Add(organ.SproutEntity, new CanUpgradeSign(0, UpgradeSeconds));
            World.RequestParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.Mother_upgrade, s_UpgradeMark, organ.SproutEntity)
                {
                    LifeTime = UpgradeSeconds,
                }
            );
            if (++chosen == UpgradesPerPurchase)
                break;
        }
    }

    /// <summary>Up to three sprouts onto free walkable cells below the mouth and to either side of it.</summary>
    private void Burst(in SproutData sprout, in TeamId team, Vector3 from, ref Xorshift random)
    {
        var grid = Battle.PathFindingGrid;
        var center = grid.GetXY(from);
        // Counting from one allows at most fourteen tests of walkable cells in a burst.
        int tries = 1;
        int sprouts = 0;
        for (int draws = 0; tries < BurstTries && sprouts < BurstSprouts && draws < BurstDraws; draws++)
        {
            int dx = random.NextBool() ? random.NextInt(-7, -2) : random.NextInt(2, 10);
            bool far = random.NextFloat() > 0.5f;
            int dy = far ? random.NextInt(-18, -10) : random.NextInt(-10, -2);
            var cell = center + new Int2(dx, dy);
            // Contains must come first, so that a cell outside the grid is not looked up.
            if (!grid.Contains(cell) || !grid.GetGridObject(cell).IsWalkable)
                continue;
            tries++;
            // Half a cell along X puts the point in the middle of the cell's width, which fits the
            // box pivot of (0.5, 0) given to the sprout below.
            var point = grid.GetWorldPosition(cell) + new Vector3(grid.CellSize * 0.5f, 0, 0);
            if (IsTakenBySprout(point))
                continue;
            sprouts++;
            // The particle is the sprout itself and later the organ, so it gets an endless
            // lifetime; a timed one would take the organ away with it.
            var flying = Commands.CreateParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.Mother_bud1, from)
                {
                    LifeTime = SpriteSheetParticleData.Endless,
                }
            );
            Commands.Add(flying, new SpeedData(SproutSpeed, from));
            Commands.Add(flying, new TeamId(team.Value));
            Commands.Add(flying, new BoundsData { BoundsType = BoundsType.Box, Pivot = new(0.5f, 0) });
            Commands.Add(flying, new SproutMove(sprout.ParentOrganEntity, point));
        }
    }

    /// <summary>An organ or a node stands on the point, or an organ on a cell next to it.</summary>
    private bool IsTakenBySprout(Vector3 point)
    {
        // Walks the point's own cell and the ring around it. Rooted sprouts carry SproutData too
        // and so keep new ones one cell apart from them, while a node blocks just its own cell.
        var cells = Battle.Cells;
        var center = cells.CellOf(point);
        foreach (var cell in Walk.Rings(center, 1))
        {
            foreach (ref readonly var entry in cells[cell])
            {
                if (Has<SproutData>(entry.Entity))
                    return true;
                if (cell == center && Has<MotherNodeData>(entry.Entity))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Flies in X and Y until the sprout enters the target's cell, then snaps it to the exact point
    /// and roots it. Rooting removes SproutMove, so this job handles the sprout no further.
    /// </summary>
    [Job, None(typeof(DestroyTag))]
    private void SproutMoveJob(Entity sprout, in SproutMove move, in SpeedData speed, ref Translation position)
    {
        var grid = Battle.PathFindingGrid;
        if (grid.GetXY(position.Value) != grid.GetXY(move.TargetPos))
        {
            var way = move.TargetPos.XY() - position.Value.XY();
            var direction = way.LengthSquared() < SmallestNormal ? Vector2.Zero : Vector2.Normalize(way);
            var step = direction * speed.Value * DeltaTime;
            position.Value += new Vector3(step, 0);
            return;
        }
        // Depth follows from Y, so that the rooted sprout sorts with its row on the ground; in
        // flight it keeps the depth it started with.
        position.Value = move.TargetPos with { Z = move.TargetPos.Y * Constant.YRatio };
        Commands.Remove<SproutMove>(sprout);
        Commands.Set(sprout, new BoundsData { BoundsType = BoundsType.Box, Pivot = new(0.5f, 0) });
        Commands.AddBuffer<DamageEvent>(sprout);
        Commands.Add(sprout, new HPData(SproutHp));
        Commands.Add<Target>(sprout);
        Commands.Add(
            sprout,
            new SproutData
            {
                ParentOrganEntity = move.ParentEntity,
                OrganStyle = OrganStyle.Sprout,
                ReduceBodyStability = SproutStabilityLoss,
            }
        );
        // The human team is also what FallAsleep gives the core to open it to attack. Lumps and
        // mouths keep it when they grow, while eyes leave it for the static team.
        Commands.Add(sprout, new SetTeamId(Constant.HumanTeamId));
        Commands.Add(sprout, new SproutLifeCheck(move.ParentEntity, 0, SproutGrowSeconds));
        SetLook(sprout, SpriteSheetParticleValue.Mother_bud);
    }

    /// <summary>Five seconds after rooting a sprout grows: into a lump on bare ground, on meat mud into a mouth or an eye.</summary>
    [Job, None(typeof(DestroyTag))]
    private void SproutLifeCheckJob(
        Entity sprout,
        ref Translation position,
        ref SproutLifeCheck life,
        ref Xorshift random
    )
    {
        life.CurrentLiveTime += DeltaTime;
        if (life.CurrentLiveTime < life.MaxWaitTime)
            return;
        // The ground is read when the sprout grows, not when it lands, so mud that spreads under
        // it in those five seconds counts. On mud a coin decides between mouth and eye; on bare
        // ground the coin changes nothing.
        var mud = MudUnder(position.Value);
        bool mouth = random.NextBool();
        SproutData grown;
        if (mud is not null && mouth)
        {
            grown = Organ(life.ParentEntity, 1, 2, OrganStyle.Mouth, false, 0);
            Commands.Add(sprout, new OrganMouthData(0));
        }
        else if (mud is { } under)
        {
            // The eye's parent is the lump that laid the mud, so OrganEyeJob removes the eye when
            // that lump goes. Mouths and lumps have the Mother as parent.
            grown = Organ(under.ParentOrganEntity, 1, 3, OrganStyle.Eye, true, 0);
            Commands.Add<OrganEyeData>(sprout);
            Commands.Add(sprout, new OrganEyeNormalAttack(0, EyeShotSeconds));
            Commands.Add(sprout, new LockHp(Entity.Null, SwarmMath.Infinity));
            Commands.Add(sprout, new SetTeamId(Constant.StaticTeamId));
        }
        else
        {
            grown = Organ(life.ParentEntity, 1, 3, OrganStyle.Lump, true, GrownLumpStabilityLoss);
            Commands.CreateParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.MotherMeatBall_diffusion, s_LumpMud, sprout)
                {
                    LifeTime = SpriteSheetParticleData.Endless,
                }
            );
            Commands.Add(sprout, new OrganLumpData(0, GrownLumpSpawnSeconds, 1));
            // A new lump has no mud to clear, but OrganLumpShrinkJob is also what starts the
            // spreading, here out to radius 1. That job needs the tile buffer added below, even
            // while it is empty.
            Commands.Add(sprout, new OrganLumpShrink(1));
            Commands.AddBuffer<LumpMeetMudUnit>(sprout);
        }
        Commands.Set(sprout, grown);
        Commands.Remove<SproutLifeCheck>(sprout);
        SetLook(sprout, LookOf(grown.OrganStyle, grown.Level));
        position.Value.Z =
            position.Value.Y * Constant.YRatio + DepthOf(grown.OrganStyle, grown.Level, placedInScene: false);
    }

    private MeatMudData? MudUnder(Vector3 position)
    {
        // The first mud found in the cell decides; null means bare ground.
        foreach (ref readonly var entry in Battle.Cells[Battle.Cells.CellOf(position)])
        {
            if (TryGet(entry.Entity, out MeatMudData mud))
                return mud;
        }
        return null;
    }

    /// <summary>
    /// Finishes an upgrade when the sign has run its seven seconds. The sign comes off first, so
    /// the upgrade is applied once.
    /// </summary>
    [Job, None(typeof(DestroyTag))]
    private void SproutUpgradeJob(
        Entity organ,
        ref Translation position,
        ref CanUpgradeSign sign,
        ref SproutData sprout
    )
    {
        sign.CurrentWaitTime += DeltaTime;
        if (sign.CurrentWaitTime < sign.MaxWaitTime)
            return;
        Commands.Remove<CanUpgradeSign>(organ);
        switch (sprout.OrganStyle)
        {
            // A level 2 lump can't be bought again and no longer costs the Mother stability. The
            // shrink clears its mud and lets it spread anew to radius 2.
            case OrganStyle.Lump:
                (sprout.IsCanUpgrade, sprout.ReduceBodyStability) = (false, 0);
                sprout.Level++;
                Commands.Set(organ, new OrganLumpData(0, GrownLumpSpawnSeconds, 2));
                Commands.Add(organ, new OrganLumpShrink(2));
                break;
            case OrganStyle.Eye:
                sprout.Level++;
                sprout.IsCanUpgrade = false;
                // The laser comes on top of the ordinary shots, whose component stays on the eye.
                Commands.Add(organ, new OrganEyeLaserAttack(0, EyeLaserSeconds));
                break;
            default:
                // Other organs lose the sign but keep their level and drawing.
                return;
        }
        SetLook(organ, LookOf(sprout.OrganStyle, sprout.Level));
        position.Value.Z =
            position.Value.Y * Constant.YRatio + DepthOf(sprout.OrganStyle, sprout.Level, placedInScene: false);
    }

    /// <summary>Gives an organ the drawing of another record, which lasts as long as the organ does.</summary>
    private void SetLook(Entity organ, SpriteSheetParticleValue look)
    {
        // The record's own lifetime must be replaced, or the organ would end with its drawing. The
        // pivot is also held in a component of its own, so both have to change together.
        var record = ReadOnlyParticleData.GetParticleData(look) with { LifeTime = SpriteSheetParticleData.Endless };
        Commands.Set(organ, record);
        Commands.Set(organ, new SpritePivot(record.Pivot));
    }

    /// <summary>An organ of the Mother's, grown in battle or set on her farm.</summary>
    internal static SproutData Organ(
        Entity parent,
        int level,
        int maxLevel,
        OrganStyle style,
        bool canUpgrade,
        float stabilityLoss = 0
    ) =>
        new()
        {
            ParentOrganEntity = parent,
            Level = level,
            MaxLevel = maxLevel,
            OrganStyle = style,
            IsCanUpgrade = canUpgrade,
            ReduceBodyStability = stabilityLoss,
        };

    /// <summary>The drawing of an organ of a kind and level.</summary>
    internal static SpriteSheetParticleValue LookOf(OrganStyle style, int level) =>
        (style, level) switch
        {
            (OrganStyle.Lump, 1) => SpriteSheetParticleValue.Mother_meatBall1,
            (OrganStyle.Lump, 2) => SpriteSheetParticleValue.Mother_meatBall2,
            (OrganStyle.Lump, 3) => SpriteSheetParticleValue.Mother_meatBall3,
            (OrganStyle.Eye, 1) => SpriteSheetParticleValue.Mother_eye1,
            (OrganStyle.Eye, 2) => SpriteSheetParticleValue.Mother_eye2,
            (OrganStyle.Eye, 3) => SpriteSheetParticleValue.Mother_eye3,
            (OrganStyle.Mouth, _) => SpriteSheetParticleValue.Mother_mouth1,
            (OrganStyle.SpecialMouth, _) => SpriteSheetParticleValue.Mother_mouth2,
            (OrganStyle.Sprout, _) => SpriteSheetParticleValue.Mother_bud,
            _ => SpriteSheetParticleValue.BecomeZombie,
        };

    /// <summary>How far in front of its row an organ of a kind is drawn; a ripe eye of her scene stands above the rest.</summary>
    internal static float DepthOf(OrganStyle style, int level, bool placedInScene) =>
        style switch
        {
            OrganStyle.Lump => 0.01f,
            OrganStyle.Eye => placedInScene && level == 3 ? 0.15f : 0.02f,
            OrganStyle.Mouth => 0.03f,
            _ => 0,
        };
}
