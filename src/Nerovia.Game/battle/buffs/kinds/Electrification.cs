namespace Nerovia;

/// <summary>Slows the unit, drains its hit points past every defence, and once a second may stun it.</summary>
/// <param name="SpeedFix">Added to the speed: a negative ratio slows.</param>
/// <param name="DamageTimer">Seconds to the next drain; as configured, to the first.</param>
/// <param name="PalsyTimer">The same for the chance of a stun.</param>
public record struct Electrification(
    Entity Creator,
    float Time,
    FixValue SpeedFix,
    float PalsyProbability,
    float PalsyDuration,
    float Damage,
    float DamageInterval,
    float DamageTimer,
    float PalsyTimer
) : IBuffData;

public record struct ElectrificationLowSpeedState(FixValue SpeedFix);

[After<AbsorbZombieBuffSystem>]
public sealed class ElectrificationBuffSystem : BuffSystem<Electrification, ElectrificationLowSpeedState, SpeedData>
{
    private const float PalsyInterval = 1;

    private static readonly CreateParticleEvent s_Crackle = new(
        SpriteSheetParticleValue.Electrification,
        new(0, 0, -0.05f)
    )
    {
        Scale = new(0.3f, 0.3f, 1),
    };

    protected override ElectrificationLowSpeedState Apply(Entity entity, in Electrification buff, ref SpeedData speed)
    {
        speed.FixValue += buff.SpeedFix;
        Commands.CreateParticle(s_Crackle with { Parent = entity, LifeTime = buff.Time });
        return new(buff.SpeedFix);
    }

    protected override void Undo(Entity entity, in ElectrificationLowSpeedState state, ref SpeedData speed) =>
        speed.FixValue -= state.SpeedFix;

    /// <summary>The drain passes every defence; a hit of nothing then lets the damage step see a drained unit die.</summary>
    [Job, None(typeof(Dead))]
    private void DrainAndPalsy(Entity entity, ref Electrification buff, ref HPData health)
    {
        if ((buff.DamageTimer -= DeltaTime) < 0)
        {
            buff.DamageTimer = buff.DamageInterval;
            health.Hp.CurrentValue -= buff.Damage;
            if (health.Hp.CurrentValue <= 0 && TryGetBuffer(entity, out DynamicBuffer<DamageEvent>? hits))
                hits.Add(new DamageEvent(Entity.Null, default, 0));
        }
        if ((buff.PalsyTimer -= DeltaTime) >= 0)
            return;
        buff.PalsyTimer = PalsyInterval;
        if (Random.Chance(buff.PalsyProbability))
            World.Stun(entity, new Dizziness(buff.PalsyDuration));
    }
}

/// <summary>
/// Among a weapon's buffs: a hit on an electrified target bursts, hurts the player's zombies around it and reaches the things
/// of the scene there.
/// </summary>
/// <param name="Damage">The lowest and the highest.</param>
public record struct ElectrificationBoom(Entity Creator, float Time, float Radius, Vector2 Damage) : IBuffData;

public sealed class ElectrificationBoomBuffSystem : BuffSystem<ElectrificationBoom>
{
    private const float BurstDepth = -0.05f;

    private static readonly Vector3 s_BurstScale = new(0.2f, 0.2f, 1);

    [Job, All(typeof(BuffCreator))]
    private void CheckHits(in ElectrificationBoom boom, DynamicBuffer<ActingOnEntityBuffer> hits)
    {
        foreach (var hit in hits)
        {
            if (Has<Electrification>(hit.Value) && TryGet(hit.Value, out LocalToWorld matrix))
                Burst(boom, hit.Creator, matrix.Position);
        }
    }

    private void Burst(in ElectrificationBoom boom, Entity attacker, Vector3 center)
    {
        Commands.CreateParticle(
            new(SpriteSheetParticleValue.ElectrificationBoom, center with { Z = BurstDepth }) { Scale = s_BurstScale }
        );
        foreach (ref readonly var other in Battle.Within(center, boom.Radius))
        {
            if (other.TeamId == Constant.PlayerZombieTeamId)
                Commands.Append(
                    other.Entity,
                    new DamageEvent(attacker, center, Random.NextFloat(boom.Damage.X, boom.Damage.Y))
                );
            else if (other.TeamId == Constant.StaticTeamId)
                ElectricBurstReaction.Reach(World, Commands, other.Entity);
        }
    }
}
