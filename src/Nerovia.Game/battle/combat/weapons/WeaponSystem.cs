namespace Nerovia;

/// <summary>Runs every weapon: its pose and attack cycle, the hit or shot, reloading, and its end.</summary>
[InGroup<BattleCalcSystemGroup>, Before<UnitLogicSystemGroup>, NeedsMap, Switchable]
public sealed partial class WeaponSystem : BattleSystem
{
    /// <summary>A held weapon is drawn just in front of its owner, and the spare one behind.</summary>
    private static readonly Vector3 s_InFront = new(0, 0, -0.01f);
    private static readonly Vector3 s_Behind = new(0, 0, 0.1f);
    private static readonly Rotation s_SlungOnBack = Rotation.AboutZ(-MathF.PI / 4);

    protected override void OnUpdate()
    {
        Run(nameof(SwitchWeaponJob));
        Run(nameof(ControlSecondaryWeaponTransformJob));
        Run(nameof(UseWeaponJob));
        Run(nameof(DestroyWhenParentDeadJob));

        Run(nameof(NewMacheteWeaponJob));
        Run(nameof(SpearWeaponJob));
        Run(nameof(NewGunWeaponJob));
        Run(nameof(MakeDamageJob));
        Run(nameof(EndMotionJob));
        Run(nameof(GunMakeDamageJob));
        Run(nameof(BulletTrackJob));

        Run(nameof(ReloadingJob));
        Run(nameof(SyncReloadingIndicatorJob));
        Run(nameof(DeadAndDropWeaponJob));
        Run(nameof(DropWeaponJob));
    }

    private static WeaponDataConfig RowOf(in WeaponData weapon) => Databases.Weapons.FindWeapon(weapon.WeaponIndex)!;

    /// <summary>Where a weapon's pivot is when the weapon is turned about a point that far along it.</summary>
    private static Vector3 TurnedAbout(float grip, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector3(grip * sin, grip - grip * cos, 0);
    }

    /// <summary>A weapon that is not wielded keeps its pose and progress, so a stunned owner's swing goes on later.</summary>
    private bool IsWielded(Entity entity, Entity owner) =>
        Has<Translation>(owner)
        && !Has<Dizziness>(owner)
        && !(TryGet(owner, out LinkWeaponData link) && link.WeaponEntity != entity);

    [Job, All(typeof(SwitchWeapon)), None(typeof(Dead))]
    private void SwitchWeaponJob(Entity unit, ref LinkWeaponData link, ref AttackData attack)
    {
        if (!Has<WeaponData>(link.WeaponEntity) || !TryGet(link.SecondaryWeaponEntity, out WeaponData drawn))
            return;
        link = new LinkWeaponData(link.SecondaryWeaponEntity, link.WeaponEntity);
        attack.Wield(drawn);
        Commands.Remove<SwitchWeapon>(unit);
    }

    [Job, None(typeof(Dead))]
    private void ControlSecondaryWeaponTransformJob(in LinkWeaponData link, in BoneData bones)
    {
        if (!Has<Translation>(link.SecondaryWeaponEntity))
            return;
        Get<Translation>(link.SecondaryWeaponEntity).Value = bones.BackPos + s_Behind;
        Get<Rotation>(link.SecondaryWeaponEntity) = s_SlungOnBack;
    }

    [Job, All(typeof(UseWeapon)), None(typeof(Dead))]
    private void UseWeaponJob(Entity entity, ref WeaponData weapon)
    {
        weapon.AttackStatus = WeaponAttackStatus.StartAttack;
        Commands.Remove<UseWeapon>(entity);
        if (!IsWielded(entity, weapon.Parent))
            Commands.Add<FiredFromTheBack>(entity);
    }

    [Job, None(typeof(DestroyTag))]
    private void DestroyWhenParentDeadJob(Entity entity, in WeaponData weapon)
    {
        if (!Has<Translation>(weapon.Parent))
            Commands.Add<DestroyTag>(entity);
    }

    [Job, All(typeof(Dead))]
    private void DeadAndDropWeaponJob(Entity unit, in LinkWeaponData link)
    {
        if (Has<Translation>(link.WeaponEntity))
            Commands.Add<DropWeapon>(unit);
    }

    // The weapon stays in the hand for its last frame: without its parent it would show at the map's origin.
    [Job, All(typeof(DropWeapon))]
    private void DropWeaponJob(Entity unit, in LinkWeaponData link, ref AttackData attack)
    {
        attack.Wield(default);
        Commands.Remove<DropWeapon>(unit);
        Commands.Remove<LinkWeaponData>(unit);
        Commands.Add<DestroyTag>(link.WeaponEntity);
    }
}
