namespace Nerovia;

/// <summary>
/// A test scene's target practice: one armed human stands where this is placed, and fires once or for a while. Nothing
/// in the game places it; a tester does, to see and hear a weapon.
/// </summary>
public sealed class ShootingRange : Behaviour
{
    public int UnitId;

    /// <summary>-1 keeps the unit's own weapon.</summary>
    public int WeaponId = -1;

    public Entity Shooter;

    /// <summary>What is left of a spell of repeated fire, in seconds.</summary>
    public Value ShootTime;
    public bool IsShoot;

    private static World? Battle => World.Default;

    private bool HasShooter => Battle is { } world && world.Exists(Shooter);

    public void GenerateShooter()
    {
        IsShoot = false;
        if (HasShooter)
            Battle!.Destroy(Shooter);
        var at = Node.Position;
        Shooter = CenterControlComponent.SpawnUnitEntity(
            Constant.HumanTeamId,
            UnitId,
            new Vector3(at.X, at.Y, at.Y * 0.1f)
        );
        if (WeaponId != -1 && HasShooter)
            CenterControlComponent.EquipWeapon(Shooter, WeaponId, Battle!.GetOrDefault<BoneData>(Shooter).LeftHandPos);
    }

    /// <summary>One shot, if the gun has a round in its magazine.</summary>
    public void Shoot()
    {
        if (!HasShooter || PrimaryWeapon() is not { } weapon)
            return;
        if (Battle!.TryGet(weapon, out GunData gun) && gun.RemainBulletCount >= 1)
            Battle.Add<UseWeapon>(weapon);
    }

    /// <summary>Fires at the unit's own pace for so many seconds.</summary>
    public void Shoot(int time)
    {
        ShootTime = new Value(time, time);
        IsShoot = true;
    }

    /// <summary>One shot from a fresh weapon with unlimited rounds.</summary>
    public void ShootOnce()
    {
        if (!HasShooter)
            return;
        var world = Battle!;
        if (PrimaryWeapon() is { } old)
            world.Destroy(old);
        world.Remove<LinkWeaponData>(Shooter);
        var weapon = WeaponSystem.CreateWeapon(
            Shooter,
            WeaponId,
            world.GetOrDefault<BoneData>(Shooter).LeftHandPos,
            WeaponSystem.UnlimitedBullets
        );
        world.Update(Time.DeltaTime);
        if (world.Exists(weapon))
            world.Add<UseWeapon>(weapon);
    }

    public void Switch()
    {
        if (HasShooter)
            Battle!.Add<SwitchWeapon>(Shooter);
    }

    protected override void OnUpdate()
    {
        if (!IsShoot)
            return;
        ShootTime.CurrentValue -= Time.DeltaTime;
        if (ShootTime.CurrentValue < 0)
            IsShoot = false;
        if (!HasShooter)
            return;
        ref var attack = ref Battle!.Get<AttackData>(Shooter);
        attack.CurrentAttackTime += Time.DeltaTime;
        if (attack.CurrentAttackTime > attack.AttackInterval)
        {
            attack.CurrentAttackTime = 0;
            Shoot();
        }
    }

    private Entity? PrimaryWeapon() =>
        Battle!.TryGet(Shooter, out LinkWeaponData link) && Battle.Exists(link.WeaponEntity) ? link.WeaponEntity : null;
}
