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
    MacheteSwing,
    SpearThrust,
    Bullet,
    HomingBullet,
    Reload,
    KnockBack,
    FlyingBody,
    BrokenDoor,
    Patrol,
    PatrolFighting,
    Speech,
    Flight,
    Escort,
}

/// <summary>Phrases for watching a battle.</summary>
internal static class FightPhrases
{
    /// <summary>From now on, notes every <see cref="Sight"/>.</summary>
    [Verb("watch the fight")]
    private static void Watch() => new Node(nameof(FightWatcher)).Add<FightWatcher>();

    [Verb("forget {sight}")]
    private static void Forget(Sight sight) => Watcher.Seen.Remove(sight);

    [Condition("{sight} has been seen")]
    private static bool HasBeenSeen(Sight sight) => Watcher.Seen.Contains(sight);

    [Condition("{count} humans or more are fighting")]
    private static bool AreFighting(int count) => Living<HumanData>().Count(World.Default!.Has<AttackAction>) >= count;

    [Condition("{count} zombies or more are indoors")]
    private static bool AreIndoors(int count)
    {
        var world = World.Default!;
        var buildings = world.GetSystem<QuadrantSystem>().BuildingInfos.ToArray();
        int indoors = Living<ZombieData>()
            .Select(zombie => world.Get<Translation>(zombie).Value)
            .Count(position => buildings.Any(building => building.BuildingData.IsInBuilding(position)));
        Drive.Observed = $"there are {indoors}";
        return indoors >= count;
    }

    [Verb("look at {point}")]
    private static void LookAt(Vector2 point)
    {
        SpawnQuad.Instance.CameraTarget.Position = point.WithZ();
        Drive.Step(2);
    }

    private static FightWatcher Watcher =>
        Scenes.Find<FightWatcher>() ?? throw new DriveFailure("nobody was told to watch the fight");

    private static Entity[] Living<T>() => World.Default!.Query().All(typeof(T)).None(typeof(Dead)).ToArray();

    private sealed class FightWatcher : Behaviour
    {
        private readonly Dictionary<Type, Query> m_Queries = [];
        private readonly World m_World = World.Default ?? throw new DriveFailure("there is no battle");

        public HashSet<Sight> Seen { get; } = [];

        protected override void OnLateUpdate()
        {
            if (!m_World.IsDisposed)
                Seen.UnionWith(Enum.GetValues<Sight>().Except(Seen).Where(IsOn).ToArray());
        }

        private bool IsOn(Sight sight) =>
            sight switch
            {
                Sight.Stroll => Any<IdleAction>(e => Has<HumanData>(e) && Moves(e)),
                Sight.Remark => Shows([.. ReadOnlyVariableData.IdleEmojis]),
                Sight.Alarm => Any<AlertAction>(),
                Sight.CallForHelp => Shows(Emoji.help),
                Sight.HelpComing => Any<HumanData>(HasAnsweredACall),
                Sight.CallForPolice => Shows(Emoji.callingSecurity),
                Sight.MacheteSwing => Any<MacheteData>(Has<UseWeapon>),
                Sight.SpearThrust => Any<SpearData>(Has<UseWeapon>),
                Sight.Bullet => Any<BulletData>(),
                Sight.HomingBullet => Any<BulletTrackData>(),
                Sight.Reload => Any<Reloading>(),
                Sight.KnockBack => Any<ForceBuffer>(e => !m_World.GetBuffer<ForceBuffer>(e).IsEmpty),
                Sight.FlyingBody => Any<FlyingBody>(),
                Sight.BrokenDoor => Any<DoorData>(Has<DestroyTag>),
                Sight.Patrol => Any<BehaviorAction>(Moves),
                Sight.PatrolFighting => Any<BehaviorEvaluate>(Has<AttackAction>),
                Sight.Speech => Scenes.Find<ChatTextItem>() is not null,
                Sight.Flight => Any<RunAwayData>(Moves),
                Sight.Escort => Any<ProtectAction>(Moves),
                _ => throw new ArgumentOutOfRangeException(nameof(sight)),
            };

        /// <summary>Only a call makes a human who has not been hit bolder than the level's alert.</summary>
        private bool HasAnsweredACall(Entity human) =>
            m_World.Get<HPData>(human).Hp is var hp
            && hp.CurrentValue == hp.OriginalValue
            && m_World.Get<UnitData>(human).Offensive > m_World.GetSystem<AlertSystem>().AlertStatus?.Value;

        private bool Shows(params Emoji[] emojis) =>
            Any<EmojiData>(e => emojis.Contains(m_World.Get<EmojiData>(e).Emoji));

        private bool Moves(Entity unit) => !Has<Dead>(unit) && m_World.Get<SpeedData>(unit).SpeedTest > 0;

        private bool Has<T>(Entity entity)
            where T : struct => m_World.Has<T>(entity);

        private bool Any<T>(Predicate<Entity>? test = null)
        {
            if (!m_Queries.TryGetValue(typeof(T), out var query))
                m_Queries[typeof(T)] = query = m_World.Query().All(typeof(T));
            return Array.Exists(query.ToArray(), test ?? (_ => true));
        }
    }
}
