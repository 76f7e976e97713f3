using System.Collections;

namespace Nerovia;

/// <summary>The chapter map. It lives as long as the game, and makes its signs anew from the record at every entry.</summary>
public sealed partial class LevelScene : Behaviour, IContentChecked, IClearOfOffers
{
    private const int FramesUntilSigns = 5;
    private const int TestChapter = 5;
    private const float WidestView = 15;

    /// <summary>How much worse a name is placed over another name than over another board.</summary>
    private const float NameOverBoard = 100;

    /// <summary>What a name costs for touching another at all, as much as a board that it covers whole.</summary>
    private const float NameTouched = 3;

    /// <summary>How much of the screen's height the HUD's bottom buttons take.</summary>
    private const float HudBottomShare = 540f / Screen.Height;

    /// <summary>The view of a new player, who may never zoom.</summary>
    public const float StartingView = 10;

    /// <summary>How far from the middle of the view a sign is still clear of the HUD, in half-heights of the view.</summary>
    private static readonly Vector3 s_ClearReach = new(0.35f, 0.35f, 0);

    /// <summary>The parent of every sign, road and marker.</summary>
    public required Node Map;
    public required Node Clouds;

    /// <summary>Its state "Chapter2" clears the clouds from the second region, and so on.</summary>
    public required Animator UnlockMapAnimator;

    /// <summary>What the camera may see, by the index of the newest chapter.</summary>
    public required List<Rect> ChapterAreas;
    public required Template MapPoint;

    public OrderedDictionary<int, Sign> SignDictionary { get; } = [];

    private static UserData Player => UserData.Instance;

    public void OnEnter()
    {
        StopAllRoutines();
        SignDictionary.Clear();
        StartRoutine(RebuildSoon());
        SpawnQuad.Instance.ZoomLimit = WidestView;
        SpawnQuad.Instance.BottomCover = HudBottomShare;
        HandleWithCameraPos();
        Clouds.Active = true;
        UnlockMapAnimator.Play($"Chapter{Math.Min(Player.CurrentChapterIndex + 1, ChapterAreas.Count)}", 1);
        Log.Debug(nameof(LevelScene));
    }

    /// <summary>Confines the camera to the chapters reached, at the view that the player last had.</summary>
    public void HandleWithCameraPos()
    {
        if (Player.CurrentChapterIndex >= ChapterAreas.Count)
            return;
        SpawnQuad.Instance.SetMapRect(ChapterAreas[Player.CurrentChapterIndex], ViewWithNextLevel());
        SpawnQuad.Instance.SetVirtualCameraOrthographicSize(Player.LevelMapCameraOrthographicSize);
    }

    /// <summary>A sign is tapped on its board and post, and read by its name.</summary>
    bool IClearOfOffers.LiesUnder(Rect screen)
    {
        if (Camera.Main is not { } camera)
            return false;
        bool Under(Rect world) =>
            Rect.Between(camera.WorldToScreen(world.Min), camera.WorldToScreen(world.Max)).Overlaps(screen);
        foreach (var sign in SignDictionary.Values)
            if (sign.Exists() && sign.Node.ActiveInHierarchy && (Under(sign.BodyRect) || Under(sign.Plate)))
                return true;
        return false;
    }

    /// <param name="offer">The record of a limited-time level, which also says where it stands.</param>
    /// <param name="isDebug">Keeps the level's map events from running.</param>
    public Sign GenerateSign(LevelDataConfig level, LevelInfo? offer = null, bool isDebug = false)
    {
        var point = MapPoint.Instantiate(Map);
        (point.Name, point.Position) = ($"Level{level.Id}", offer?.Position ?? level.Position);
        var sign = point.Require<Sign>();
        sign.Show(level, offer);
        SignDictionary.TryAdd(level.Id, sign);
        if (!isDebug && !Player.LevelEventHasTrigger(level.Id, TriggerTime.OnEnterMap))
            Event.StartLevelEvents(
                level.OnEnterMapEvents,
                () => Player.LevelEventCompleteTrigger(level.Id, TriggerTime.OnEnterMap)
            );
        OfferTips(sign);
        return sign;
    }

    void IContentChecked.Check(ContentCheck check)
    {
        check.Require(
            Databases.Chapters.FindLevelDataConfig(BaseGuardLevel) is not null,
            $"the base-guard tip waits for level {BaseGuardLevel}, which there is not"
        );
        for (int chapter = 1; chapter <= ChapterAreas.Count; chapter++)
            check.Require(
                UnlockMapAnimator.States.ContainsKey($"Chapter{chapter}"),
                $"no state reveals chapter {chapter}"
            );
        CheckOfferPoints(check);
        foreach (var (chapter, index) in Databases.Chapters.ChapterConfigs.Select((chapter, index) => (chapter, index)))
        {
            // The festival opens during the first chapter, so it has to lie there.
            var area = ChapterAreas[index < ChapterAreas.Count ? index : 0];
            check.Require(
                chapter,
                chapter.LimitedTimeLevelPoint.TrueForAll(point => area.Contains(point.XY())),
                "a limited-time point lies outside the chapter's part of the map"
            );
            // The column of offers and tips runs down the right of the screen, and the view stops at the area's east
            // edge: a sign further east than the view can bring clear of the HUD stays under the column.
            float east = area.Max.X - (Screen.Aspect - s_ClearReach.X) * StartingView;
            foreach (var level in chapter.Levels.Where(HasOwnSign))
                check.Require(
                    level,
                    level.Position.X <= east,
                    $"its sign stands east of {east}, under the HUD's right column"
                );
            check.Require(
                chapter,
                chapter.LimitedTimeLevelPoint.TrueForAll(point => point.X <= east),
                $"a limited-time point stands east of {east}, under the HUD's right column"
            );
        }
    }

    /// <summary>
    /// A limited-time level may come up on any of the points while every sign is shown, so no point's board may stand on
    /// a sign's or another point's: there would be no room left to read the names.
    /// </summary>
    private static void CheckOfferPoints(ContentCheck check)
    {
        var boards = Databases
            .Chapters.AllLevels.Where(HasOwnSign)
            .Select(level => ($"the sign of level {level.Key ?? $"{level.Id}"}", Sign.BodyAt(level.Position)))
            .ToList();
        foreach (var chapter in Databases.Chapters.ChapterConfigs)
        {
            foreach (var point in chapter.LimitedTimeLevelPoint)
            {
                var board = Sign.BodyAt(point);
                foreach (var (what, other) in boards.Where(other => other.Item2.Overlaps(board)))
                    check.Require(chapter, false, $"the limited-time point {point.XY()} stands on {what}");
                boards.Add(($"the limited-time point {point.XY()}", board));
            }
        }
    }

    /// <summary>A limited-time level stands at one of its chapter's points instead, and the prologue is never shown.</summary>
    private static bool HasOwnSign(LevelDataConfig level) =>
        !level.IsPrologue
        && level.LevelType is not (LevelType.TimeLimit or LevelType.TimeLimitActivity or LevelType.Activity);

    protected override void OnStart()
    {
        Game.Debugger.AddDebugButton("显示所有关卡", ShowAllLevels);
        Game.Debugger.AddDebugButton("第一章显示关卡随机点显示", ShowLimitedTimePoints);
    }

    protected override void OnEnable() => Game.Message.RegisterUIMessageReceiver("ChangeLanguage", OnLanguageChanged);

    protected override void OnDisable()
    {
        Game.GetFrameworkComponent<MessageComponent>()?.RemoveUIMessageReceiver("ChangeLanguage", OnLanguageChanged);
        SignDictionary.Clear();
        Map.DestroyChildren();
    }

    private static IEnumerable<LevelDataConfig> LevelsOf(int chapter) =>
        Databases.Chapters.ChapterConfigs.ElementAtOrDefault(chapter)?.Levels ?? [];

    private static IEnumerable<LevelDataConfig> Rows(IEnumerable<int>? ids) =>
        (ids ?? []).Select(Databases.Chapters.FindLevelDataConfig).OfType<LevelDataConfig>();

    private static bool IsUnlocked(LevelDataConfig level) => Player.UnlockLevelIds.Contains(level.Id);

    private static bool IsWon(LevelDataConfig level) => Player.GetCompleteLevelDetail(level.Id) is not null;

    private static bool HasLeftTheMap(LevelDataConfig level) =>
        level.LevelType is LevelType.TimeLimit or LevelType.Story && IsWon(level);

    /// <summary>The remembered view, moved no further than it takes to show where the main line goes on.</summary>
    private static Vector3 ViewWithNextLevel()
    {
        var next = LevelsOf(Player.CurrentChapterIndex)
            .Where(level => level.LevelType is LevelType.Main or LevelType.Boss && IsUnlocked(level) && !IsWon(level))
            .MinBy(level => level.Order);
        if (next is null)
            return Player.LevelMapCameraPos;
        var reach = s_ClearReach * Player.LevelMapCameraOrthographicSize;
        return Vector3.Clamp(Player.LevelMapCameraPos, next.Position - reach, next.Position + reach);
    }

    private void OnLanguageChanged(object? language) => OnEnter();

    private IEnumerator RebuildSoon()
    {
        for (int i = 0; i < FramesUntilSigns; i++)
            yield return null;
        Map.DestroyChildren();
        bool festival = TimeSystem.IsInNewYearActivity(true);
        PlaceSigns(festival);
        PlaceOffers();
        DrawRoads(festival);
        RemoveReplacedSigns();
        PlaceNames();
    }

    /// <summary>
    /// Gives each sign's name a place where it covers no other name and no other board: the first of the sign's places
    /// that is free, on one line and then on two, or else the one that covers least, another name counting far more than
    /// a board. The signs are taken along the main line, so an earlier level keeps its name where it belongs.
    /// </summary>
    private void PlaceNames()
    {
        var signs = SignDictionary
            .Values.Where(sign => sign.Exists())
            .OrderBy(sign => sign.LevelDataConfig.Order)
            .ToList();
        var taken = new List<Rect>();
        var readable = ReadableArea();
        foreach (var sign in signs)
        {
            // A name half under another cannot be read at all; one over the corner of a board still can. Two names that
            // only touch read as one, so each name touched costs as much as a board covered whole.
            // A name that runs off the part of the map that the view can show is cut short there.
            float Covered(Vector2 place)
            {
                var plate = sign.PlateRect(place);
                float off = Within(plate, readable) ? 0 : plate.Width * plate.Height - OverlapArea(plate, readable);
                return taken.Sum(other =>
                        OverlapArea(plate, other) is > 0 and var area ? NameTouched + NameOverBoard * area : 0
                    )
                    + signs.Where(other => other != sign).Sum(other => OverlapArea(plate, other.Board.Bounds))
                    + (off > 0 ? NameTouched + NameOverBoard * off : 0);
            }
            var (best, width, least) = (Vector2.Zero, 0f, float.PositiveInfinity);
            foreach (float wide in sign.NameWidths())
            {
                sign.SetNameWidth(wide);
                foreach (var place in sign.NamePlaces())
                {
                    float covered = Covered(place);
                    if (covered < least)
                        (best, width, least) = (place, wide, covered);
                    if (covered == 0)
                        break;
                }
                if (least == 0)
                    break;
            }
            sign.SetNameWidth(width);
            sign.PlaceName(best);
            taken.Add(sign.PlateRect(best));
        }
        // The lowest name may be brought up above the HUD's buttons.
        SpawnQuad.Instance.LowestSight = taken.Count > 0 ? taken.Min(plate => plate.Y) : float.PositiveInfinity;
    }

    /// <summary>The part of the map that the view can show: the chapters reached. A name beyond it is cut short.</summary>
    public Rect ReadableArea() => ChapterAreas[Math.Clamp(Player.CurrentChapterIndex, 0, ChapterAreas.Count - 1)];

    public static bool Within(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;

    private static float OverlapArea(Rect a, Rect b)
    {
        var size = Vector2.Min(a.Max, b.Max) - Vector2.Max(a.Min, b.Min);
        return size.X > 0 && size.Y > 0 ? size.X * size.Y : 0;
    }

    private void PlaceSigns(bool festival)
    {
        var levels = Rows(Player.UnlockLevelIds)
            .Where(level => level.LevelType != LevelType.Activity && !HasLeftTheMap(level));
        if (festival)
            levels = levels.Union(LevelsOf(LevelIds.NewYearChapter).Where(IsUnlocked));
        if (BuildConfiguration.Instance.BuildForTest)
            levels = levels.Union(LevelsOf(TestChapter));
        // A sign's events may unlock further levels.
        foreach (var level in levels.ToArray())
            GenerateSign(level);
    }

    private void PlaceOffers()
    {
        var activities = Player
            .UserWorld.ActivityChapterInfos.Where(entry => Player.CheckActivityIsOpen(entry.Key))
            .Select(entry => entry.Value);
        var offers = Player.UserWorld.ChapterInfos.Concat(activities).SelectMany(chapter => chapter.LimitLevelInfos);
        foreach (var offer in offers.Where(offer => offer.LevelStatus == LevelStatus.None).ToArray())
            if (Databases.Chapters.FindLevelDataConfig(offer.Id) is { } level)
                GenerateSign(level, offer);
    }

    private void ShowAllLevels()
    {
        foreach (var level in Databases.Chapters.AllLevels)
            GenerateSign(level, isDebug: true);
        DrawRoads(festival: false, debug: true);
    }

    private void ShowLimitedTimePoints()
    {
        foreach (var place in Databases.Chapters.ChapterConfigs[0].LimitedTimeLevelPoint)
        {
            var point = MapPoint.Instantiate(Map);
            (point.Position, point.Require<PointerCollider>().Enabled) = (place, false);
        }
    }

    private void RemoveReplacedSigns()
    {
        foreach (int replaced in SignDictionary.Values.Select(sign => sign.LevelDataConfig.ReplaceSceneId).ToArray())
            if (SignDictionary.Remove(replaced, out var sign))
                sign.Node.Destroy();
    }
}
