namespace Nerovia;

/// <summary>Every hit on the unit does this share more damage.</summary>
public record struct Vulnerable(Entity Creator, float Time, float DamageIncreaseRatio) : IBuffData;

[After<OnFireBuffSystem>]
public sealed class VulnerableBuffSystem : BuffSystem<Vulnerable>
{
    [Job]
    private static void Worsen(in Vulnerable buff, DynamicBuffer<DamageEvent> hits)
    {
        foreach (ref var hit in hits)
            hit.Damage *= 1 + buff.DamageIncreaseRatio;
    }
}

/// <summary>On a gun: each shot is the first bullet of its pattern, or by chance a volley of that bullet.</summary>
/// <param name="CountRange">The fewest and the most bullets of a volley.</param>
/// <param name="CanChange">The next shot may be a volley. Every finished attack sets it.</param>
public record struct WeaponRandomMultiShoot(
    Entity Creator,
    float Time,
    float SpecialShootProbability,
    Int2 CountRange,
    bool CanChange
) : IBuffData;

public struct WeaponRandomMultiShootState;

/// <summary>A row of the pattern that a gun gets back when its volleys end.</summary>
public record struct OriginalBulletDetail(BulletDetailBuffer Value) : IBufferElement;

/// <summary>A gun starts and fires its shot within one update of its own system, so each shot is loaded after the one before.</summary>
public sealed class WeaponRandomMultiShootBuffSystem
    : BuffSystem<WeaponRandomMultiShoot, WeaponRandomMultiShootState, GunData>
{
    protected override WeaponRandomMultiShootState Apply(Entity gun, in WeaponRandomMultiShoot buff, ref GunData data)
    {
        var pattern = GetBuffer<BulletDetailBuffer>(gun);
        Commands.AddBuffer<OriginalBulletDetail>(gun);
        foreach (var bullet in pattern)
            Commands.Append(gun, new OriginalBulletDetail(bullet));
        if (!pattern.IsEmpty)
            Load(ref Get<WeaponRandomMultiShoot>(gun), pattern, pattern[0]);
        return default;
    }

    protected override void Undo(Entity gun, in WeaponRandomMultiShootState state, ref GunData data)
    {
        var pattern = GetBuffer<BulletDetailBuffer>(gun);
        pattern.Clear();
        foreach (var original in GetBuffer<OriginalBulletDetail>(gun))
            pattern.Add(original.Value);
        Commands.Remove<OriginalBulletDetail>(gun);
    }

    [Job]
    private void LoadNextShot(
        ref WeaponRandomMultiShoot buff,
        in WeaponData weapon,
        DynamicBuffer<BulletDetailBuffer> pattern,
        DynamicBuffer<OriginalBulletDetail> originals
    )
    {
        if (weapon.AttackStatus != WeaponAttackStatus.Attacked || originals.IsEmpty)
            return;
        buff.CanChange = true;
        Load(ref buff, pattern, originals[0].Value);
    }

    private void Load(
        ref WeaponRandomMultiShoot buff,
        DynamicBuffer<BulletDetailBuffer> pattern,
        BulletDetailBuffer bullet
    )
    {
        int count = 1;
        if (buff.CanChange && Random.Chance(buff.SpecialShootProbability))
            (count, buff.CanChange) = (Random.NextInt(buff.CountRange.X, buff.CountRange.Y + 1), false);
        pattern.Clear();
        for (int i = 0; i < count; i++)
            pattern.Add(bullet);
    }
}

/// <summary>On a gun with limited ammunition: rounds gained a second.</summary>
/// <param name="CacheAmmoCount">The part of a round still owed, or below 0 already advanced.</param>
public record struct AddAmmo(Entity Creator, float Time, int PerAmmoCount, float CacheAmmoCount = 0) : IBuffData;

public sealed class AddAmmoBuffSystem : BuffSystem<AddAmmo>
{
    [Job]
    private void Refill(ref AddAmmo buff, ref TotalBullet spare)
    {
        buff.CacheAmmoCount += DeltaTime * buff.PerAmmoCount;
        if (buff.CacheAmmoCount < 1)
            return;
        int rounds = (int)MathF.Ceiling(buff.CacheAmmoCount);
        spare.Count += rounds;
        buff.CacheAmmoCount -= rounds;
    }
}
