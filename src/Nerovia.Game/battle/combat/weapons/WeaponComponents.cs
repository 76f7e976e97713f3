namespace Nerovia;

/// <summary>The cycle of one attack. The kind's animation picks the moment of the hit, which lands in that same frame.</summary>
public enum WeaponAttackStatus
{
    Waiting,
    StartAttack,
    MakeDamage,
    Attacked,
}

/// <summary>A weapon is an entity of its own, which hangs on its owner and turns with it.</summary>
public struct WeaponData
{
    public Entity Parent;

    /// <summary>The id of its row.</summary>
    public int WeaponIndex;
    public WeaponType Type;
    public WeaponAttackStatus AttackStatus;

    /// <summary>Rows of the swing or thrust for a melee weapon, seconds for a gun.</summary>
    public float AttackProgress;
    public int WeaponAtk;
    public float WeaponAttackDistance;
    public float WeaponAttackInterval;
}

/// <summary>On a unit: the weapon that it fights with, and the one on its back. Without this it fights with bare hands.</summary>
public record struct LinkWeaponData(Entity WeaponEntity, Entity SecondaryWeaponEntity = default);

/// <summary>Where the owner holds the weapon.</summary>
public record struct HandleData(Vector3 Pos);

public struct MacheteData;

public struct SpearData;

/// <summary>On a weapon: start one attack.</summary>
public struct UseWeapon;

/// <summary>A gun on the back that was told to fire: it turns to the target for one shot, and goes back to the back.</summary>
public struct FiredFromTheBack;

/// <summary>On a unit: swap its two weapons, as soon as it has two.</summary>
public struct SwitchWeapon;

/// <summary>On a unit: lose the primary weapon and fight on with bare hands.</summary>
public struct DropWeapon;

/// <summary>A gun's magazine, reload and muzzle.</summary>
public struct GunData(WeaponDataConfig row)
{
    /// <summary>Seconds of one shot's recoil.</summary>
    public float MaxAttackAnimTime = row.AttackInterval / 2;
    public float BulletSpeed = row.BulletSpeed;
    public int MaxMagazineBulletCount = row.MaxMagazineBulletCount;
    public int RemainBulletCount = row.MaxMagazineBulletCount;
    public float ReloadTime = row.ReloadTime;
    public float CurrentReloadProgress;
    public bool Reloading;

    /// <summary>The knock-back of its bullets.</summary>
    public float AttackRepulseForce = row.AttackRepulseForce;

    /// <summary>The muzzle flash, if it has one.</summary>
    public SpriteSheetParticleValue? ParticleId = row.OpenFireParticle?.GetParticleId();

    /// <summary>Its own sound; without one it makes the common bang.</summary>
    public Sound EventDescription = row.EventReference;
}

/// <summary>On a gun with limited ammunition: the rounds outside the magazine, at first and now.</summary>
public record struct TotalBullet(int OriginalCount, int Count);

/// <summary>On a gun: one bullet of each shot.</summary>
/// <param name="Offset">From the muzzle, in the gun's frame.</param>
/// <param name="Angle">Degrees away from the aim.</param>
/// <param name="IsTrack">It homes on the target.</param>
/// <param name="NeedFindNewTarget">When that target is gone it looks for another.</param>
/// <param name="MaxDistance">-1 for no limit.</param>
public record struct BulletDetailBuffer(
    Vector2 Offset,
    float Angle,
    bool IsTrack,
    bool NeedFindNewTarget,
    int MaxPenetrateCount,
    float MaxDistance
) : IBufferElement
{
    public static BulletDetailBuffer Of(BulletDetailDataConfig row) =>
        new(row.Offset, row.Angle, row.IsTrack, row.NeedFindNewTarget, row.MaxPenetrateCount, row.MaxDistance);
}

/// <summary>The icon that spins above a unit while its gun reloads.</summary>
public record struct Reloading(Entity Parent, Entity Weapon);

public struct BulletData
{
    public Entity Shooter;
    public int Atk;
    public float RepulseForce;
    public int HitCount;

    /// <summary>The hits after which it is spent.</summary>
    public int MaxPenetrateCount;

    /// <summary>-1 for no limit.</summary>
    public float MaxDistance;
    public float AlreadyMoveDistance;
}

/// <summary>A homing bullet.</summary>
public record struct BulletTrackData(Entity TrackTarget, bool NeedFindNewTarget);
