namespace Nerovia;

/// <summary>Runs every weapon: its pose and attack cycle, the hit or shot, reloading, and its end.</summary>
[InStage<ActStage>(Order = 270), Before<UnitLogicSystemGroup>, NeedsMap, Switchable]
public sealed partial class WeaponSystem : BattleSystem
{
    /// <summary>A held weapon is drawn just in front of its owner, and the spare one behind.</summary>
    private static readonly Vector3 s_InFront = new(0, 0, -0.01f);
    private static readonly Vector3 s_Behind = new(0, 0, 0.1f);
    private static readonly Rotation s_SlungOnBack = Rotation.AboutZ(-MathF.PI / 4);

    /// <summary>A battle has some hundreds of weapons, and the work of one is light.</summary>
    private const int WeaponBatch = 16;

    /// <summary>
    /// What the parallel jobs leave to the serial passes, in entity order: the melee weapons whose hit is due, the guns
    /// that fire and the guns that begin to reload. They are few of all, and their commands and draws must come in the
    /// same order on any number of threads.
    /// </summary>
    private readonly JobQueue<Entity> m_Striking = new();
    private readonly JobQueue<Entity> m_Firing = new();
    private readonly JobQueue<(Entity Unit, Entity Gun, Vector3 Head)> m_Reloads = new(perBatch: WeaponBatch);

    /// <summary>The world's readied room, which the three lists take once.</summary>
    private ReadiedRoom m_Room;

    /// <summary>The tables, fetched once a frame, so that the parallel jobs only read them.</summary>
    private WeaponDatabase m_Rows = null!;
    private AnimationDatabase m_Motions = null!;

    /// <summary>Few units ever switch weapons, and late in a battle, so the storage of that request is made ahead.</summary>
    protected override void OnCreate() => World.KeepRoomFor<SwitchWeapon>();

    protected override void OnUpdate()
    {
        (m_Rows, m_Motions) = (Databases.Weapons, Databases.Get<AnimationDatabase>());
        TakeTheReadiedRoom();
        m_Striking.Clear();
        m_Firing.Clear();
        m_Reloads.Clear();

        Run(nameof(SwitchWeaponJob));
        Run(nameof(ControlSecondaryWeaponTransformJob));
        Run(nameof(UseWeaponJob));

        Run(nameof(HeldWeaponJob));
        MakeDamageJob();
        Run(nameof(EndDroppedMotionJob));
        GunMakeDamageJob();
        Run(nameof(BulletTrackJob));

        ShowReloading();
        Run(nameof(SyncReloadingIndicatorJob));
        Run(nameof(DeadAndDropWeaponJob));
        Run(nameof(DropWeaponJob));
    }

    /// <summary>
    /// Gives the lists of strikes, shots and reloads room for every index that the world was readied with behind the
    /// loading screen, in the first frame with the map: the first gun of a battle may fire, and the first volley of a
    /// crowd of them come, long after it has settled. A crowd past it grows them as it comes.
    /// </summary>
    private void TakeTheReadiedRoom()
    {
        if (!m_Room.Take(World, out int room))
            return;
        m_Striking.Reserve(room);
        m_Firing.Reserve(room);
        m_Reloads.Reserve(room);
    }

    private WeaponDataConfig RowOf(in WeaponData weapon) => m_Rows.FindWeapon(weapon.WeaponIndex)!;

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

    /// <summary>
    /// Hangs every living unit's spare weapon on its back; a gun on the back that fires turns from there to the target.
    /// Each weapon looks up its owner and places only itself, so the weapons run side by side: the owners' links and
    /// bones, which it reads, no weapon writes.
    /// </summary>
    [ParallelJob]
    private void ControlSecondaryWeaponTransformJob(
        Entity entity,
        in WeaponData weapon,
        ref Translation position,
        ref Rotation rotation
    )
    {
        var owner = weapon.Parent;
        if (
            !TryGet(owner, out LinkWeaponData link)
            || link.SecondaryWeaponEntity != entity
            || Has<Dead>(owner)
            || !TryGet(owner, out BoneData bones)
        )
            return;
        position.Value = bones.BackPos + s_Behind;
        rotation = s_SlungOnBack;
    }

    [Job, All(typeof(UseWeapon)), None(typeof(Dead))]
    private void UseWeaponJob(Entity entity, ref WeaponData weapon)
    {
        weapon.AttackStatus = WeaponAttackStatus.StartAttack;
        Commands.Remove<UseWeapon>(entity);
        if (!IsWielded(entity, weapon.Parent))
            Commands.Add<FiredFromTheBack>(entity);
    }

    /// <summary>
    /// Every weapon in one pass, melee and gun alike, as they read and write nothing of one another: a weapon whose owner
    /// has gone is marked for destruction, and then each is posed and stepped by its kind. A gun is one that has its
    /// pattern of bullets.
    /// </summary>
    [ParallelJob(BatchSize = WeaponBatch), None(typeof(DestroyTag))]
    [Any(typeof(MacheteData), typeof(SpearData), typeof(GunData)), All(typeof(LocalToWorld), typeof(AttackBuffData))]
    private void HeldWeaponJob(
        Entity entity,
        ref WeaponData weapon,
        in HandleData hand,
        ref Translation position,
        ref Rotation rotation
    )
    {
        if (!Has<Translation>(weapon.Parent))
            Commands.Add<DestroyTag>(entity);
        if (Has<MacheteData>(entity) || Has<SpearData>(entity))
            MeleeWeaponJob(entity, ref weapon, hand, ref position, ref rotation);
        else if (Has<GunData>(entity) && Has<BulletDetailBuffer>(entity))
            NewGunWeaponJob(entity, ref weapon, ref Get<GunData>(entity), hand, ref position, ref rotation);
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
