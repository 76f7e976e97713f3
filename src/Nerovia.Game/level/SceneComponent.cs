/*
 * Keeps the HUD, the music, the camera's limits and CurrentScene in step with the place that the
 * player enters or leaves. The three OnEnter methods set up their place and finish the switch
 * through Enter, which resets the time and records the name, while the OnLeave methods only tidy
 * up. CurrentScene therefore still names the old place between a leave and the next enter. The
 * battle music is a held instance: OnEnterBattleScene starts it, and StopBattleMusic has to end
 * it.
 */
namespace Nerovia;

public sealed partial class Game
{
    public static SceneComponent Scene => Service<SceneComponent>();
}

/// <summary>Switches the HUD, the music and the camera as the player moves between base, chapter map and battle.</summary>
public sealed partial class SceneComponent : CorvaleFrameworkComponent
{
    public const string MotherBase = "MotherBase";
    public const string BattleScene = "BattleScene";
    public const string CalmMusic = "event:/BGM/Music_MotherBase";

    private const string BattleMusic = "event:/BGM/Music_BattleMusic";
    private const string MapMusic = "event:/BGM/Music_Map";
    private const float BaseCameraSize = 32.5f;

    private static readonly Rect s_BaseArea = Rect.Between(new(-39, -29), new(51, 36));
    private static readonly Vector3 s_BaseCamera = new(0.5f, 0, 0);
    private static readonly Sound s_ShipHorn = "event:/UI/UISound_ShipHorn";

    /// <summary>
    /// Kept because the event is started with autoRelease off, so it lasts until StopBattleMusic
    /// releases it.
    /// </summary>
    private SoundInstance m_BattleMusicEventInstance;

    /// <summary>The names of the combat bonuses that were taken in the running battle.</summary>
    public List<string> ShowBattleSceneAdList { get; } = [];

    /// <summary>The base or a battle, whichever was entered last; the chapter map leaves it as it is.</summary>
    public string CurrentScene { get; private set; } = "";

    private static Main Hud => Game.MainHUD;
    private static UserData Player => UserData.Instance;
    private static bool HasMotherBase => Player.AnalyzeData.GetBool(Counters.HasMotherBase);

    public void OnEnterMotherBase()
    {
        Hud.LevelMapButton.Node.Active = true;
        Hud.MotherBaseButton.Node.Active = false;
        Hud.ChapterStoryUi.Node.Active = true;
        ShowBattleControls(false);
        // Has to come before the camera size, which is clamped against the map rect set here.
        SpawnQuad.Instance.SetMapRect(s_BaseArea, s_BaseCamera);
        // Without a ZoomLimit the clamp gives 31.5, not 32.5: the area is 65 high, and the limit
        // is half its shorter side less 1.
        SpawnQuad.Instance.SetVirtualCameraOrthographicSize(BaseCameraSize);
        // The market's horn is handed over as a callback, so it is not played in the middle of
        // this set-up.
        Game.HUD.Loading.DelayHide(LoadingStageType.MotherBase, 0.3f, AnnounceTheMarket);
        Hud.CheckLightHousePowerBar();
        Game.Resono.StartEvent(CalmMusic);
        Enter(MotherBase);
        Game.CenterControl.Phone.HandleAttendance(Player);
    }

    public void OnLeaveMotherBase()
    {
        Hud.LevelMapButton.Node.Active = false;
        Hud.MotherBaseButton.Node.Active = HasMotherBase;
    }

    public void OnEnterBattleScene(Action? onLoadingHide = null)
    {
        Hud.LevelMapButton.Node.Active = Hud.MotherBaseButton.Node.Active = Hud.ChapterStoryUi.Node.Active = false;
        ShowBattleControls(true);
        Game.HUD.Loading.DelayHide(LoadingStageType.Game, 0.5f, onLoadingHide);
        m_BattleMusicEventInstance = Game.Resono.StartEvent(BattleMusic, autoRelease: false);
        Enter(BattleScene);
        HideOffers(MotherBase);
    }

    public void OnLeaveBattleScene()
    {
        // A battle may have given the apps news, as a won level's posts or a quest done in it.
        Hud.Phone.RefreshPhoneState();
        Hud.StatisticsInfo.Value = "";
        Hud.AlertIndicator.Node.Active = false;
        Hud.Skills.SetSkillActive(false);
        ShowBattleControls(false);
        Hud.RefreshPlayerBattlePower();
        Game.Resono.StartEvent(CalmMusic);
        HideOffers(BattleScene);
    }

    public void OnEnterMap()
    {
        Hud.ChapterStoryUi.Node.Active = true;
        Hud.MotherBaseButton.Node.Active = HasMotherBase;
        Game.Resono.StartEvent(MapMusic);
        // May raise the chapter index and refresh the chapter story before the loading screen is
        // told to hide.
        AdvanceChapter();
        Game.HUD.Loading.DelayHide(LoadingStageType.Map, 0.1f);
        // Passing the current name back leaves it unchanged, so this only resets the time.
        Enter(CurrentScene);
    }

    public void StopBattleMusic()
    {
        m_BattleMusicEventInstance.Stop(true);
        // Release follows Stop because it gives up the handle that Stop needs; the field is then
        // cleared so that it no longer refers to the ended instance.
        m_BattleMusicEventInstance.Release();
        m_BattleMusicEventInstance = default;
    }

    /// <summary>A chapter's last story alone decides; one without stories is finished.</summary>
    public bool GetCurrentChapterIsFinish() =>
        Databases.Chapters.ChapterStories[Player.CurrentChapterIndex].MainStories is not [.., var last]
        || Player.GetMainStoryDetail(last.Id) is { IsComplete: true, NotUnlock: false };

    private static void ShowBattleControls(bool inBattle)
    {
        Hud.SwitchGameSpeedBtn.Node.Active = inBattle;
        // The energy and the cards only deploy zombies, which nothing does between battles.
        Hud.Team.Node.Active = Hud.CurrencyUis[0].Node.Active = inBattle;
        // Switches the text's parent, so whatever else hangs under that node goes with it; the
        // node must have a parent.
        Hud.PlayerBattlePowerText.Node.Parent!.Active = !inBattle;
        Hud.SetEditTeamBtnActive(!inBattle);
    }

    private static void AnnounceTheMarket()
    {
        if (Player.UserWorld.BlackMarket.IsShow)
            s_ShipHorn.Play();
    }

    private void Enter(string place)
    {
        ResetAllTime();
        CurrentScene = place;
    }

    /// <summary>
    /// Moves on by at most one chapter a call, and only if the next one exists and is enabled. On
    /// the last chapter, say index 2 of 3, ElementAtOrDefault(3) gives null and nothing happens.
    /// </summary>
    private void AdvanceChapter()
    {
        var stories = Databases.Chapters.ChapterStories;
        // Kept from before the increment, since the events started at the end belong to the
        // chapter just finished.
        int finished = Player.CurrentChapterIndex;
        if (stories.ElementAtOrDefault(finished + 1) is not { Enable: true } || !GetCurrentChapterIsFinish())
            return;
        Player.CurrentChapterIndex++;
        // Uses the raised index, so finishing the chapter at index 0 records CompleteChapter(1).
        Player.AnalyzeData.EventKey(Counters.CompleteChapter(Player.CurrentChapterIndex), true);
        Hud.RefreshChapterStory();
        Game.CenterControl.Map.LevelScene?.HandleWithCameraPos();
        Event.StartLevelEvents(stories[finished].OnMainStoriesComplete, Game.CenterControl.SaveGame);
    }
}
