namespace Nerovia;

/// <summary>Fills in the components of fresh units of one kind and team. What it writes is what every system may rely on.</summary>
internal readonly struct UnitBuilder(World world, int teamId, UnitDataConfig row, List<SpriteSheetAnimator> looks)
{
    private const float SpeedSpread = 0.1f;
    private const int LongestHoldingTime = 9;

    /// <summary>
    /// Hits in one frame: zombies take a handful, a human in a crowd of them over thirty (33 in the town's storm of 5,000,
    /// where a buffer of 32 grew once in 1,800 steps). Buffers grow by powers of two, so the next room up is 64.
    /// </summary>
    private const int HitsRoom = 64;

    private static readonly Sound s_Moans = new("event:/Sound/Sound_Moans");
    private static readonly BoundsData s_Bounds = new() { BoundsType = BoundsType.Circle, Size = new(0.1f) };

    private bool IsZombie => row.UnitType == UnitType.Zombie;

    /// <summary>Finds all that could be missing before any entity is made; null, with a logged error, if something is.</summary>
    public static UnitBuilder? For(int teamId, int unitId) =>
        World.Default is { } world ? For(world, teamId, unitId) : Refuse(unitId, "there is no battle");

    /// <summary>The same for a unit of the given battle world.</summary>
    public static UnitBuilder? For(World world, int teamId, int unitId)
    {
        if (Databases.Units.FindUnit(unitId) is not { } row)
            return Refuse(unitId, "there is no such unit");
        if (LooksOf(world.Resource<Battle>().Player, row) is not { Count: > 0 } looks)
            return Refuse(unitId, "it has no skin");
        PaintAhead(looks);
        return new UnitBuilder(world, teamId, row, looks);
    }

    /// <summary>
    /// Has other cores paint every animation of the unit's looks, as the team is chosen: the frame that first shows one,
    /// as the kind's first tap or its first death in a battle, then finds its pixels there.
    /// </summary>
    public static void PaintAhead(UserData player, int unitId)
    {
        if (Databases.Units.FindUnit(unitId) is { } row && LooksOf(player, row) is { } looks)
            PaintAhead(looks);
    }

    private static List<SpriteSheetAnimator>? LooksOf(UserData player, UnitDataConfig row) =>
        (
            row.UnitType == UnitType.Zombie
                ? player.GetZombieSkinSpriteConfig(row.UnitId)
                : player.GetHumanSkinSpriteConfig(row.UnitId)
        )?.SpriteSheetAnimator;

    /// <summary>
    /// An animation's frames share a few sheets, so each sheet is asked once for each run of frames on it; a runtime whose
    /// frames are not drawn, as a bench's or a test's, needs no pixels and is not kept walking them at every spawn.
    /// </summary>
    private static void PaintAhead(List<SpriteSheetAnimator> looks)
    {
        if (!Frame.IsDrawn)
            return;
        foreach (var look in looks)
        foreach (var animation in look.Animations)
        {
            Texture? last = null;
            foreach (var sprite in animation.SpriteAnimationData?.Sprites ?? [])
                if (sprite.Texture != last)
                    (last = sprite.Texture).PaintAhead();
        }
    }

    private static UnitBuilder? Refuse(int unitId, string reason)
    {
        Log.Error($"Unit {unitId} cannot be spawned: {reason}.");
        return null;
    }

    /// <summary>A new unit, made with the whole of its archetype at once.</summary>
    public Entity Spawn(Vector3 position)
    {
        var unit = world.Create(CenterControlComponent.UnitEntityArchetype);
        world.Set(unit, new Translation(position.XY().WithDepth()));
        Fill(unit);
        return unit;
    }

    public Entity Complete(Entity unit)
    {
        world.Add(unit, CenterControlComponent.UnitEntityArchetype);
        Fill(unit);
        return unit;
    }

    private void Fill(Entity unit)
    {
        var battle = world.Resource<Battle>();
        int level = IsZombie ? battle.Player.GetZombieDetailData(row.UnitId)?.Level ?? 0 : 0;
        int holdingTime = battle.Random.GetRandomInclusive(0, LongestHoldingTime);
        float speed = row.Speed * (1 + battle.Random.GetRandom(-SpeedSpread, SpeedSpread));
        var stats = IsZombie
            ? UnitStats.OfZombie(row, speed, teamId == Constant.PlayerZombieTeamId ? level : 0)
            : UnitStats.OfHuman(row, speed, battle);

        AddSide(unit, stats, holdingTime);
        AddMovement(unit, stats.Speed);
        AddCombat(unit, stats);
        AddBody(unit, battle.Random);
        AddMind(unit);
        bool marked = AddRules(unit, row.UnitLogicVariableBases, row.BuffVariableBases);
        if (row.GetUpgradeConfig(level) is { } stage)
            marked |= AddStage(unit, stage);
        AddEffects(unit, marked);
    }

    private void AddSide(Entity unit, in UnitStats stats, int holdingTime)
    {
        world.Set(unit, new TeamId(teamId));
        world.Set(
            unit,
            new UnitData
            {
                UnitType = row.UnitType,
                BehaviourHoldingTime = holdingTime,
                Offensive = stats.Offensive,
                EnergyCost = row.EnergyCost,
            }
        );
        if (IsZombie)
        {
            world.Add<ZombieData>(unit);
            s_Moans.Play();
            return;
        }
        world.Add<HumanData>(unit);
        world.Add(unit, new BelongBuilding());
    }

    private void AddMovement(Entity unit, float speed)
    {
        world.Set(unit, new PathFollow());
        // Room for a whole smoothed path, which a unit that waited long for its first one would otherwise make then, or
        // for the longest path given yet, as a path along a flow field keeps every cell.
        world
            .AddBuffer<PathPos>(unit)
            .Reserve(Math.Max(AStartPathSystem.PathRoom, world.Resource<Battle>().LongestPath));
        world.Set(unit, new SpeedData(speed, world.Get<Translation>(unit).Value));
        world.Set(unit, new ORCAAgent(teamId, speed));
        world.Set(unit, s_Bounds);
    }

    private void AddCombat(Entity unit, in UnitStats stats)
    {
        world.Set(unit, new HPData(stats.Hp));
        world.Set(unit, stats.Attack);
        world.Set(unit, new DefenseData(stats.Defense));
        // Every fighter is hit, healed and pushed sooner or later: its buffers get room at once, which a buffer handed on
        // from a fallen unit already has, so that a steady battle allocates nothing for them. Buffers pass between the
        // sides, so the room for hits is what a surrounded human takes in one frame.
        world.AddBuffer<DamageEvent>(unit).Reserve(HitsRoom);
        world.AddBuffer<RestoreHpEvent>(unit).Reserve(1);
        world.AddBuffer<ForceBuffer>(unit).Reserve(1);
    }

    private void AddBody(Entity unit, RandomSource random)
    {
        world.Set(unit, new SpriteColor());
        world.Set(unit, new SpritePivot());
        world.Set(unit, new SpriteTransform());
        world.Set(unit, new NonUniformScale());
        world.Add(unit, SkillShapeDelayEnable.UnitBody(row.ColliderShape2D));
        world.Add(unit, ReadOnlyVariableData.BonesOf(row.BoneType));
        SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(world, unit, random.Pick(looks));
    }

    private void AddMind(Entity unit)
    {
        world.Set(unit, new ActionHub());
        world.Add(unit, new IdleEvaluate(IdleEvaluate.DefaultScore));
        world.Add(unit, new AttackEvaluate());
        world.Add(unit, new ObeyEvaluate());
        world.Add(unit, new ProtectEvaluate());
        if (row.UnitType != UnitType.Human)
            return;
        world.Add(unit, new EscapeEvaluate());
        world.Add(unit, new AlertEvaluate());
    }

    /// <summary>A stage's entry of a kind that the row has too replaces the row's, as it is added later.</summary>
    /// <summary>Whether any of the rules makes the unit wear the enemy mark.</summary>
    private bool AddRules(Entity unit, List<UnitLogicVariableBase> logics, List<BuffVariableBase> buffs)
    {
        bool marked = false;
        foreach (var logic in logics)
        {
            logic.AddComponent(world, unit);
            marked |= logic.WearsEnemyMark;
        }
        foreach (var buff in buffs)
            buff.AddComponent(world, unit);
        return marked;
    }

    private bool AddStage(Entity unit, UpgradeConfig stage)
    {
        bool marked = AddRules(unit, stage.UnitLogicVariableBases, stage.BuffVariableBases);
        if (stage.EquipWeapon is { } first)
            WeaponSystem.CreateWeapon(world, unit, first.DefaultWeaponId, first.Pos, first.TotalBulletCount);
        if (stage.SecondaryEquipWeapon is { } second)
            WeaponSystem.CreateWeapon(
                world,
                unit,
                second.DefaultWeaponId,
                second.Pos,
                second.TotalBulletCount,
                isSecondary: true
            );
        return marked;
    }

    private void AddEffects(Entity unit, bool wearsEnemyMark)
    {
        if (row.EffectOnSpawn is { } arrival)
            world.CreateParticle(new(arrival.GetParticleId(), arrival.PosOffset, unit));
        if (row.EffectOnDestroy is { } end)
            world.Add(unit, end.OnDestroy());

        if (row.UnitType == UnitType.Human && teamId == Constant.PlayerZombieTeamId)
            Mark(unit, SpriteSheetParticleValue.FriendMark);
        if (row.UnitType == UnitType.Human && teamId == Constant.StaticTeamId)
            Mark(unit, SpriteSheetParticleValue.NeutralMark);
        if (wearsEnemyMark)
            Mark(unit, SpriteSheetParticleValue.EnemyMark);
    }

    private void Mark(Entity unit, SpriteSheetParticleValue mark) =>
        world.CreateParticle(new(mark, EffectOffset.Underfoot, unit) { LifeTime = SpriteSheetParticleData.Endless });
}
