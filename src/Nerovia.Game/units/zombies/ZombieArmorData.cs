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
