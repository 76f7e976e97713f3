/*
 * Carries a configured buff to where the buff systems find it, in one of two ways. For a unit born
 * with it, the value goes on the unit itself and acts from there. For a weapon, it goes on a
 * template entity that the weapon's AttackBuffData points to, and BuffSystem<T> copies it to each
 * requested target.
 */
namespace Nerovia;

/// <summary>A configured buff: one that a unit is born with, or that a weapon's hits carry.</summary>
public abstract class BuffVariableBase
{
    public abstract void AddComponent(World world, Entity unit);

    public abstract void AddComponent(World world, Entity buffCreator, Entity weapon);
}

public abstract class BuffVariable<T> : BuffVariableBase
    where T : struct, IBuffData
{
    [MainValue]
    public T Value;

    /// <summary>The chance that a hit passes on the weapon's buffs: all of them or none, by that of its last entry.</summary>
    public float Probability = 1;

    /// <summary>
    /// No request is involved, so Creator and Time stay as configured.
    /// </summary>
    public override void AddComponent(World world, Entity unit) => world.Add(unit, Value);

    public override void AddComponent(World world, Entity buffCreator, Entity weapon)
    {
        // CountDown skips a BuffCreator, so the template keeps its full Time: with 3, every target
        // starts at 3 seconds. The BuffCreator mark and the request buffer that AddBuffJob looks
        // for are not added here.
        world.Add(buffCreator, Value);
        world.AddBuffer<AttackBuffData>(weapon).Add(new AttackBuffData(buffCreator, Probability));
    }
}

public sealed class SprintBuffVariable : BuffVariable<Sprint>;

public sealed class SlowDownBuffVariable : BuffVariable<SlowDown>;

public sealed class AdjustAttackIntervalBuffVariable : BuffVariable<AdjustAttackInterval>;

public sealed class VulnerableBuffVariable : BuffVariable<Vulnerable>;

public sealed class AbsorbDeadBodyBuffVariable : BuffVariable<AbsorbDeadBody>;

public sealed class AbsorbZombieBuffVariable : BuffVariable<AbsorbZombie>;

public sealed class LockHpBuffVariable : BuffVariable<LockHp>;

public sealed class SOTRestraintBuffVariable : BuffVariable<SOTRestraint>;

public sealed class AntiFlyingBuffVariable : BuffVariable<AntiFlying>;

public sealed class AntiOnFireBuffVariable : BuffVariable<AntiOnFire>;

public sealed class PreventMixBuffVariable : BuffVariable<PreventMix>;

public sealed class MinePreventionBuffVariable : BuffVariable<MinePrevention>;

public sealed class SeriousInjuryBuffVariable : BuffVariable<SeriousInjury>;

public sealed class OnFireBuffVariable : BuffVariable<OnFire>;

public sealed class PoisonBuffVariable : BuffVariable<Poison>;

public sealed class ElectrificationBuffVariable : BuffVariable<Electrification>;

/// <summary>
/// Bursts only through a weapon, as its job reads the requests on a BuffCreator.
/// </summary>
public sealed class ElectrificationBoomBuffVariable : BuffVariable<ElectrificationBoom>;

/// <summary>
/// Takes effect on an entity with GunData, whose bullet pattern it rewrites.
/// </summary>
public sealed class WeaponRandomShootBuffVariable : BuffVariable<WeaponRandomMultiShoot>;
