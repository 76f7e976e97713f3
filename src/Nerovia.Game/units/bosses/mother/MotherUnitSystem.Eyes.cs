/*
 * Runs the attacks of the Mother's eyes and mouths, as jobs that OnUpdate starts in turn. For
 * shots, beams and waves one job counts a cooldown on the organ, seeks a zombie with TargetOf and
 * starts the attack, and a second job carries it on until it ends. The running attack lives in a
 * component, on a bullet entity for shots and waves and on the eye itself for the laser, so its
 * time lasts between updates. Damage, healing and pushes go out as events appended to the zombies.
 */
namespace Nerovia;

// The Mother's eyes, which shoot, burn a line and seal the player's controls, and her mouths, whose waves heal and bill.
public sealed partial class MotherUnitSystem
{
    private const int ShotRings = 5;
    private const float ShotReach = 5;
    private const float ShotSpeed = 4;
    private const float ShotSeconds = 3;
    private const float ShotShare = 0.25f;

    private const int LaserRings = 3;
    private const float LaserReach = 3;
    private const float LaserCharge = 0.5f;
    private const float LaserFiring = 0.5f;
    private const float LaserLength = 3;
    private const float LaserChargeSeconds = 2;

    private const int WaveRings = 7;
    private const float WaveReach = 7;
    private const float WavePause = 15;
    private const float WaveSpeed = 3;
    private const float WaveSeconds = 3;
    private const float WavePush = 0.3f;
    private const float WaveBillSeconds = 5;
    private const float WaveBillShare = 0.75f;

    private static readonly Vector3 s_Muzzle = new(0, 0.5f, 0);
    private static readonly Vector3 s_Beam = new(0, 1, -1);
    private static readonly Vector3 s_SealCast = new(0, -0.5f, -1);

    /// <summary>What an eye's shots and a mouth's waves are made of; a particle on each draws it.</summary>
    private readonly Archetype m_EntityArchetypeBullet = new(
        typeof(LocalToWorld),
        typeof(TeamId),
        typeof(Translation),
        typeof(NonUniformScale),
        typeof(SpeedData)
    );

    /// <summary>The first zombie in ring order within the reach, not necessarily the nearest.</summary>
    private Entity? TargetOf(Vector3 from, int rings, float reach, out Vector3 at)
    {
        // The rings bound the search in cells and the reach cuts it to a circle whose edge is
        // outside: at reach 5 a squared distance of 25 is refused. With no match the point stays
        // default, so callers must test the result before using it.
        at = default;
        foreach (ref readonly var entry in Battle.Cells.InRings(from, rings, Constant.PlayerZombieTeamId))
        {
            if (
                entry.TeamId != Constant.PlayerZombieTeamId
                || !Has<TeamId>(entry.Entity)
                || from.PlanarDistanceSquared(entry.Pos) >= reach * reach
            )
                continue;
            at = entry.Pos;
            return entry.Entity;
        }
        return null;
    }

    /// <summary>
    /// Gives zero when the two points all but coincide, since normalising a zero vector yields NaN,
    /// which would spoil a position it is added to.
    /// </summary>
    private static Vector3 Heading(Vector3 way) =>
        way.LengthSquared() < SmallestNormal ? Vector3.Zero : Vector3.Normalize(way);

    /// <summary>
    /// Makes the part that shots and waves share. The caller must add the component that moves it,
    /// because the two move jobs find their bullets by it and also end them.
    /// </summary>
    private Entity Bullet(Vector3 from, float speed, SpriteSheetParticleValue look)
    {
        var bullet = Commands.Create(m_EntityArchetypeBullet);
        Commands.Set(bullet, new SpeedData(speed, from));
        Commands.Set(bullet, new Translation(from + s_Muzzle));
        Commands.Set(bullet, new NonUniformScale(Vector3.One));
        Commands.CreateParticle(new CreateParticleEvent(look, Vector3.Zero, bullet));
        return bullet;
    }

    /// <summary>
    /// The cooldown restarts before the search, so an eye with no zombie in reach waits it out in
    /// full before looking again. While the eye sleeps, its timer stands still.
    /// </summary>
    [Job, All(typeof(SproutData), typeof(OrganEyeData)), None(typeof(DestroyTag), typeof(SproutGoToSleep))]
    private void OrganEyeNormalAtkJob(in Translation position, ref OrganEyeNormalAttack attack)
    {
        attack.CurrentTime += DeltaTime;
        if (attack.CurrentTime < attack.ColdDown)
            return;
        attack.CurrentTime = 0;
        if (TargetOf(position.Value, ShotRings, ShotReach, out _) is not { } target)
            return;
        var shot = Bullet(position.Value, ShotSpeed, SpriteSheetParticleValue.MotherEye_laserBullet);
        Commands.Add(shot, new OrganEyeNormalAttackMove(target, 0));
    }

    /// <summary>
    /// Steers the shot at its target anew on each update and hits once both are in the same grid
    /// cell. It ends without damage when the target has no Translation left or the flight time is
    /// used up.
    /// </summary>
    [Job, None(typeof(DestroyTag))]
    private void OrganEyeNormalAtkMoveJob(
        Entity shot,
        in SpeedData speed,
        ref Translation position,
        ref OrganEyeNormalAttackMove move
    )
    {
        if (!TryGet(move.AttackEntity, out Translation target) || move.CurrentTime >= ShotSeconds)
        {
            Commands.Add(shot, new DestroyTag());
            return;
        }
        move.CurrentTime += DeltaTime;
        var direction = Heading(target.Value - position.Value);
        var grid = Battle.PathFindingGrid;
        if (grid.GetXY(position.Value) != grid.GetXY(target.Value))
        {
            var step = direction * speed.Value * DeltaTime;
            position.Value += step with { Z = 0 };
            return;
        }
        // The damage is a quarter of the full hit points, not of what is left: 200 full gives 50.
        // A target without the buffer or hit points takes nothing, yet the shot is spent.
        if (Has<DamageEvent>(move.AttackEntity) && TryGet(move.AttackEntity, out HPData health))
            Commands.Append(
                move.AttackEntity,
                new DamageEvent(shot, position.Value, ShotShare * health.Hp.OriginalValue)
            );
        Commands.Add(shot, new DestroyTag());
    }

    /// <summary>
    /// Excluding OrganEyeLaserAttacking keeps an eye from starting a second laser while one charges
    /// or fires. The direction is fixed here, so a zombie can leave the line during the charge.
    /// </summary>
    [
        Job,
        All(typeof(SproutData), typeof(OrganEyeData)),
        None(typeof(DestroyTag), typeof(SproutGoToSleep), typeof(OrganEyeLaserAttacking))
    ]
    private void OrganEyeLaserAtkJob(Entity eye, in Translation position, ref OrganEyeLaserAttack laser)
    {
        laser.CurrentTime += DeltaTime;
        if (laser.CurrentTime < laser.ColdDown)
            return;
        if (TargetOf(position.Value, LaserRings, LaserReach, out var at) is null)
            return;
        var direction = Heading(at - position.Value);
        Commands.Add(eye, new OrganEyeLaserAttacking(0, LaserCharge, LaserFiring, false, LaserLength, direction));
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.MotherEye_accumulate, Vector3.Zero, eye)
            {
                LifeTime = LaserChargeSeconds,
            }
        );
    }

    /// <summary>
    /// Two phases share one timer: it counts the charge, restarts, then counts the burn. The update
    /// that switches between them does no damage.
    /// </summary>
    [Job, All(typeof(SproutData), typeof(OrganEyeData)), None(typeof(DestroyTag), typeof(SproutGoToSleep))]
    private void OrganEyeLaserAttackingJob(Entity eye, in Translation position, ref OrganEyeLaserAttacking laser)
    {
        laser.CurrentStorageTime += DeltaTime;
        if (!laser.IsFinishStorage)
        {
            if (laser.CurrentStorageTime < laser.EnergyStorageTime)
                return;
            laser.CurrentStorageTime = 0;
            laser.IsFinishStorage = true;
            var beam = Commands.CreateParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.MotherEye_laser, s_Beam, eye)
                {
                    LifeTime = laser.AttackingTime,
                }
            );
            // Acos gives the angle from straight up without a side, so the sign of X supplies it:
            // (1, 0) turns by -90 degrees and (-1, 0) by +90. The clamp is needed because rounding
            // can push Y just past 1, where Acos returns NaN.
            float turn = MathF.Acos(Math.Clamp(laser.Direction.Y, -1, 1));
            Commands.Set(beam, Rotation.AboutZ(laser.Direction.X < 0 ? turn : -turn));
            return;
        }
        if (laser.CurrentStorageTime > laser.AttackingTime)
        {
            Commands.Remove<OrganEyeLaserAttacking>(eye);
            return;
        }
        var cells = Battle.Cells;
        // Samples the line one unit at a time and strikes the whole cell under each point. A
        // length of 3 gives three points, and 2.5 would too, as it is rounded up.
        for (int i = 1; i <= (int)MathF.Ceiling(laser.AttackRadius); i++)
        {
            var point = position.Value + laser.Direction * i;
            foreach (ref readonly var entry in cells[cells.CellOf(point), Constant.PlayerZombieTeamId])
            {
                if (
                    entry.TeamId != Constant.PlayerZombieTeamId
                    || !Has<TeamId>(entry.Entity)
                    || !Has<DamageEvent>(entry.Entity)
                )
                    continue;
                Commands.Append(entry.Entity, new DamageEvent(eye, position.Value, Constant.MaxDamage));
            }
        }
    }

    [Job, All(typeof(SproutData), typeof(OrganEyeData)), None(typeof(DestroyTag), typeof(SproutGoToSleep))]
    private void OrganEyeSealJob(Entity eye, ref OrganEyeSeal seal, ref Xorshift random)
    {
        seal.CurrentTime += DeltaTime;
        if (seal.CurrentTime < seal.ColdDown)
            return;
        seal.CurrentTime = 0;
        OnDoMainEvents.Enqueue(new MotherDoMainTheadThing(new Xorshift(random.NextUInt())));
        World.RequestParticle(SpriteSheetParticleValue.MotherEye_banned, s_SealCast, eye);
    }

    /// <summary>An eye goes with the organ it grew from.</summary>
    [Job, All(typeof(OrganEyeData)), None(typeof(Dead), typeof(SproutGoToSleep))]
    private void OrganEyeJob(Entity eye, in SproutData sprout)
    {
        // A parent without a Translation counts as gone. For an eye grown in battle the parent is
        // the lump whose mud it rose from, not the Mother. A sleeping eye is checked after it
        // wakes.
        if (!Has<Translation>(sprout.ParentOrganEntity))
            Commands.Add(eye, new DestroyTag());
    }

    /// <summary>
    /// The wait restarts before the search, so finding no zombie costs the full fifteen seconds.
    /// The heading is fixed at launch, and three seconds at speed 3 carry the wave about 9 units.
    /// </summary>
    [Job, All(typeof(SproutData)), None(typeof(DestroyTag), typeof(SproutGoToSleep))]
    private void OrganMouthJob(in Translation position, ref OrganMouthData mouth)
    {
        mouth.CurrentWaitTime += DeltaTime;
        if (mouth.CurrentWaitTime < WavePause)
            return;
        mouth.CurrentWaitTime = 0;
        if (TargetOf(position.Value, WaveRings, WaveReach, out var at) is null)
            return;
        var wave = Bullet(position.Value, WaveSpeed, SpriteSheetParticleValue.MotherMouth_sporeWind);
        Commands.Add(wave, new OrganMouthWaveMove(0, Heading(at - position.Value)));
    }

    /// <summary>A wave pushes every zombie it passes and heals it to full; five seconds later the bill comes.</summary>
    [Job, None(typeof(DestroyTag))]
    private void OrganMouthWaveMoveJob(
        Entity wave,
        in SpeedData speed,
        ref Translation position,
        ref OrganMouthWaveMove move
    )
    {
        if (move.CurrentTime >= WaveSeconds)
        {
            Commands.Add(wave, new DestroyTag());
            return;
        }
        move.CurrentTime += DeltaTime;
        var grid = Battle.PathFindingGrid;
        // With a zero heading the point ahead is the wave's own position, so a wave with nowhere
        // to go ends here instead of standing still until its time is up.
        if (grid.SameCell(position.Value, position.Value + move.Direction * WaveReach))
        {
            Commands.Add(wave, new DestroyTag());
            return;
        }
        var step = move.Direction * speed.Value * DeltaTime;
        position.Value += step with { Z = 0 };
        var cells = Battle.Cells;
        foreach (ref readonly var entry in cells[cells.CellOf(position.Value), Constant.PlayerZombieTeamId])
        {
            var zombie = entry.Entity;
            // NormalMouthDamage marks a zombie already served. Without this test the wave would
            // push, heal and bill it again on each update spent in the same cell. The mark also
            // shuts out other waves until the bill is paid.
            if (
                zombie == wave
                || entry.TeamId != Constant.PlayerZombieTeamId
                || !Has<TeamId>(zombie)
                || Has<NormalMouthDamage>(zombie)
                || !TryGet(zombie, out HPData health)
                || !TryGet(zombie, out Translation at)
                || !Has<ForceBuffer>(zombie)
                || !Has<RestoreHpEvent>(zombie)
            )
                continue;
            Commands.Append(zombie, new ForceBuffer(WavePush, Heading(at.Value - position.Value)));
            Commands.Add(zombie, new NormalMouthDamage(0));
            Commands.Append(zombie, new RestoreHpEvent(health.Hp.OriginalValue));
        }
    }

    /// <summary>
    /// Charges three quarters of the full hit points, whatever is left by then: 400 full gives 300
    /// damage. Without a damage buffer the mark stays and the job tries again on the next update.
    /// </summary>
    [Job, None(typeof(DestroyTag))]
    private void OrganMouthDamageJob(
        Entity zombie,
        in Translation position,
        in HPData health,
        ref NormalMouthDamage bill
    )
    {
        bill.CurrentWaitTime += DeltaTime;
        if (bill.CurrentWaitTime < WaveBillSeconds || !Has<DamageEvent>(zombie))
            return;
        Commands.Append(zombie, new DamageEvent(zombie, position.Value, WaveBillShare * health.Hp.OriginalValue));
        Commands.Remove<NormalMouthDamage>(zombie);
    }
}
