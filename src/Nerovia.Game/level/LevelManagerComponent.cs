namespace Nerovia;

public sealed partial class Game
{
    public static LevelManagerComponent LevelManager => Service<LevelManagerComponent>();
}

/// <summary>What the caller of a level's start wants to hear of.</summary>
public sealed class StartLevelEvent
{
    public Action? OnBeforeStart;
    public Action? OnLoadComplete;
    public Action? OnLevelComplete;
    public Action? OnLevelFailed;
}

/// <summary>Loads and unloads the one scene that is shown, a level's or the base's, and owns the battle world.</summary>
public sealed class LevelManagerComponent : CorvaleFrameworkComponent
{
    private const float BattleCameraSize = 14;
    private const float EntryZoomSeconds = 1;
    private const int FirstIslandChapter = 3;

    private static readonly Wait s_UntilBattle = Wait.Seconds(1);
    private static readonly Wait s_UntilEntryZoom = Wait.Seconds(0.4f);

    /// <summary>The part of a frame behind the curtain that waits for the level's stores to be compiled.</summary>
    private static readonly TimeSpan s_CompilingPerFrame = TimeSpan.FromMilliseconds(10);

    private AssetHandle<Scene>? m_Load;

    /// <summary>What the level's worlds held when they ended, read while its scene loads.</summary>
    private Task<LevelStorage.Note>? m_Storage;

    /// <summary>The level that the player picked, with its note being read and its stores compiled, until its start.</summary>
    private (string Scene, Task<LevelStorage.Note> Note, Task Stores)? m_Picked;

    /// <summary>The writing of the note of the level that ended last, which a read of that level's note waits for.</summary>
    private (string Scene, Task Writing)? m_Noting;

    private Battle? m_LastBattle;

    public Scene? CurrentMap => m_Load?.Result;

    /// <summary>The clock of every battle that this owner starts, so that the speed and the pause go on between them.</summary>
    public BattleClock Clock { get; } = new();

    /// <summary>The most drops and pick-ups that its battles have had out at once, which each next battle readies.</summary>
    public DropsAtOnce DropsAtOnce { get; } = new();

    /// <summary>
    /// The battle being fought, or after it the last one, whose books the result still reads, until its level is taken
    /// down: then nothing holds on to its world.
    /// </summary>
    public Battle? Battle => World.Default?.TryGetResource<Battle>() ?? m_LastBattle;
    public LevelDataConfig? CurrentLevelDataConfig { get; private set; }

    public static string GetMotherBaseKey() =>
        (UserData.Instance.CurrentChapterIndex >= FirstIslandChapter, TimeSystem.IsInNewYearActivity(false)) switch
        {
            (false, false) => "1/ValleyBase",
            (false, true) => "1/NewYearValleyBase",
            (true, false) => "4/LslandBase",
            (true, true) => "4/NewYearLslandBase",
        };

    public static void ResetGameSpeed()
    {
        TimeSystem.GameSpeed = 1;
        Game.MainHUD.RefreshGameSpeed();
    }

    /// <summary>Begins to load a level; its battle starts a second after the scene is there.</summary>
    public void StartLevel(LevelDataConfig level, StartLevelEvent? callbacks, string sceneType)
    {
        // A pick's note read before this level's own world ended would lack what that world is about to note.
        var picked = m_Picked;
        m_Picked = null;
        if (picked?.Scene != level.Scene || CurrentLevelDataConfig?.Scene == level.Scene)
            picked = null;
        Unload();
        Log.Debug($"开始加载关卡{level.Name}");
        CurrentLevelDataConfig = level;
        var battle = m_LastBattle = BattleWorld.Create().Resource<Battle>();
        battle.SceneType = sceneType;
        battle.Strength = EnemyStrength.For(sceneType, level.Id);
        Audio.Music.Stop();
        ResetGameSpeed();
        // A script that had paused the last battle may have gone with its scene.
        TimeSystem.Resume();
        UserData.Instance.SetLevelDifficulty(level.Id);
        UserData.Instance.SetNormalLevelDifficulty(level.Id);
        Game.Goal.SetLevelDataConfig(level, sceneType);
        Game.SpawnTip.Ready();
        Game.Effect.Ready();
        AnalyzeData.EventSceneMap(level, sceneType, "开始");
        m_Storage = picked?.Note ?? ReadNote(level.Scene);
        var stores = picked?.Stores ?? LevelStorage.CompileAhead(m_Storage);
        // A player's game goes on drawing the curtain while other cores compile the code that the load runs first, which
        // would otherwise stop one of its frames; a play that must repeat loads on the same frame on every machine. Each
        // frame meanwhile gives the compiling a part of its time, so that the wait lasts about as long on a machine that
        // draws the curtain far faster than sixty frames a second.
        if (Host.Info.WaitsForArtOverFrames)
            StartRoutine(Wait.Until(() => stores.Wait(s_CompilingPerFrame)).Then(() => Load(level, callbacks)));
        else
            Load(level, callbacks);
    }

    /// <summary>
    /// Begins, as the player is shown a level to play, to read its note and compile its stores on other cores, so that the
    /// curtain waits for that work less or not at all; the level's start takes them up, and the start of another drops them.
    /// </summary>
    public void Pick(LevelDataConfig level)
    {
        var note = ReadNote(level.Scene);
        m_Picked = (level.Scene, note, LevelStorage.CompileAhead(note));
    }

    /// <summary>A level played again at once is read while the play that just ended may still be writing its note.</summary>
    private Task<LevelStorage.Note> ReadNote(string scene) =>
        LevelStorage.ReadAhead(scene, m_Noting is { } noting && noting.Scene == scene ? noting.Writing : null);

    private void Load(LevelDataConfig level, StartLevelEvent? callbacks) =>
        m_Load = Scenes.LoadAsync(level.Scene).Finally(scene => OnLevelLoaded(level, scene, callbacks ?? new()));

    /// <summary>Takes the level or the base down, with whatever of its start was still to come.</summary>
    public void EndLevel(Action? complete = null)
    {
        Unload();
        Game.Resource.StopBossResonoEvent();
        complete?.Invoke();
    }

    public void EnterMotherBase(Action? completeCallBack = null)
    {
        Unload();
        m_Load = Scenes
            .LoadAsync(GetMotherBaseKey())
            .Then(scene =>
            {
                Game.Scene.OnEnterMotherBase();
                Log.Debug("回到基地");
                var home = scene
                    .Roots.Select(root => root.Get<MotherBaseController>())
                    .FirstOrDefault(found => found is not null);
                Game.CenterControl.MotherBaseController = home;
                home?.RefreshMotherBase();
                home?.RefreshMotherBaseFreePerson();
                completeCallBack?.Invoke();
            });
    }

    public void LeaveMotherBase()
    {
        EndLevel();
        Game.CenterControl.Map.SetLevelMapVisible(true);
        Game.Scene.OnLeaveMotherBase();
        Game.Scene.OnEnterMap();
    }

    /// <summary>Clears the base or the map away before a challenge is started from the phone.</summary>
    public void LeavePhoneAndStart()
    {
        if (Game.MainHUD.LevelMapButton.Node.ActiveInHierarchy)
        {
            EndLevel();
            Game.Scene.OnLeaveMotherBase();
        }
        Game.CenterControl.Map.SetLevelMapVisible(false);
    }

    private void Unload()
    {
        StopAllRoutines();
        Tweens.Kill(this);
        if (World.Default is { } world && CurrentLevelDataConfig is { } level)
        {
            var writing = LevelStorage.Write(world, level.Scene, m_Storage);
            writing.Forget();
            m_Noting = (level.Scene, writing);
        }
        World.Default?.Dispose();
        m_Storage = null;
        m_LastBattle = null;
        m_Load?.Release();
        (m_Load, CurrentLevelDataConfig, Game.CenterControl.CurrentMap) = (null, null, null);
    }

    /// <summary>A game closed in the middle of a level ends its world too: what it held is noted as on any other way out.</summary>
    protected override void OnQuit()
    {
        if (World.Default is { } world && CurrentLevelDataConfig is { } level)
            LevelStorage.WriteBeforeQuitting(world, level.Scene, m_Storage);
    }

    private void OnLevelLoaded(LevelDataConfig level, Scene? scene, StartLevelEvent callbacks)
    {
        var map = scene?.Roots.Select(root => root.Get<Map>()).FirstOrDefault(found => found is not null);
        if (map is null || !level.DefaultGoal.TrueForAll(id => level.FindGoal(id) is not null))
        {
            Log.Error(
                $"Level {level.Id} cannot be played: {(map is null ? "its scene has no map" : "it starts with an unknown goal")}."
            );
            Game.Goal.EndLevelAndGoToMap();
            return;
        }
        Game.CenterControl.CurrentMap = map;
        // Behind the loading screen, so that what the level makes in mid-battle finds its storage there.
        if (m_Storage is { } storage && World.Default is { } world)
            LevelStorage.Ready(world, storage);
        SpawnQuad.Instance.SetMapRect(map.Size, map.Size.Center.WithZ());
        if (Game.Goal.SceneType == SceneTypes.Hard)
            scene!.Find("HardMode")?.Active = true;
        Game.Goal.OnBeforeStart += callbacks.OnBeforeStart;
        Game.Goal.OnLevelLoad += callbacks.OnLoadComplete;
        Game.Goal.OnLevelComplete += callbacks.OnLevelComplete;
        Game.Goal.OnLevelFailed += callbacks.OnLevelFailed;
        StartRoutine(s_UntilBattle.Then(() => StartBattle(level, map, callbacks)));
    }

    private void StartBattle(LevelDataConfig level, Map map, StartLevelEvent callbacks)
    {
        World.Default!.GetSystem<AlertSystem>().ResetAlert(level.DefaultAlertValue);
        Game.MainHUD.Skills.RefreshSkill();
        callbacks.OnBeforeStart?.Invoke();
        Game.CenterControl.SetLevelStatus(true);
        UserData.Instance.SetCurrencyValue(CurrencyType.Energy, UserData.Instance.GetStatValue(StatType.InitialEnergy));
        foreach (string id in level.DefaultGoal)
            Game.Goal.AddGoal(level.FindGoal(id)!);
        SpawnQuad.Instance.SetVirtualCameraOrthographicSize(BattleCameraSize);
        Game.Goal.BattleStart();
        Game.Scene.OnEnterBattleScene(() => OnLoadingHidden(map));
        if (level.UseAutoScaleScreenInEnter)
            StartRoutine(s_UntilEntryZoom.Then(() => ZoomIn(level, map)));
    }

    private void OnLoadingHidden(Map map)
    {
        if (!map.Exists())
            return;
        Game.MainHUD.Missions.RefreshMission();
        Game.Goal.OnLevelLoad?.Invoke();
        if (Game.Goal.SceneType != SceneTypes.Hard || UserData.Instance.IsFirstInToHardModeLevel)
            return;
        UserData.Instance.IsFirstInToHardModeLevel = true;
        Assets.LoadAsync<Template>("Dialogue/Content/HardMode/Flowchart").Then(Game.HUD.StartFlowchart);
    }

    private void ZoomIn(LevelDataConfig level, Map map)
    {
        var quad = SpawnQuad.Instance;
        float wholeMap = Math.Min(map.Size.Width, map.Size.Height) / 2;
        Tweens
            .Number(this, wholeMap, level.EnterCameraSize, EntryZoomSeconds, quad.SetVirtualCameraOrthographicSize)
            .OnManualClock();
        quad.CameraTarget.Position = map.CameraStartPos with { Z = 0 };
    }
}
