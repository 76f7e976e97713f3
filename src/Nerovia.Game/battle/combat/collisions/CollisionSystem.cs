namespace Nerovia;

/// <summary>
/// Decides what ramming and flying things hit: vehicles, then the projectiles of kinds in <see cref="ProjectileTouches"/>,
/// then bullets. It runs without vehicles or bullets too, for those projectiles.
/// </summary>
[InStage<ActStage>(Order = 70), Before<UnitLogicSystemGroup>, NeedsMap, Switchable, AlwaysUpdate]
public sealed class CollisionSystem : BattleSystem
{
    private const float SlowestRam = 0.1f;

    /// <summary>Named as the world is made, not at the first hit in mid-battle.</summary>
    private readonly Sound m_BulletHitBody = new("event:/Sound/Sound_BulletHitBody");

    private ProjectileTouches m_Touches = null!;

    /// <summary>
    /// What the search of the bullets found, in entity order: a bullet in a wall with the null entity, and one that touches
    /// someone with each that it touches, in the order of the search, up to the first who cannot dodge. Few of all the
    /// bullets in flight are here.
    /// </summary>
    private readonly JobQueue<(Entity Bullet, Entity Touched)> m_Contacts = new();

    // A hit is dealt in every frame of contact, which in a pause would never end.
    protected override bool IsReady => base.IsReady && DeltaTime > 0;

    /// <summary>
    /// The contacts have room for a level's usual crowd being hit at once, which would otherwise grow them in mid-battle.
    /// </summary>
    protected override void OnCreate()
    {
        m_Touches = World.GetSystem<ProjectileTouches>();
        m_Contacts.Reserve(QuadrantSystem.CrowdReadied);
    }

    protected override void OnUpdate()
    {
        Run(nameof(CollisionWithVehicleJob));
        m_Touches.Update();
        m_Contacts.Clear();
        Run(nameof(FindContactsJob));
        var contacts = m_Contacts.Items;
        for (int first = 0, end; first < contacts.Length; first = end)
        {
            var bullet = contacts[first].Bullet;
            for (end = first + 1; end < contacts.Length && contacts[end].Bullet == bullet; end++) { }
            Hit(bullet, contacts[first..end]);
        }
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
        // Every cell that the box reaches: a car is not a whole number of cells high, so its far edge may lie in a cell of
        // its own.
        var cells = Battle.Cells;
        var (low, high) = (cells.CellOf(box.Min), cells.CellOf(box.Max));
        for (int x = low.X; x <= high.X; x++)
        for (int y = low.Y; y <= high.Y; y++)
        {
            foreach (ref readonly var victim in cells[new Int2(x, y)])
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

    /// <summary>The search without its draws, which are made in entity order by <see cref="Hit"/>.</summary>
    [ParallelJob(BatchSize = 4), All(typeof(BulletData), typeof(AttackBuffData))]
    private void FindContactsJob(
        Entity entity,
        in Translation position,
        in TeamId team,
        DynamicBuffer<EntityBuffer> dodgers
    )
    {
        if (Touch.IsInWall(Battle, position.Value))
        {
            m_Contacts.Enqueue((entity, Entity.Null));
            return;
        }
        foreach (ref readonly var other in Touch.Around(Battle, position.Value))
        {
            if (!CanTouch(position.Value, team, dodgers, other))
                continue;
            m_Contacts.Enqueue((entity, other.Entity));
            if (!Has<AvoidBulletData>(other.Entity))
                return;
        }
    }

    private void Hit(Entity entity, ReadOnlySpan<(Entity Bullet, Entity Touched)> contacts)
    {
        if (contacts[0].Touched.IsNull)
        {
            NextFrame.Destroy(entity);
            return;
        }
        var victim = FindVictim(contacts, GetBuffer<EntityBuffer>(entity));
        if (victim.IsNull)
            return;

        ref var bullet = ref Get<BulletData>(entity);
        var from = TryGet(bullet.Shooter, out Translation shooter) ? shooter.Value : Get<Translation>(entity).Value;
        float miss = World.GetOrDefault<Blinding>(bullet.Shooter).MissProbability;
        Commands.Append(
            victim,
            new DamageEvent(bullet.Shooter, from, bullet.Atk, LeechLife: 0, bullet.RepulseForce, miss)
        );
        WeaponSystem.AddAttackBuff(Commands, GetBuffer<AttackBuffData>(entity), entity, victim, ref Random);
        m_BulletHitBody.Play();
        if (++bullet.HitCount >= bullet.MaxPenetrateCount)
            NextFrame.Destroy(entity);
    }

    private bool CanTouch(Vector3 position, TeamId team, DynamicBuffer<EntityBuffer> dodgers, in QuadrantData other) =>
        other.TeamId != team.Value
        && Touch.Touches(World, position, other)
        && !dodgers.AsSpan().Contains(new EntityBuffer(other.Entity));

    /// <summary>The first of those touched who does not dodge the bullet. One who dodges it is safe from it for good.</summary>
    private Entity FindVictim(
        ReadOnlySpan<(Entity Bullet, Entity Touched)> contacts,
        DynamicBuffer<EntityBuffer> dodgers
    )
    {
        foreach (var (_, other) in contacts)
        {
            // One who is in the search twice is passed over once it has dodged.
            if (dodgers.AsSpan().Contains(new EntityBuffer(other)))
                continue;
            if (!TryGet(other, out AvoidBulletData dodge) || !Random.Chance(dodge.Probability))
                return other;
            dodgers.Add(new EntityBuffer(other));
        }
        return Entity.Null;
    }
}
