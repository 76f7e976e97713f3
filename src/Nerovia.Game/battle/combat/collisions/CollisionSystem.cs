namespace Nerovia;

/// <summary>
/// Decides what ramming and flying things hit: vehicles, then the projectiles of kinds in <see cref="ProjectileTouches"/>,
/// then bullets. It runs without vehicles or bullets too, for those projectiles.
/// </summary>
[InGroup<BattleCalcSystemGroup>, Before<UnitLogicSystemGroup>, NeedsMap, Switchable, AlwaysUpdate]
public sealed class CollisionSystem : BattleSystem
{
    private const float SlowestRam = 0.1f;

    private static readonly Sound s_BulletHitBody = new("event:/Sound/Sound_BulletHitBody");

    private ProjectileTouches m_Touches = null!;

    /// <summary>The bullets that are in a wall or touch someone, in entity order: few of all the bullets in flight.</summary>
    private readonly JobQueue<Entity> m_Touching = new();

    // A hit is dealt in every frame of contact, which in a pause would never end.
    protected override bool IsReady => base.IsReady && DeltaTime > 0;

    protected override void OnCreate() => m_Touches = World.GetSystem<ProjectileTouches>();

    protected override void OnUpdate()
    {
        Run(nameof(CollisionWithVehicleJob));
        m_Touches.Update();
        m_Touching.Clear();
        Run(nameof(FindTouchingBulletsJob));
        foreach (var bullet in m_Touching.Items)
            Hit(bullet);
    }

    [Job, None(typeof(Dead))]
    private void CollisionWithVehicleJob(
        Entity entity,
        in VehicleData vehicle,
        in ColliderData bumper,
        in SpeedData speed,
        in Translation position
    )
    {
        if (speed.SpeedTest < SlowestRam)
            return;
        var box = Rect.Around(position.Value.XY() + bumper.Offset, bumper.Size);
        var cells = QuadrantSystem.Cells;
        for (float x = box.X; x <= box.XMax; x += cells.CellSize)
        for (float y = box.Y; y <= box.YMax; y += cells.CellSize)
        {
            foreach (ref readonly var victim in cells[cells.CellOf(new Vector2(x, y))])
            {
                var at = victim.Pos;
                if (victim.Entity != entity && at.X > box.X && at.X < box.XMax && at.Y > box.Y && at.Y < box.YMax)
                    RunOver(vehicle, position.Value, victim);
            }
        }
    }

    private void RunOver(in VehicleData vehicle, Vector3 from, in QuadrantData entry)
    {
        var victim = entry.Entity;
        if (Has<FlyingBody>(victim) || !Has<DamageEvent>(victim))
            return;
        bool survives = !TryGet(victim, out HPData health) || health.Hp.CurrentValue > vehicle.HitDamage;
        if (vehicle.IsCalculateDamage && survives)
            Commands.Append(
                victim,
                new DamageEvent(Entity.Null, from, vehicle.HitDamage, RepulseForce: vehicle.HitForce)
            );
        else if (!Has<AntiFlying>(victim))
            Smash(entry, from);
    }

    private void Smash(in QuadrantData victim, Vector3 from)
    {
        // Only a door that is broken the usual way opens its cells.
        if (Has<DoorData>(victim.Entity))
        {
            Commands.Append(victim.Entity, new DamageEvent(Entity.Null, from, Constant.MaxDamage));
            return;
        }
        Commands.Add(victim.Entity, new FlyingBody((victim.Pos - from).XY().Normalized().WithZ(-1)));
        Commands.Add<Dead>(victim.Entity);
        Commands.Add<DisableAnimation>(victim.Entity);
    }

    /// <summary>
    /// The search without its draws: a bullet that it passes over would draw nothing and hit nobody, so only the others are
    /// dealt with, one by one.
    /// </summary>
    [ParallelJob(BatchSize = 16), All(typeof(BulletData), typeof(AttackBuffData))]
    private void FindTouchingBulletsJob(
        Entity entity,
        in Translation position,
        in TeamId team,
        DynamicBuffer<EntityBuffer> dodgers
    )
    {
        if (Touch.IsInWall(position.Value) || TouchesAnyone(position.Value, team, dodgers))
            m_Touching.Enqueue(entity);
    }

    private void Hit(Entity entity)
    {
        var position = Get<Translation>(entity).Value;
        if (Touch.IsInWall(position))
        {
            NextFrame.Destroy(entity);
            return;
        }
        var victim = FindVictim(position, Get<TeamId>(entity), GetBuffer<EntityBuffer>(entity));
        if (victim.IsNull)
            return;

        ref var bullet = ref Get<BulletData>(entity);
        var from = TryGet(bullet.Shooter, out Translation shooter) ? shooter.Value : position;
        float miss = World.GetOrDefault<Blinding>(bullet.Shooter).MissProbability;
        Commands.Append(
            victim,
            new DamageEvent(bullet.Shooter, from, bullet.Atk, LeechLife: 0, bullet.RepulseForce, miss)
        );
        WeaponSystem.AddAttackBuff(Commands, GetBuffer<AttackBuffData>(entity), entity, victim, ref Random);
        s_BulletHitBody.Play();
        if (++bullet.HitCount >= bullet.MaxPenetrateCount)
            NextFrame.Destroy(entity);
    }

    private bool TouchesAnyone(Vector3 position, TeamId team, DynamicBuffer<EntityBuffer> dodgers)
    {
        foreach (ref readonly var other in Touch.Around(position))
        {
            if (CanTouch(position, team, dodgers, other))
                return true;
        }
        return false;
    }

    private bool CanTouch(Vector3 position, TeamId team, DynamicBuffer<EntityBuffer> dodgers, in QuadrantData other) =>
        other.TeamId != team.Value
        && Touch.Touches(World, position, other)
        && !dodgers.AsSpan().Contains(new EntityBuffer(other.Entity));

    /// <summary>The first of another team that the bullet touches. One who dodges it is safe from it for good.</summary>
    private Entity FindVictim(Vector3 position, TeamId team, DynamicBuffer<EntityBuffer> dodgers)
    {
        foreach (ref readonly var other in Touch.Around(position))
        {
            if (!CanTouch(position, team, dodgers, other))
                continue;
            if (!TryGet(other.Entity, out AvoidBulletData dodge) || !Random.Chance(dodge.Probability))
                return other.Entity;
            dodgers.Add(new EntityBuffer(other.Entity));
        }
        return Entity.Null;
    }
}
