namespace Nerovia;

/// <summary>A unit's own attack values, and those of its primary weapon, which are 0 without one.</summary>
public struct AttackData(int basicAtk, float basicAttackInterval, float attackDistance, float attackRepulseForce)
{
    private const float FirstStrikeDelay = 0.01f;

    public int BasicAtk = basicAtk;
    public int WeaponAtk;

    /// <summary>Seconds gathered towards the next strike.</summary>
    public float CurrentAttackTime;
    public float BasicAttackInterval = basicAttackInterval;
    public float WeaponAttackInterval;

    /// <summary>A positive ratio shortens the interval.</summary>
    public FixValue AttackIntervalFixValue;
    public float BasicAttackDistance = attackDistance;
    public float WeaponAttackDistance;
    public float AttackRepulseForce = attackRepulseForce;

    /// <summary>The share of the damage dealt that comes back as healing.</summary>
    public float LeechLife;

    /// <summary>The target of the last strike.</summary>
    public Entity LastTarget;

    public readonly int Atk => BasicAtk + WeaponAtk;

    public readonly float AttackInterval =>
        AttackIntervalFixValue.Constant
        + (WeaponAttackInterval != 0 ? WeaponAttackInterval : BasicAttackInterval) / (1 + AttackIntervalFixValue.Ratio);

    public readonly float AttackDistance => WeaponAttackDistance != 0 ? WeaponAttackDistance : BasicAttackDistance;

    /// <summary>A new target is struck as soon as it is in reach; the last one keeps the clock where it was.</summary>
    public void SetWantToAttack(Entity target)
    {
        if (LastTarget != target)
            ReadyStrike();
    }

    public void ReadyStrike() => CurrentAttackTime = AttackInterval - FirstStrikeDelay;

    /// <summary>Takes on a weapon's values; those of the default weapon mean bare hands.</summary>
    public void Wield(in WeaponData weapon)
    {
        WeaponAtk = weapon.WeaponAtk;
        WeaponAttackInterval = weapon.WeaponAttackInterval;
        WeaponAttackDistance = weapon.WeaponAttackDistance;
    }
}
