namespace Nerovia;

// Guns follow their owner's target, kick, fire and reload.
public sealed partial class WeaponSystem
{
    private const float ShortestRecoil = 0.066f;

    /// <summary>The gun kicks twice: up to this share of the recoil, and in the rest.</summary>
    private const float FirstKickShare = 0.6f;
    private const float KickAngle = 8 * Maths.DegToRad;
    private const float KickReach = 0.1f;

    /// <summary>Radians a second.</summary>
    private const float IndicatorSpin = 3;

    private static readonly Vector3 s_IndicatorCenter = new(0, 0.5f, 0);
    private static readonly Vector3 s_IndicatorArm = new(0, -0.2f, 0);
    private static readonly Sound s_GunShot = new("event:/Sound/Sound_GunShot");

    /// <summary>
    /// From straight up, 0, to straight down; the side comes from the owner's facing, and no direction is level. The
    /// depth is only a draw order, and counting it would send every shot at a target straight above or below wide.
    /// </summary>
    private static float AngleFromUp(Vector3 direction) => MathF.Acos(Math.Clamp(direction.XY().Normalized().Y, -1, 1));

    /// <summary>
    /// Aims and kicks every gun, readies its shot and reloads it, and lists the shots for <see cref="GunMakeDamageJob"/>
    /// and the indicators of reloading for <see cref="ShowReloading"/>.
    /// </summary>
    private void NewGunWeaponJob(
        Entity entity,
        ref WeaponData weapon,
        ref GunData gun,
        in HandleData hand,
        ref Translation position,
        ref Rotation rotation
    )
    {
        Aim(entity, ref weapon, gun, hand, ref position, ref rotation);
        if (weapon.AttackStatus == WeaponAttackStatus.MakeDamage && Has<TeamId>(weapon.Parent))
        {
            weapon.AttackStatus = WeaponAttackStatus.Attacked;
            gun.RemainBulletCount--;
            m_Firing.Enqueue(entity);
        }
        if (gun.RemainBulletCount > 0)
            return;
        if (TryGet(entity, out TotalBullet spare))
            ReloadingWithLimitedBulletJob(entity, weapon, ref gun, spare);
        else
            ReloadingJob(entity, weapon, ref gun);
    }

    private void Aim(
        Entity entity,
        ref WeaponData weapon,
        in GunData gun,
        in HandleData hand,
        ref Translation position,
        ref Rotation rotation
    )
    {
        bool onTheBack = Has<FiredFromTheBack>(entity);
        if (!onTheBack && !IsWielded(entity, weapon.Parent))
            return;
        float kick = 0;
        if (weapon.AttackStatus == WeaponAttackStatus.Waiting)
            weapon.AttackProgress = 0;
        else
            kick = Recoil(ref weapon, gun);

        float angle = AngleFromUp(World.GetOrDefault<AttackAction>(weapon.Parent).RelativePosition) - KickAngle * kick;
        if (onTheBack)
        {
            Write.IfChanged(ref rotation, Rotation.AboutZ(angle));
            if (weapon.AttackStatus == WeaponAttackStatus.Waiting)
                Commands.Remove<FiredFromTheBack>(entity);
            return;
        }
        // A gun that is not aimed anew keeps its pose, which is read on other cores: it is written only when it moves.
        var handle = RowOf(weapon).HandleOffset;
        Write.IfChanged(ref rotation, Rotation.AboutZ(angle));
        Write.IfChanged(
            ref position.Value,
            hand.Pos + handle + TurnedAbout(MathF.Abs(handle.Y) + KickReach * kick, angle) + s_InFront
        );
    }

    /// <summary>Steps a shot and returns the kick to show, 0 to 1. A trigger pulled late in the recoil is swallowed.</summary>
    private float Recoil(ref WeaponData weapon, in GunData gun)
    {
        float length = MathF.Max(gun.MaxAttackAnimTime, ShortestRecoil);
        float time = weapon.AttackProgress;
        float share = Maths.Clamp01(time / length);
        float kick = Ease.OutQuart.Evaluate(
            share <= FirstKickShare ? share / FirstKickShare : (share - FirstKickShare) / (1 - FirstKickShare)
        );
        if (DeltaTime <= 0)
            return kick;

        if (time >= length)
            (weapon.AttackStatus, time) = (WeaponAttackStatus.Waiting, 0);
        else if (time >= gun.MaxAttackAnimTime)
            weapon.AttackStatus = WeaponAttackStatus.StartAttack;
        else if (weapon.AttackStatus == WeaponAttackStatus.StartAttack && gun.RemainBulletCount > 0)
            weapon.AttackStatus = WeaponAttackStatus.MakeDamage;
        weapon.AttackProgress = time + DeltaTime;
        return kick;
    }

    /// <summary>Makes the bullets, flashes and bangs of the shots that are due, in entity order.</summary>
    private void GunMakeDamageJob()
    {
        foreach (var entity in m_Firing.Items)
        {
            var owner = Get<WeaponData>(entity).Parent;
            ref readonly var gun = ref Get<GunData>(entity);
            var row = RowOf(Get<WeaponData>(entity));
            float facing = World.GetOrDefault<NonUniformScale>(owner).Value.X > 0 ? 1 : -1;
            var aim = SwarmMath.ToVector(Get<Rotation>(entity).Value);
            var muzzle = Vector2.Abs(row.MuzzleOffset.XY());
            var (sin, cos) = (MathF.Abs(aim.X), aim.Y);
            var toMuzzle = new Vector3(facing * (muzzle.X - muzzle.Y * sin), muzzle.X * sin + muzzle.Y * cos, 0);
            var start = Get<LocalToWorld>(entity).Position + toMuzzle;
            var shot = new Shot(owner, Get<TeamId>(owner), gun, start, new Vector3(aim.X * facing, aim.Y, 0))
            {
                Atk = World.GetOrDefault<AttackData>(owner).WeaponAtk,
                Drawing = SpriteUvScaleData.Of(row.BulletSprite),
                Target = World.GetOrDefault<AttackAction>(owner).Target,
            };
            var pattern = GetBuffer<BulletDetailBuffer>(entity).AsSpan();
            CreateBullet(Commands, shot, pattern, GetBuffer<AttackBuffData>(entity).AsSpan());

            if (gun.ParticleId is { } flash)
                World.RequestParticle(flash, row.MuzzleOffset, entity);
            (gun.EventDescription.IsValid ? gun.EventDescription : s_GunShot).Play();
        }
    }

    /// <summary>Steps the reload of an empty magazine from an endless supply.</summary>
    private void ReloadingJob(Entity entity, in WeaponData weapon, ref GunData gun)
    {
        if (StepReload(entity, weapon, ref gun))
            gun.RemainBulletCount = gun.MaxMagazineBulletCount;
    }

    /// <summary>Steps the reload of an empty magazine from the gun's own rounds. A gun with none left is dropped.</summary>
    private void ReloadingWithLimitedBulletJob(Entity entity, in WeaponData weapon, ref GunData gun, TotalBullet spare)
    {
        if (spare.Count <= 0)
        {
            Commands.Add<DropWeapon>(weapon.Parent);
            return;
        }
        if (!StepReload(entity, weapon, ref gun))
            return;
        gun.RemainBulletCount = Math.Min(spare.Count, gun.MaxMagazineBulletCount);
        Get<TotalBullet>(entity).Count -= gun.RemainBulletCount;
    }

    /// <summary>Counts the frame towards a reload, and says whether the magazine is full again.</summary>
    private bool StepReload(Entity entity, in WeaponData weapon, ref GunData gun)
    {
        if (!gun.Reloading && gun.ReloadTime > 0 && HeadOf(weapon.Parent) is { } head)
            m_Reloads.Enqueue(new(weapon.Parent, entity, head));
        gun.CurrentReloadProgress += DeltaTime;
        gun.Reloading = gun.CurrentReloadProgress < gun.ReloadTime;
        if (gun.Reloading)
            return false;
        gun.CurrentReloadProgress = 0;
        return true;
    }

    /// <summary>Shows an indicator over each unit whose gun began to reload, in entity order.</summary>
    private void ShowReloading()
    {
        foreach (var (unit, gun, head) in m_Reloads.Items)
            CreateReloading(unit, gun, head);
    }

    private void CreateReloading(Entity unit, Entity gun, Vector3 position)
    {
        var indicator = Commands.Create(Sprites.Archetype);
        Commands.Set(indicator, new Translation(position));
        Commands.Set<SpriteUv>(indicator, ReadOnlySpriteData.ReloadingSpriteUvScaleData);
        Commands.Add(indicator, new Reloading(unit, gun));
    }

    /// <summary>
    /// Turns each indicator of reloading over its unit's head, and takes it away when the reload is over. There are some
    /// dozens, each of which reads its unit and gun far from it in memory, so they are shared out: an indicator writes
    /// only itself, and the destroys merge in entity order.
    /// </summary>
    [ParallelJob(BatchSize = WeaponBatch)]
    private void SyncReloadingIndicatorJob(
        Entity entity,
        in Reloading reloading,
        ref Translation position,
        ref Rotation rotation
    )
    {
        if (HeadOf(reloading.Parent) is not { } head || !World.GetOrDefault<GunData>(reloading.Weapon).Reloading)
        {
            NextFrame.Destroy(entity);
            return;
        }
        rotation = Rotation.AboutZ(rotation.Radians + IndicatorSpin * DeltaTime);
        position.Value = head + s_IndicatorCenter + Vector3.Transform(s_IndicatorArm, rotation.Value);
    }

    private Vector3? HeadOf(Entity unit) =>
        TryGet(unit, out Translation position) && TryGet(unit, out BoneData bones)
            ? position.Value + bones.HeadPos
            : null;
}
