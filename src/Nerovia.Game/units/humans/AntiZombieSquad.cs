namespace Nerovia;

/// <summary>A soldier of the anti-zombie squad. It wears the enemy mark.</summary>
[WearsEnemyMark]
public struct AntiZombieSquad;

public sealed class AntiZombieSquadLogicVariable : UnitLogicVariable<AntiZombieSquad>;

/// <summary>A soldier outside the squad who carries a gun and a blade, and changes them as the squad does.</summary>
public struct SoldierWeaponSwitch;

public sealed class SoldierWeaponSwitchLogicVariable : UnitLogicVariable<SoldierWeaponSwitch>;

/// <summary>
/// A soldier of the squad, or one who switches as they do, draws its blade when a zombie closes in while its gun reloads,
/// and its gun again after the fight.
/// </summary>
[InStage<UnitTurnStage>(Order = 10), Switchable]
public sealed class AntiZombieSquadSystem : BattleSystem
{
    private const float CloseIn = 1.5f;

    private const int SoldiersABatch = 16;

    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    /// <summary>
    /// A soldier reads its two weapons, far from it in memory, so the soldiers are shared out; the requests merge in
    /// entity order.
    /// </summary>
    [
        ParallelJob(BatchSize = SoldiersABatch),
        Any(typeof(AntiZombieSquad), typeof(SoldierWeaponSwitch)),
        None(typeof(DestroyTag), typeof(Dead))
    ]
    private void AntiZombieSquadSwitchWeaponJob(Entity soldier, in LinkWeaponData weapons)
    {
        if (
            !TryGet(weapons.WeaponEntity, out WeaponData inHand)
            || !TryGet(weapons.SecondaryWeaponEntity, out WeaponData other)
        )
            return;
        bool fighting = TryGet(soldier, out AttackAction attack);
        if (inHand.Type == WeaponType.Gun)
        {
            if (
                fighting
                && attack.AttackStatus != AttackStatus.None
                && attack.RelativePosition.XY().Length() < CloseIn
                && TryGet(weapons.WeaponEntity, out GunData gun)
                && gun.Reloading
            )
                Commands.Add<SwitchWeapon>(soldier);
        }
        else if (other.Type == WeaponType.Gun && !fighting)
            Commands.Add<SwitchWeapon>(soldier);
    }
}
