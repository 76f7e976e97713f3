namespace Nerovia;

/// <summary>Decides what flying and ramming things hit: vehicles, boomerangs, fire stars and bullets.</summary>
[InGroup<BattleCalcSystemGroup>, Before<UnitLogicSystemGroup>, NeedsMap, Switchable]
public sealed class CollisionSystem : BattleSystem
{
    /// <summary>Every victim's box stands on its position, whatever its size.</summary>
    private const float BoxHalfWidth = 0.5f;
    private const float BoxHeight = 1;
    private const float SlowestRam = 0.1f;

    private static readonly Sound s_BulletHitBody = new("event:/Sound/Sound_BulletHitBody");

    // A hit is dealt in every frame of contact, which in a pause would never end.
    protected override bool IsReady => base.IsReady && DeltaTime > 0;

    private static bool IsInWall(Vector3 position) => !MapSystem.WallGrid.At(position).IsWalkable;

    private static SpatialHash<QuadrantData>.Search Around(Vector3 position) =>
        QuadrantSystem.Cells.InRings(position, 1);

    private bool Touches(Vector3 point, in QuadrantData victim) =>
        MathF.Abs(point.X - victim.Pos.X) < BoxHalfWidth
        && point.Y > victim.Pos.Y
        && point.Y < victim.Pos.Y + BoxHeight
        && Has<DamageEvent>(victim.Entity);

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

    [Job]
    private void MicBoomerangCollisionJob(
        Entity entity,
        in MicBoomerang boomerang,
        in Translation position,
        in TeamId team
    )
    {
        if (IsInWall(position.Value))
            return;
        foreach (ref readonly var other in Around(position.Value))
        {
            if (other.TeamId != team.Value && Touches(position.Value, other))
                Commands.Append(other.Entity, new DamageEvent(entity, position.Value, boomerang.Atk));
            if (other.TeamId == team.Value && other.Entity == boomerang.TrackTarget && boomerang.CanRecovery)
            {
                NextFrame.Destroy(entity);
                return;
            }
        }
    }

    [Job]
    private void FireStarCollisionJob(Entity entity, in FireStar star, in Translation position, in TeamId team)
    {
        if (IsInWall(position.Value))
            return;
        foreach (ref readonly var other in Around(position.Value))
        {
            if (other.TeamId == team.Value || other.Entity != star.AttackEntity)
                continue;
            Commands.Append(other.Entity, new DamageEvent(entity, position.Value, star.Atk));
            NextFrame.Destroy(entity);
            return;
        }
    }

    [Job]
    private void BulletCollisionJob(
        Entity entity,
        ref BulletData bullet,
        in Translation position,
        in TeamId team,
        DynamicBuffer<EntityBuffer> dodgers,
        DynamicBuffer<AttackBuffData> buffs
    )
    {
        if (IsInWall(position.Value))
        {
            NextFrame.Destroy(entity);
            return;
        }
        var victim = FindVictim(position.Value, team, dodgers);
        if (victim.IsNull)
            return;

        var from = TryGet(bullet.Shooter, out Translation shooter) ? shooter.Value : position.Value;
        float miss = World.GetOrDefault<Blinding>(bullet.Shooter).MissProbability;
        Commands.Append(
            victim,
            new DamageEvent(bullet.Shooter, from, bullet.Atk, LeechLife: 0, bullet.RepulseForce, miss)
        );
        WeaponSystem.AddAttackBuff(Commands, buffs, entity, victim, ref Random);
        s_BulletHitBody.Play();
        if (++bullet.HitCount >= bullet.MaxPenetrateCount)
            NextFrame.Destroy(entity);
    }

    /// <summary>The first of another team that the bullet touches. One who dodges it is safe from it for good.</summary>
    private Entity FindVictim(Vector3 position, TeamId team, DynamicBuffer<EntityBuffer> dodgers)
    {
        foreach (ref readonly var other in Around(position))
        {
            if (
                other.TeamId == team.Value
                || !Touches(position, other)
                || dodgers.AsSpan().Contains(new EntityBuffer(other.Entity))
            )
                continue;
            if (!TryGet(other.Entity, out AvoidBulletData dodge) || !Random.Chance(dodge.Probability))
                return other.Entity;
            dodgers.Add(new EntityBuffer(other.Entity));
        }
        return Entity.Null;
    }
}
