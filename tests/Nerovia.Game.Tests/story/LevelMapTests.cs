/*
 * Checks which signs, roads, names and tips the level map shows when the player enters it.
 * LevelMapTests empties the loaded chapters and the player's unlocked levels, fills the first
 * chapter through Level and Offer, and only then calls Enter, after which it reads SignDictionary
 * or taps a sign. MapNameTests keeps the real chapters and enters the map once for each number of
 * chapters reached. Both judge the names through Clashes, which compares the names' plates with
 * one another and with the boards.
 */
namespace Nerovia.Tests;

public sealed class LevelMapTests : GameTest
{
    private readonly LevelScene m_Map;

    public LevelMapTests()
    {
        m_Map = Assets.Load<Template>("LevelMap").Instantiate<LevelScene>();
        // Only the levels go; the chapters themselves stay, since Level adds to the first one.
        Databases.Chapters.ChapterConfigs.ForEach(chapter => chapter.Levels.Clear());
        Player.UnlockLevelIds.Clear();
    }

    private static UserData Player => UserData.Instance;
    /// <summary>
    /// Counted afresh in the tree at each reading, so roads left over from an earlier entry would
    /// raise the count.
    /// </summary>
    private int Roads => m_Map.Map.Children.Count(child => child.Get<LineRenderer>() is not null);
    private int Markers => m_Map.Map.Children.Count(child => child.Find("Arrow") is not null);

    [Theory]
    [InlineData(LevelType.Main, null, "sign1", null, null)]
    [InlineData(LevelType.EndLess, null, "sign1", null, null)]
    [InlineData(LevelType.Boss, LevelStage.Silver, "sign7", "levelScore", "icon_silver_Normal")]
    [InlineData(LevelType.Special, LevelStage.HardGold, "sign3", "levelScore2", "icon_gold_Normal")]
    [InlineData(LevelType.Challenge, LevelStage.None, "sign4", null, null)]
    public void ASignShowsItsKindAndBestMedal(LevelType type, int? stage, string board, string? rosette, string? medal)
    {
        // A null stage leaves the level unwon, while LevelStage.None wins it without a medal; both
        // show neither rosette nor medal.
        Level(1, type, stage);
        Enter();
        var sign = m_Map.SignDictionary[1];
        Assert.Equal(board, sign.Board.Sprite!.Name);
        Assert.Equal(rosette, sign.LevelStage.Node.Active ? sign.LevelStage.Sprite!.Name : null);
        Assert.Equal(medal, sign.Medal.Sprite?.Name);
    }

    [Fact]
    public void WonStoriesAndReplacedLevelsLeaveTheMap()
    {
        // Of these, 0 is a won story, 2 is replaced by 3 through ReplaceSceneId, 4 is an activity
        // and 99 is unlocked without having a level, which leaves 1 and 3.
        Level(0, LevelType.Story, LevelStage.Gold);
        Level(1, stage: LevelStage.Gold);
        Level(2, stage: LevelStage.Gold);
        Level(3).ReplaceSceneId = 2;
        Level(4, LevelType.Activity);
        Player.UnlockLevelIds.Add(99);
        Enter();
        Assert.Equal([1, 3], m_Map.SignDictionary.Keys);
        Assert.Equal(2, Shown<Sign>().Count);
    }

    [Fact]
    public void RoadsEndAtUnwonLevelsAndSurviveCyclesAndMissingLinks()
    {
        // Level 99 does not exist, 1 and 2 link to each other, 3 is won but has no list, 4 is not
        // won and 5 is locked again after Level unlocked it. Following the links has to end all
        // the same, and a second entry must give the same counts, not double them.
        Level(1, stage: LevelStage.Gold).NextLineLevel = [2, 99];
        Level(2, stage: LevelStage.Gold).NextLineLevel = [1, 3, 4, 5];
        Level(3, stage: LevelStage.Gold).NextLineLevel = null!;
        Level(4).NextLineLevel = [3];
        Player.UnlockLevelIds.Remove(Level(5).Id);
        Enter();
        Assert.Equal((4, 1), (Roads, Markers));
        Enter();
        Assert.Equal((4, 1), (Roads, Markers));
    }

    [Fact]
    public void ALimitedOfferIsPointedOutOnceAndLeavesTheMapOnceTried()
    {
        var offer = Offer(new(-10, 2, 0));
        Enter();
        // The sign stands where the offer says, not where the level's own config does.
        Assert.Equal(offer.Position, m_Map.SignDictionary[20].Node.Position);
        StepUntil(() => Shown<Flowchart>().Count == 1);
        Assert.True(Game.HUD.CommonMask.Active);
        Shown<Flowchart>()[0].Stop();

        Enter();
        StepSeconds(2);
        Assert.Empty(Shown<Flowchart>());
        Tap(20);
        StepUntil(() => Shown<LevelDialog>().Count == 1);
        // Runs the dialog's load action directly. It marks the offer as Playing, and the next
        // entry must then leave its sign out.
        Shown<LevelDialog>()[0].LevelLoadAction!();
        Enter();
        Assert.Equal(LevelStatus.Playing, offer.LevelStatus);
        Assert.Empty(m_Map.SignDictionary);
    }

    [Fact]
    public void TheBaseGuardTipComesOnceWithTheSignOfALevelThatThereIs()
    {
        var guarded = Assets.Load<LevelDataConfig>($"Level{m_Map.BaseGuardLevel:00}");
        Assert.Equal(m_Map.BaseGuardLevel, guarded.Id);
        Level(m_Map.BaseGuardLevel);
        Enter();
        StepUntil(() => Shown<Flowchart>().Count == 1);
        Shown<Flowchart>()[0].Stop();
        Enter();
        StepSeconds(2);
        Assert.Empty(Shown<Flowchart>());
    }

    [Fact]
    public void ASignWhoseGlideIsCutShortByAnotherStillOpensLater()
    {
        Level(1).Position = new(-14, 8, 0);
        Level(2).Position = new(-10, 6, 0);
        Enter();
        // The second tap follows before the view can finish its glide to the first sign, so only
        // level 2 may open. The first sign must still take another tap later.
        Tap(1);
        Tap(2);
        StepSeconds(1.5f);
        Assert.Equal(2, Assert.Single(Shown<LevelDialog>()).Data.Id);
        Shown<LevelDialog>()[0].Dispose();
        Step();
        Tap(1);
        StepSeconds(1.5f);
        Assert.Equal(1, Assert.Single(Shown<LevelDialog>()).Data.Id);
    }

    [Fact]
    public void ASignTappedAsThePlayerLeavesTheMapOpensNothing()
    {
        Level(1).Position = new(-14, 8, 0);
        Enter();
        Tap(1);
        // The base's button, pressed while the view glides to the sign, closes the curtain over the map.
        Game.HUD.Loading.Show(LoadingStageType.Map);
        StepSeconds(1.5f);
        Assert.Empty(Shown<LevelDialog>());
        // A dropped tap must also free its sign, or it would stay marked as clicked.
        Assert.False(m_Map.SignDictionary[1].HasClick);
    }

    [Fact]
    public void ASignTappedWhileATipHasTheViewOpensNothingAndTheHoleStaysOverTheTip()
    {
        Level(1).Position = new(-14, 8, 0);
        var offer = Offer(new(-4, -10, 0));
        Enter();
        // The next level's sign, tapped as the view sets off for the offer.
        Tap(1);
        StepUntil(() => Shown<Flowchart>().Count == 1);
        // Arrows that pan the view while the tip talks would leave its hole over nothing.
        Send(InputEvent.Press(Key.Left));
        StepSeconds(1);
        Send(InputEvent.Release(Key.Left));
        var guide = Game.HUD.CommonMask.Require<Guide>();
        // The sign's place on the screen is worked out from the camera as it is now, so a view
        // moved by the held key would put it away from the hole.
        var hole = Camera.Main!.WorldToScreen(m_Map.SignDictionary[offer.Id].Board.Bounds.Center);
        Assert.True(Vector2.Distance(hole, guide.Center) < 1, $"the hole at {guide.Center}, the sign at {hole}");
        Shown<Flowchart>()[0].Stop();
        StepSeconds(2);
        Assert.Empty(Shown<LevelDialog>());
        Assert.False(m_Map.SignDictionary[1].HasClick);
        Tap(1);
        StepSeconds(1.5f);
        Assert.Equal(1, Assert.Single(Shown<LevelDialog>()).Data.Id);
    }

    [Fact]
    public void ATipDueAsThePlayerLeavesTheMapIsNotShownInTheNextPlace()
    {
        var offer = Offer(new(-4, -10, 0));
        Enter();
        StepUntil(() => SpawnQuad.Instance.CameraTarget.Position.XY() == offer.Position.XY());
        StepSeconds(0.2f);
        // The base's button, pressed as the view has come to rest over the offer: the map goes once the curtain is closed.
        Game.HUD.Loading.Show(LoadingStageType.Map, () => m_Map.Node.Active = false);
        StepSeconds(1);
        // The curtain opens again over the next place, where a tip still waiting would now show
        // together with its mask.
        Game.HUD.Loading.Hide(LoadingStageType.MotherBase);
        StepSeconds(1);
        Assert.Empty(Shown<Flowchart>());
        Assert.False(Game.HUD.CommonMask.Active);
    }

    [Fact]
    public void ANameBlockedUnderAndOverItsBoardStandsBesideIt()
    {
        // The boards below and above the first sign stand where its name would go under it and over it.
        Level(1).Position = new(-10, 4, 0);
        // Boards 1.6 below and 1.6 above sign 1 take both of its usual places, so its name moves
        // sideways. Nothing stands under sign 2, so its name stays centred at X 0.
        Level(2).Position = new(-10, 2.4f, 0);
        Level(3).Position = new(-10, 5.6f, 0);
        Enter();
        var signs = m_Map.SignDictionary.Values.ToList();
        MapNameTests.AssertNamesApart(signs);
        Assert.NotEqual(0, signs[0].Label.Node.LocalPosition.X);
        Assert.Equal(0, signs[1].Label.Node.LocalPosition.X);
    }

    [Fact]
    public void ALongNameHemmedInAtItsFullWidthRunsNarrowerUnderItsBoard()
    {
        // Boards on both sides, above and further down leave no room for the name as wide as it may run, but room for it
        // under its own board as narrow as the board.
        var hemmed = Level(1);
        (hemmed.Name, hemmed.Position) = ("A Rather Long Name", new(-10, 4, 0));
        // Neighbours stand 1.75 to either side, level with the sign and 1.4 below it, so only a
        // strip about as wide as the board is free for the name.
        foreach (var (id, x, y) in new[] { (2, -11.75f, 2.6f), (3, -11.75f, 4f), (4, -8.25f, 2.6f), (5, -8.25f, 4f) })
            Level(id).Position = new(x, y, 0);
        Level(6).Position = new(-10, 6.2f, 0);
        Level(7).Position = new(-10, 0.4f, 0);
        Enter();
        MapNameTests.AssertNamesApart(m_Map.SignDictionary.Values.ToList());
        var name = m_Map.SignDictionary[1];
        Assert.Equal(0, name.Label.Node.LocalPosition.X);
        Assert.True(name.Label.Node.LocalPosition.Y < 0 && name.Plate.Width < 2.2f, $"the name at {name.Plate}");
    }

    [Fact]
    public void ANameAtTheEastEdgeOfTheMapStaysOnIt()
    {
        // Boards under and over the name's own places send it aside, and the map ends just east of the sign.
        var east = m_Map.ChapterAreas[0].XMax;
        // Leaves only 1.2 between the sign's position and the edge for a name that is sent aside
        // to the east.
        Level(1).Position = new(east - 1.2f, 4, 0);
        Level(2).Position = new(east - 1.2f, 2.4f, 0);
        Level(3).Position = new(east - 1.2f, 5.6f, 0);
        Enter();
        var signs = m_Map.SignDictionary.Values.ToList();
        MapNameTests.AssertNamesApart(signs);
        Assert.All(signs, sign => Assert.True(LevelScene.Within(sign.Plate, m_Map.ReadableArea()), $"{sign.Plate}"));
    }

    /// <summary>Adds an unlocked level to the first chapter; with a stage it has been won.</summary>
    private static LevelDataConfig Level(int id, LevelType type = LevelType.Main, int? stage = null)
    {
        // The returned config is the very object added to the chapter, so a test can still set its
        // position or links, as long as it does so before Enter.
        var level = new LevelDataConfig
        {
            Id = id,
            Name = $"Level {id}",
            LevelType = type,
        };
        Databases.Chapters.ChapterConfigs[0].Levels.Add(level);
        Player.UnlockLevelIds.Add(id);
        // Matches every stage but null, so LevelStage.None also counts as won.
        if (stage is { } medal)
            Player.CompleteLevelDetailDic[id] = new CompleteLevelDetail { Stage = medal };
        return level;
    }

    /// <summary>The first limited-time level, which a tip points out, standing at that place.</summary>
    private static LevelInfo Offer(Vector3 position)
    {
        // Level unlocks what it adds; taking that back leaves the offer as the only reason for a
        // sign. The offer returned is the object the player's data holds, so its LevelStatus can
        // be read after the map has changed it.
        Player.UnlockLevelIds.Remove(Level(20, LevelType.TimeLimit).Id);
        var offer = new LevelInfo { Id = 20, Position = position };
        Player.UserWorld.ChapterInfos = [new ChapterInfo { LimitLevelInfos = [offer] }];
        return offer;
    }

    private void Enter()
    {
        // Also used to come back to the map within one test. The eight steps let the signs and
        // names settle before they are read.
        m_Map.Node.Active = true;
        m_Map.OnEnter();
        Step(8);
    }

    /// <summary>
    /// The point is worked out from the camera at the moment of the call, since the view moves
    /// between taps.
    /// </summary>
    private void Tap(int id) => Click(Camera.Main!.WorldToScreen(m_Map.SignDictionary[id].Board.Bounds.Center));
}

/// <summary>
/// The names of the real map, at its most crowded, in every language: none lies over another name or another board,
/// or runs off the map where the view cannot follow it.
/// </summary>
public sealed class MapNameTests : GameTest
{
    private static UserData Player => UserData.Instance;

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.ChineseSimplified)]
    public void EveryChapterKeepsItsNamesApartWithAnOfferOnEveryPoint(Language language)
    {
        if (Game.Localization.Language != language)
            Game.Localization.ChangeLanguage(language);
        var map = Assets.Load<Template>("LevelMap").Instantiate<LevelScene>();
        var chapters = Databases.Chapters.ChapterConfigs;
        var clashes = new List<string>();
        // The index of the last chapter open: pass 0 shows the first chapter alone and the last
        // pass shows them all.
        for (int reached = 0; reached < map.ChapterAreas.Count; reached++)
        {
            // Limited-time levels stand on the offers' points instead, and the prologue is never shown.
            var levels = chapters
                .Take(reached + 1)
                .SelectMany(chapter => chapter.Levels)
                .Where(level => !level.IsPrologue && !level.IsLimitedTime && level.LevelType != LevelType.Activity)
                .ToList();
            Player.CurrentChapterIndex = reached;
            Player.UnlockLevelIds = [.. levels.Select(level => level.Id)];
            levels.ForEach(level => Player.LevelEventCompleteTrigger(level.Id, TriggerTime.OnEnterMap));
            // Each limited-time level once, on the points of the chapters reached, as many as there are levels.
            var offered = new Queue<LevelDataConfig>(
                chapters
                    .Take(reached + 1)
                    .SelectMany(chapter => chapter.Levels)
                    .Where(level => level.LevelType == LevelType.TimeLimit)
            );
            // Where and Select work point by point, so Count is looked at again after each Dequeue
            // and an empty queue is never asked: with 2 levels and 3 points, the third point gets
            // no offer. The queue is shared, so a later chapter goes on with the levels left over.
            Player.UserWorld.ChapterInfos =
            [
                .. chapters
                    .Take(reached + 1)
                    .Select(chapter => new ChapterInfo
                    {
                        LimitLevelInfos =
                        [
                            .. chapter
                                .LimitedTimeLevelPoint.Where(_ => offered.Count > 0)
                                .Select(point => new LevelInfo { Id = offered.Dequeue().Id, Position = point }),
                        ],
                    }),
            ];
            map.Node.Active = true;
            map.OnEnter();
            Step(8);
            var signs = map.SignDictionary.Values.ToList();
            // Without signs there would be no clashes, and the test would pass on an empty map.
            Assert.True(signs.Count > 10, $"chapter {reached + 1} shows {signs.Count} signs");
            clashes.AddRange(Clashes(signs, boards: true).Select(clash => $"chapter {reached + 1}: {clash}"));
            clashes.AddRange(
                signs
                    .Where(sign => !LevelScene.Within(sign.Plate, map.ReadableArea()))
                    .Select(sign => $"chapter {reached + 1}: the name of {sign.LevelDataConfig.Name} runs off the map")
            );
        }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>No name covers another; with <paramref name="boards"/>, none covers another sign's board either.</summary>
    internal static void AssertNamesApart(List<Sign> signs, bool boards = true)
    {
        string[] found = [.. Clashes(signs, boards)];
        Assert.True(found.Length == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Goes over ordered pairs, as a name may cover another sign's board without the reverse. Two
    /// names that overlap are thus reported twice, once from each side. Names are compared before
    /// boards, so a pair gives at most one entry in each direction. A sign is not paired with
    /// itself, so a name may touch its own board.
    /// </summary>
    private static IEnumerable<string> Clashes(List<Sign> signs, bool boards) =>
        from sign in signs
        from other in signs
        where other != sign
        let covered = sign.Plate.Overlaps(other.Plate) ? "name"
        : boards && sign.Plate.Overlaps(other.Board.Bounds) ? "board"
        : null
        where covered is not null
        select $"the name of {sign.LevelDataConfig.Name} ({sign.Node.Position.XY()}) covers the {covered} of "
            + $"{other.LevelDataConfig.Name} ({other.Node.Position.XY()})";
}
