namespace Nerovia;

/// <summary>Burning. Its cadence is kept in the state, so standing in a fire that renews it each frame hurts no more.</summary>
public record struct OnFire(Entity Creator, float Time, float Atk, float AtkInterval) : IBuffData;

public record struct OnFireState(float NextFireAtkTime);

[After<AbsorbZombieBuffSystem>]
public sealed class OnFireBuffSystem : BuffSystem<OnFire, OnFireState, Translation>
{
    protected override OnFireState Apply(Entity entity, in OnFire buff, ref Translation position) => default;

    protected override void Undo(Entity entity, in OnFireState state, ref Translation position) { }

    [Job, None(typeof(AntiOnFire))]
    private void Burn(
        Entity entity,
        in OnFire fire,
        ref OnFireState state,
        in Translation position,
        DynamicBuffer<DamageEvent> hits
    )
    {
        if ((state.NextFireAtkTime -= DeltaTime) > 0)
            return;
        state.NextFireAtkTime = fire.AtkInterval;
        hits.Add(new DamageEvent(Entity.Null, position.Value, fire.Atk));
        World.RequestParticle(SpriteSheetParticleValue.Burning, EffectOffset.InFront, entity);
    }
}

/// <summary>Hurts at intervals in its creator's name. Renewing it starts the countdown again.</summary>
/// <param name="NextAtkTime">Seconds to the next tick; as configured, to the first.</param>
public record struct Poison(Entity Creator, float Time, float Interval, float NextAtkTime, float Atk) : IBuffData;

[After<HealBuffSystem>, After<OnFireBuffSystem>, After<DizzinessBuffSystem>]
public sealed class PoisonBuffSystem : BuffSystem<Poison>
{
    [Job, None(typeof(Dead), typeof(DestroyTag))]
    private void Sicken(Entity entity, ref Poison poison, in Translation position, in HPData health, ref UnitData unit)
    {
        if ((poison.NextAtkTime -= DeltaTime) > 0)
            return;
        poison.NextAtkTime = poison.Interval;
        Commands.Append(entity, new DamageEvent(poison.Creator, position.Value, poison.Atk));
        if (health.Hp.CurrentValue > 0)
            return;
        Commands.Add<Dead>(entity);
        unit.SwitchAnim(UnitAnimType.Dead);
    }
}

/// <summary>Holds the unit where it is, and hurts it at intervals.</summary>
public record struct ElectricShock(Entity Creator, float Time, float Atk, float AttackInterval, float NextAttackTime)
    : IBuffData;

public sealed class ElectricShockBuffSystem : BuffSystem<ElectricShock>
{
    [Job, None(typeof(Dead), typeof(BuffCreator))]
    private void Shock(Entity entity, ref ElectricShock shock)
    {
        if ((shock.NextAttackTime -= DeltaTime) > 0)
            return;
        shock.NextAttackTime = shock.AttackInterval;
        Commands.Append(entity, new DamageEvent(Entity.Null, default, shock.Atk));
    }
}
