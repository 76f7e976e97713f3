/*
 * Changes a unit's speed or strike interval by adding to a FixValue, and later takes the same
 * amount off again. Apply writes the buff's value into the stat and returns it as state, and Undo
 * reverses the stat by that state. Sprint and SlowDown share SpeedData.FixValue, so they add and
 * subtract instead of assigning, which would wipe out the other's part.
 */
namespace Nerovia;

/// <summary>Adds to the unit's speed.</summary>
public record struct Sprint(Entity Creator, float Time, FixValue FixValue) : IBuffData;

public record struct SprintState(FixValue FixValue);

[After<SlowDownBuffSystem>]
public sealed class SprintBuffSystem : BuffSystem<Sprint, SprintState, SpeedData>
{
    protected override SprintState Apply(Entity entity, in Sprint buff, ref SpeedData speed)
    {
        speed.FixValue += buff.FixValue;
        return new(buff.FixValue);
    }

    protected override void Undo(Entity entity, in SprintState state, ref SpeedData speed) =>
        speed.FixValue -= state.FixValue;

    /// <summary>Alone of the modifiers, a sprint takes on the value of its renewal.</summary>
    [ParallelJob]
    private static void FollowRenewal(in Sprint buff, ref SprintState state, ref SpeedData speed)
    {
        // Adds just the difference, so a run without a renewal changes nothing: with a ratio of
        // 0.2 in force and a renewal of 0.5, the speed gains 0.3.
        speed.FixValue += buff.FixValue - state.FixValue;
        // Without this the next run would add the same difference again, and Undo would take off
        // the old amount.
        state.FixValue = buff.FixValue;
    }
}

/// <summary>Takes from the unit's speed: a positive ratio slows.</summary>
public record struct SlowDown(Entity Creator, float Time, FixValue FixValue) : IBuffData;

public record struct SlowDownState(FixValue FixValue);

[After<ElectrificationBuffSystem>]
public sealed class SlowDownBuffSystem : BuffSystem<SlowDown, SlowDownState, SpeedData>
{
    protected override bool PutsLastingBack => true;

    protected override SlowDownState Apply(Entity entity, in SlowDown buff, ref SpeedData speed)
    {
        speed.FixValue -= buff.FixValue;
        return new(buff.FixValue);
    }

    /// <summary>
    /// Works from the state, not the buff: a ratio of 0.3 taken by Apply comes back as 0.3.
    /// </summary>
    protected override void Undo(Entity entity, in SlowDownState state, ref SpeedData speed) =>
        speed.FixValue += state.FixValue;
}

/// <summary>Changes the time between the unit's strikes: a positive ratio shortens it, a positive constant lengthens it.</summary>
public record struct AdjustAttackInterval(Entity Creator, float Time, FixValue FixValue) : IBuffData;

public record struct AdjustAttackIntervalState(FixValue FixValue);

public sealed class AdjustAttackIntervalBuffSystem
    : BuffSystem<AdjustAttackInterval, AdjustAttackIntervalState, AttackData>
{
    protected override bool PutsLastingBack => true;

    protected override AdjustAttackIntervalState Apply(
        Entity entity,
        in AdjustAttackInterval buff,
        ref AttackData attack
    )
    {
        attack.AttackIntervalFixValue += buff.FixValue;
        return new(buff.FixValue);
    }

    protected override void Undo(Entity entity, in AdjustAttackIntervalState state, ref AttackData attack) =>
        attack.AttackIntervalFixValue -= state.FixValue;
}
