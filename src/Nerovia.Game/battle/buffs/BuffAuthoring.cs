/*
 * Puts a buff straight on a scene object's entity, without going through the requests that
 * BuffSystem<T> serves. Each subclass builds its kind in Buff, from its edited fields if it has
 * any, and the sealed AfterConvert adds that value to the entity.
 */
namespace Nerovia;

/// <summary>Gives a buff to the entity of its scene object. One that has no time to edit lasts until it is removed.</summary>
public abstract class BuffAuthoring<T> : Authoring
    where T : struct, IBuffData
{
    protected abstract T Buff { get; }

    protected sealed override void AfterConvert(Entity entity, World world) => world.Add(entity, Buff);
}

public sealed class OnFireAuthoring : BuffAuthoring<OnFire>
{
    /// <summary>
    /// The whole buff is edited, its Time included, so this fire can run out: a Time of 3 burns for
    /// about three seconds.
    /// </summary>
    [MainValue]
    public OnFire Value;

    protected override OnFire Buff => Value;
}

public sealed class SlowDownAuthoring : BuffAuthoring<SlowDown>
{
    [MainValue]
    public FixValue FixValue;

    /// <summary>
    /// Entity.Null credits nobody, and CountDown passes over a time equal to SwarmMath.Infinity.
    /// </summary>
    protected override SlowDown Buff => new(Entity.Null, SwarmMath.Infinity, FixValue);
}

public sealed class AbsorbDeadBodyAuthoring : BuffAuthoring<AbsorbDeadBody>
{
    [MainValue]
    public float Ratio;

    protected override AbsorbDeadBody Buff => new(Entity.Null, SwarmMath.Infinity, Ratio);
}

public sealed class AbsorbZombieAuthoring : BuffAuthoring<AbsorbZombie>
{
    [MainValue]
    public float Ratio;

    protected override AbsorbZombie Buff => new(Entity.Null, SwarmMath.Infinity, Ratio);
}

public sealed class LockHpAuthoring : BuffAuthoring<LockHp>
{
    [MainValue]
    public float ConfigTime = SwarmMath.Infinity;

    protected override LockHp Buff => new(Entity.Null, ConfigTime);
}

public sealed class AntiFlyingAuthoring : BuffAuthoring<AntiFlying>
{
    protected override AntiFlying Buff => default;
}

public sealed class AntiOnFireAuthoring : BuffAuthoring<AntiOnFire>
{
    protected override AntiOnFire Buff => default;
}
