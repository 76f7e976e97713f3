namespace Nerovia;

public enum WeaponType
{
    Machete,
    Spear,
    Gun,
}

/// <summary>A weapon that a unit is born with; a bare number is its id.</summary>
public sealed class EquipWeapon : IContentChecked
{
    [MainValue]
    [RefersTo(typeof(WeaponDataConfig))]
    public required int DefaultWeaponId;

    /// <summary>-1 for unlimited ammunition.</summary>
    public int TotalBulletCount = -1;

    /// <summary>Where it is held; unless given, in the body's front hand.</summary>
    public Vector3? Pos;

    public WeaponType Type => Databases.Weapons.FindWeapon(DefaultWeaponId)?.Type ?? default;

    public void Check(ContentCheck check) => check.RequireWeapon(this, DefaultWeaponId);
}

/// <summary>One entry of a weapon pool.</summary>
public sealed class WeaponDetail : IContentChecked
{
    /// <summary>A weapon's id, or -1 for bare hands.</summary>
    [RefersTo(typeof(WeaponDataConfig))]
    public required int Id;
    public int Weight = 1;

    /// <summary>How many units of one batch may get it.</summary>
    public int Limit = int.MaxValue;

    public void Check(ContentCheck check) => check.RequireWeapon(this, Id);
}
