/*
 * Keeps a list of the sights that have shown themselves in the present battle. On each late
 * update, IsOn tests every sight not yet in Seen against the entities of the world, and those that
 * hold are added for good. The tests go through Any and All, which share one stored query for each
 * component type. Most look at the present frame alone, but m_BulletsInWalls carries bullets over
 * from the frame before and m_Quarters gathers positions over the whole watch. A watcher can be
 * made only while a world exists, and it stays with that world.
 */
namespace Nerovia.Tools;

/// <summary>Things that happen in a fight, too briefly and in too loose an order for a drive to wait for each in turn.</summary>
internal enum Sight
{
    Stroll,
    Remark,
    Alarm,
    CallForHelp,
    HelpComing,
    CallForPolice,
    PoliceGettingOut,
    MacheteSwing,
    SpearThrust,
    BrokenWeapon,
    GunTracking,
    MuzzleFlash,
    Reload,
    Spread,
    HomingTurn,
    BulletStoppedByWall,
    BulletThroughWall,
    KnockBack,
    SpinningBody,
    BrokenDoor,
    Patrol,
    PatrolFighting,
    Speech,
    Flight,
    EscortCircling,
    LifeSiphon,
    Weakening,
    Brambles,
    LifePlunder,
    BrutalCharge,
    OilBombs,
    OilAlight,
    HeroFallen,
    BladeDrawn,
    GrenadeThrown,
    DeathGrenade,
    AmmoBoxDown,
    Refill,
    FirstAid,
    Vanished,
    Roses,
    Whirlwind,
    Clones,
    TrackerVolley,
    Claymores,
    BulletRain,
    BreakThrough,
    GetBack,
    Javelin,
    MusicCharge,
    WindCut,
}

/// <summary>Notes each <see cref="Sight"/> by what would be on the screen, not by the order that should bring it about.</summary>
internal sealed class FightWatcher : Behaviour
{
    /// <summary>
    /// Filled by All at the first request for a component type and used again on later frames, so
    /// that a query is not built anew for each test.
    /// </summary>
    private readonly Dictionary<Type, Query> m_Queries = [];
    private readonly World m_World = World.Default ?? throw new DriveFailure("there is no battle");

    /// <summary>For each escort, the quarters around its charge in which it has stood.</summary>
    private readonly HashSet<(Entity Escort, bool East, bool North)> m_Quarters = [];

    /// <summary>As of the frame before.</summary>
    private Entity[] m_BulletsInWalls = [];

    /// <summary>
    /// Only grows: a sight found once is left out of later tests, so it stays noted after its
    /// entities are gone.
    /// </summary>
    public HashSet<Sight> Seen { get; } = [];

    protected override void OnLateUpdate()
    {
        // The watcher can outlive its battle. Nothing may be asked of a disposed world, but what
        // was seen can still be read.
        if (m_World.IsDisposed)
            return;
        // ToArray finishes the tests before UnionWith changes Seen, which the lazy chain itself
        // reads.
        Seen.UnionWith(Enum.GetValues<Sight>().Except(Seen).Where(IsOn).ToArray());
        // Must follow the tests. The two wall sights ask whether the bullets of the frame before
        // still exist; were the list renewed first, all its bullets would be present ones, and
        // none could count as stopped.
        m_BulletsInWalls = Array.FindAll(All<BulletData>(), HasFlownIntoAWall);
    }

    /// <summary>
    /// Every Sight needs an arm here: each untested value is tried every frame, so one without an
    /// arm throws on the first update. The tests only read, except HasGoneRound, which also records
    /// where an escort stands and so depends on being called frame after frame. An arm that uses
    /// Any is satisfied by a single entity.
    /// </summary>
    private bool IsOn(Sight sight) =>
        sight switch
        {
            Sight.Stroll => Any<IdleAction>(e => Has<HumanData>(e) && Moves(e)),
            Sight.Remark => Shows([.. ReadOnlyVariableData.IdleEmojis]),
            Sight.Alarm => Any<AlertAction>(),
            Sight.CallForHelp => Shows(Emoji.help),
            Sight.HelpComing => Any<HumanData>(HasAnsweredACall),
            Sight.CallForPolice => Shows(Emoji.callingSecurity),
            Sight.PoliceGettingOut => Any<Passenger>(HasUnloaded),
            Sight.MacheteSwing => Any<MacheteData>(e => IsStriking(e) && Get<Rotation>(e).Radians > MathF.PI / 2),
            Sight.SpearThrust => Any<SpearData>(e => IsStriking(e) && OutOfHand(e) > 0.2f),
            Sight.BrokenWeapon => Any<WeaponData>(Has<Dead>),
            Sight.GunTracking => Any<GunData>(PointsAtATargetOffTheLevel),
            Sight.MuzzleFlash => Any<ParticleData>(e => Has<GunData>(m_World.GetOrDefault<Parent>(e).Value)),
            Sight.Reload => Any<Reloading>(),
            Sight.Spread => Any<BulletData>(a => Any<BulletData>(b => FanOut(a, b))),
            Sight.HomingTurn => Any<BulletTrackData>(HasTurnedToItsTarget),
            Sight.BulletStoppedByWall => m_BulletsInWalls.Any(bullet => !m_World.Exists(bullet)),
            Sight.BulletThroughWall => m_BulletsInWalls.Any(m_World.Exists),
            Sight.KnockBack => Any<ForceBuffer>(e => Moves(e) && IsPushedWhileStanding(e)),
            Sight.SpinningBody => Any<FlyingBody>(e => MathF.Abs(Get<Rotation>(e).Radians) > 1),
            Sight.BrokenDoor => Any<DoorData>(Has<DestroyTag>),
            Sight.Patrol => Any<BehaviorAction>(Moves),
            Sight.PatrolFighting => Any<BehaviorEvaluate>(Has<AttackAction>),
            Sight.Speech => Scenes.Find<ChatTextItem>() is not null,
            Sight.Flight => Any<RunAwayData>(Moves),
            Sight.EscortCircling => Any<ProtectAction>(HasGoneRound),
            Sight.LifeSiphon => Any<LifeSiphonBulletMove>(),
            Sight.Weakening => Any<SlowDown>(e =>
                Has<ZombieData>(e) && Has<LifeControlWitch>(Get<SlowDown>(e).Creator)
            ),
            Sight.Brambles => Any<LifeControlWitchBramble>(),
            Sight.LifePlunder => Any<LifeControlWitchLifePlunder>(),
            Sight.BrutalCharge => Any<KnightThugBrutalCharge>(e => Get<KnightThugBrutalCharge>(e).Enable && Moves(e)),
            Sight.OilBombs => Any<KnightThugOilBomb>(),
            Sight.OilAlight => Any<OilTerrain>(Has<FireTerrain>),
            Sight.HeroFallen => Any<HeroDyingData>(),
            Sight.BladeDrawn => Any<AntiZombieSquad>(e => InHand(e) is { Type: not WeaponType.Gun }),
            Sight.GrenadeThrown => Any<Grenade>(Has<Parabolic>),
            Sight.DeathGrenade => Any<Grenade>(e => !Has<Parabolic>(e) && Has<Assaulter>(Get<Grenade>(e).Creator)),
            Sight.AmmoBoxDown => Any<AmmoBox>(e => !Has<UnitData>(e)),
            Sight.Refill => Any<AddAmmo>(),
            Sight.Vanished => Any<PhantomMystery>(Has<Stealth>),
            Sight.Roses => Any<PhantomMysteryRose>(e => m_World.GetBuffer<PhantomMysteryRose>(e).Length > 0),
            Sight.Whirlwind => Any<WhirlwindOfRoses>(e => m_World.GetBuffer<BlackHoleDragResultEntity>(e).Length > 0),
            Sight.Clones => Any<PhantomMysteryClone>(HasAClone),
            Sight.TrackerVolley => Any<BulletTrackData>(e => Has<MetalTorrent>(Get<BulletData>(e).Shooter)),
            Sight.Claymores => Any<MetalTorrentClaymoreBuffer>(e =>
                m_World.GetBuffer<MetalTorrentClaymoreBuffer>(e).Length > 0
            ),
            Sight.BulletRain => Any<MetalTorrentGunRain>(),
            Sight.BreakThrough => Any<FlashFatherBreakThoughState>() || Any<KodaBreakThoughState>(),
            Sight.GetBack => Any<FlashFatherGetBackState>() || Any<KodaGetBackState>(),
            Sight.Javelin => Any<FlashFather>(e =>
                InHand(e) is { WeaponIndex: FlashFatherUnitSystem.DivineJavelinWeaponId }
            ),
            Sight.MusicCharge => Any<GuitaristMusicCharge>(e => Has<ObeyAction>(e) && Moves(e)),
            Sight.WindCut => Any<GuitaristWindCut>(),
            Sight.FirstAid => Any<FirstAidKit>(e => Has<Heal>(e) && Get<Heal>(e).Creator == e),
            _ => throw new ArgumentOutOfRangeException(nameof(sight)),
        };

    /// <summary>Only a call makes a human who has not been hit bolder than the level's alert.</summary>
    private bool HasAnsweredACall(Entity human) =>
        Get<HPData>(human).Hp is var hp
        && hp.CurrentValue == hp.OriginalValue
        && Get<UnitData>(human).Offensive > m_World.GetSystem<AlertSystem>().AlertStatus?.Value;

    /// <summary>
    /// An empty car is not enough: it must also have exit points, so a car with neither passengers
    /// nor exits does not count as unloaded.
    /// </summary>
    private bool HasUnloaded(Entity car) =>
        m_World.GetBuffer<Passenger>(car).IsEmpty && !m_World.GetBuffer<VehicleExitPoint>(car).IsEmpty;

    /// <summary>
    /// Null when the soldier has no weapon link or the linked entity has no WeaponData. The
    /// patterns in IsOn do not match null, so an unarmed soldier is not taken for one with a blade.
    /// </summary>
    private WeaponData? InHand(Entity soldier) =>
        m_World.TryGet(soldier, out LinkWeaponData link) && m_World.TryGet(link.WeaponEntity, out WeaponData weapon)
            ? weapon
            : null;

    private bool HasAClone(Entity boss)
    {
        foreach (var clone in m_World.GetBuffer<PhantomMysteryClone>(boss))
        {
            // A filled buffer proves nothing by itself, since an entry counts only while its
            // entity exists and is not dead. Existence is asked first, so that Has is not put to
            // an entity that is gone.
            if (m_World.Exists(clone.Value) && !Has<Dead>(clone.Value))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Every status but Waiting counts, so a status added to the enum would count as striking too.
    /// </summary>
    private bool IsStriking(Entity weapon) => Get<WeaponData>(weapon).AttackStatus != WeaponAttackStatus.Waiting;

    /// <summary>
    /// Measures how far a weapon is from its place of rest, which is the handle's position plus the
    /// offset in the weapon's row. Depth is dropped, so only distance in the plane counts. The
    /// weapon's index must have a row in the database.
    /// </summary>
    private float OutOfHand(Entity weapon)
    {
        var handle = Databases.Weapons.FindWeapon(Get<WeaponData>(weapon).WeaponIndex)!.HandleOffset;
        return Vector2.Distance(PositionOf(weapon), (Get<HandleData>(weapon).Pos + handle).XY());
    }

    private bool PointsAtATargetOffTheLevel(Entity gun)
    {
        // The aim belongs to the holder, not to the gun, so it is read from the weapon's parent.
        var toTarget = m_World.GetOrDefault<AttackAction>(Get<WeaponData>(gun).Parent).RelativePosition.XY();
        // The gun's own Y axis is its barrel. TransformNormal turns it into the world without
        // adding the gun's position, which leaves a pure direction.
        var barrel = Vector3.TransformNormal(Vector3.UnitY, Get<LocalToWorld>(gun).Value).XY();
        // A normalized Y beyond 0.5 means more than 30 degrees above or below the horizontal, so
        // that a gun left level cannot pass. A target at (3, 4) gives 0.8 and counts; one at (4,
        // 1) gives about 0.24 and does not. The barrel must then lie within 2 degrees of the
        // target.
        return MathF.Abs(toTarget.Normalized().Y) > 0.5f && Degrees(barrel, toTarget) < 2;
    }

    /// <summary>Bullets of one shooter that have flown equally far are of one shot.</summary>
    private bool FanOut(Entity a, Entity b)
    {
        var (one, other) = (Get<BulletData>(a), Get<BulletData>(b));
        // The last condition also rules out a bullet paired with itself, whose distance is 0. Two
        // bullets of one shooter that have flown 3.000 and 3.005 and are 0.6 apart count as a
        // spread; at 3.000 and 3.020 they are taken for separate shots.
        return one.Shooter == other.Shooter
            && MathF.Abs(one.AlreadyMoveDistance - other.AlreadyMoveDistance) < 0.01f
            && Vector2.Distance(PositionOf(a), PositionOf(b)) > 0.5f;
    }

    /// <summary>
    /// Compares the latest step of the flight with two directions: it must differ from
    /// DirectionData by more than 5 degrees and point within 10 degrees of the target. With
    /// DirectionData at 0 degrees, a course of 20 and a target at 25, both hold. A bullet flying
    /// straight at its target fails the first, so a plain hit is no turn.
    /// </summary>
    private bool HasTurnedToItsTarget(Entity bullet)
    {
        var speed = Get<SpeedData>(bullet);
        var course = (speed.LastTranslation - speed.Last2Translation).XY();
        return Get<BulletData>(bullet).AlreadyMoveDistance > 1
            && m_World.TryGet(Get<BulletTrackData>(bullet).TrackTarget, out Translation target)
            && Degrees(course, Get<DirectionData>(bullet).Value.XY()) > 5
            && Degrees(course, target.Value.XY() - PositionOf(bullet)) < 10;
    }

    /// <summary>
    /// The running attack animation tells a push from a walk. A unit without an AttackAction gets
    /// the default one, whose animation time of zero fails the pattern.
    /// </summary>
    private bool IsPushedWhileStanding(Entity unit) =>
        !m_World.GetBuffer<ForceBuffer>(unit).IsEmpty
        && m_World.GetOrDefault<AttackAction>(unit) is { AttackStatus: AttackStatus.AttackTarget, AttackAnimTime: > 0 };

    /// <summary>
    /// Adds the escort's present quarter on each call and holds once all four have been visited, in
    /// whatever order. Offsets of (1, 1), (-1, 1), (-1, -1) and (1, -1) on different frames
    /// complete the round; the set ignores repeats.
    /// </summary>
    private bool HasGoneRound(Entity escort)
    {
        if (!m_World.TryGet(Get<ProtectAction>(escort).Target, out Translation charge))
            return false;
        var offset = PositionOf(escort) - charge.Value.XY();
        // Close to the charge, a tiny step would change the quarter, so such positions are not
        // recorded.
        if (offset.Length() > 0.5f)
            m_Quarters.Add((escort, offset.X > 0, offset.Y > 0));
        return m_Quarters.Count(quarter => quarter.Escort == escort) == 4;
    }

    /// <summary>
    /// A bullet that has not moved yet is passed over, and the area is checked before the cell, so
    /// that no cell outside the grid is looked up.
    /// </summary>
    private bool HasFlownIntoAWall(Entity bullet) =>
        Get<BulletData>(bullet).AlreadyMoveDistance > 0
        && Battle.Current!.WallGrid.Area.Contains(PositionOf(bullet))
        && !Battle.Current!.WallGrid.At(PositionOf(bullet)).IsWalkable;

    private bool Shows(params Emoji[] emojis) => Any<EmojiData>(e => emojis.Contains(Get<EmojiData>(e).Emoji));

    /// <summary>
    /// Reads SpeedData without asking whether it is there, so a sight that uses this must look at
    /// entities that carry it.
    /// </summary>
    private bool Moves(Entity unit) => !Has<Dead>(unit) && Get<SpeedData>(unit).SpeedTest > 0;

    private Vector2 PositionOf(Entity entity) => Get<Translation>(entity).Value.XY();

    /// <summary>
    /// The sign is dropped, so that a deviation to either side counts alike.
    /// </summary>
    private static float Degrees(Vector2 from, Vector2 to) => MathF.Abs(SwarmMath.SignedAngle(from, to));

    private T Get<T>(Entity entity)
        where T : struct => m_World.Get<T>(entity);

    private bool Has<T>(Entity entity)
        where T : struct => m_World.Has<T>(entity);

    private bool Any<T>(Predicate<Entity>? test = null) => Array.Exists(All<T>(), test ?? (_ => true));

    /// <summary>
    /// The query is kept but the array is made anew on each call, so every test sees the entities
    /// of that moment.
    /// </summary>
    private Entity[] All<T>()
    {
        if (!m_Queries.TryGetValue(typeof(T), out var query))
            m_Queries[typeof(T)] = query = m_World.Query().All(typeof(T));
        return query.ToArray();
    }
}
