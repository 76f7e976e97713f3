namespace Nerovia;

/// <summary>A zombie that wears plates of armour. The plates themselves are its <see cref="ArmorData"/>.</summary>
public struct ZombieArmorData
{
    /// <summary>How many plates; a fraction rounds up.</summary>
    public float ArmorNumber;

    /// <summary>One plate's hit points, as a share of the zombie's own.</summary>
    public float ArmorHpProportion;

    /// <summary>Seconds without a hit before one step of repair.</summary>
    public float WaitRestoreHpTime;
    public float CurrentRestoreWaitTime;

    /// <summary>Seconds without damage after a plate breaks.</summary>
    public float LockHpInterval;
    public float CurrentLockHpWaitTime;
    public bool IsInLockTime;
}

public sealed class ZombieArmorLogicVariable : UnitLogicVariable<ZombieArmorData>;

/// <summary>The zombie's plates have been made.</summary>
public struct ArmorHpSetState;

/// <summary>The plates take the hits before any other layer; after one breaks, the zombie takes no damage for a while.</summary>
[InGroup<DamageAbsorb>]
public sealed class ZombieArmorDamageSystem : BattleSystem
{
    /// <summary>An armoured zombie without its plates takes half as much again.</summary>
    private const float StrippedDefense = -0.5f;

    [Job, All(typeof(ArmorHpSetState)), None(typeof(Dead))]
    private static void ArmorZombieUnLockJob(ref ZombieArmorData armor)
    {
        if (!armor.IsInLockTime)
            return;
        armor.CurrentLockHpWaitTime += DeltaTime;
        if (armor.CurrentLockHpWaitTime >= armor.LockHpInterval)
            (armor.CurrentLockHpWaitTime, armor.IsInLockTime) = (0, false);
    }

    [Job, All(typeof(ArmorHpSetState)), None(typeof(Dead))]
    private static void ArmorZombieJob(
        ref ZombieArmorData armor,
        ref DefenseData defense,
        DynamicBuffer<ArmorData> plates,
        DynamicBuffer<DamageEvent> hits
    )
    {
        if (armor.IsInLockTime)
        {
            hits.Clear();
            return;
        }
        defense.Value = plates.IsEmpty ? StrippedDefense : 0;
        if (plates.IsEmpty)
            return;

        ref float left = ref plates[plates.Length - 1].Hp.CurrentValue;
        while (left > 0 && !hits.IsEmpty)
            left -= DamageLayers.TakeLatest(hits);
        if (left > 0)
            return;
        plates.RemoveAt(plates.Length - 1);
        armor.IsInLockTime = true;
    }
}
