namespace Nerovia.Tools;

/// <summary>Wordings for the things that stand in the world between battles: signs, plots, buildings and residents.</summary>
public static class WorldPhrases
{
    private const int MostDrags = 12;
    private const float PatienceSeconds = 20;

    /// <summary>The part of the screen that the HUD leaves free, the column of offers on the right included.</summary>
    private static readonly Rect s_Clear = Rect.Between(new(150, 600), new(850, 1400));

    /// <summary>
    /// Puts a limited-time level of the chapters reached on every point that those chapters keep for them, as far as
    /// there are levels, each level once, and shows the map afresh: the most crowded the map can be.
    /// </summary>
    [Verb("put a limited-time level on every point of the map")]
    public static void FillOfferPoints()
    {
        var chapters = Databases.Chapters.ChapterConfigs.Take(UserData.Instance.CurrentChapterIndex + 1).ToList();
        var levels = new Queue<LevelDataConfig>(
            chapters.SelectMany(chapter => chapter.Levels).Where(level => level.LevelType == LevelType.TimeLimit)
        );
        UserData.Instance.UserWorld.ChapterInfos = chapters.ConvertAll(chapter => new ChapterInfo
        {
            LimitCount = chapter.LimitLevelCount,
            LimitLevelInfos =
            [
                .. chapter
                    .LimitedTimeLevelPoint.Where(_ => levels.Count > 0)
                    .Select(point => new LevelInfo
                    {
                        Id = levels.Dequeue().Id,
                        Position = point,
                        RemainDay = 1,
                    }),
            ],
        });
        Game.CenterControl.Map.LevelScene.OnEnter();
        Drive.Step(10);
    }

    /// <summary>
    /// No name on the chapter map covers another name or another sign's board, or runs off the part of the map that
    /// the view can bring clear of the HUD.
    /// </summary>
    [Condition("the map's names lie apart")]
    public static bool NamesLieApart()
    {
        var scene = Game.CenterControl.Map.LevelScene;
        var signs = scene.SignDictionary.Values.Where(sign => sign.Exists()).ToList();
        var readable = scene.ReadableArea();
        var clashes = (
            from sign in signs
            from other in signs
            where other != sign
            let name = sign.Plate.Overlaps(other.Plate)
            where name || sign.Plate.Overlaps(other.Board.Bounds)
            select $"the name of {Named(sign)} covers {(name ? "the name" : "the board")} of {Named(other)}"
        )
            .Concat(
                from sign in signs
                where !LevelScene.Within(sign.Plate, readable)
                select $"the name of {Named(sign)} runs off the map"
            )
            .ToList();
        Drive.Observed = clashes.Count > 0 ? string.Join("; ", clashes) : $"the {signs.Count} names lie apart";
        return clashes.Count == 0;
    }

    private static string Named(Sign sign) => $"{sign.Node.Name} ({sign.LevelDataConfig.Name})";

    [Verb("tap the sign of level {levelId}")]
    public static void TapSign(int levelId) => TapOn($"Level{levelId}");

    /// <summary>Drags the view towards the object until a tap can reach it.</summary>
    [Verb("tap on {name}")]
    public static void TapOn(string name)
    {
        for (int frame = 0; Find(name) is null || !MotherBaseBuilding.CanClick || Game.HUD.Loading.IsInLoading; frame++)
        {
            Drive.Expect(frame < PatienceSeconds * Time.FramesPerSecond, $"there is no {name} to tap");
            Drive.Step();
        }
        var collider = Find(name)!;
        var point = collider.Node.ToWorld(collider.Offset);
        for (int drag = 0; drag < MostDrags && Pointer.HitTop(OnScreen()) != collider.Node; drag++)
            Hand.Drag(Vector2.Clamp(OnScreen(), s_Clear.Min, s_Clear.Max), s_Clear.Center);
        Drive.Expect(Pointer.HitTop(OnScreen()) == collider.Node, $"{name} is covered by {Pointer.HitTop(OnScreen())}");
        Hand.Click(OnScreen());

        Vector2 OnScreen() => Camera.Main!.WorldToScreen(point);
    }

    [Condition("{name} stands there")]
    private static bool Stands(string name) => Find(name) is not null;

    private static PointerCollider? Find(string name) =>
        Scenes.FindAll<PointerCollider>().FirstOrDefault(found => found.Node.Name == name && found.IsActiveAndEnabled);
}
