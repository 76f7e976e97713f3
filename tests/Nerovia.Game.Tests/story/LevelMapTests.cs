namespace Nerovia.Tests;

public sealed class LevelMapTests : GameTest
{
    private readonly LevelScene m_Map;

    public LevelMapTests()
    {
        m_Map = Assets.Load<Template>("LevelMap").Instantiate<LevelScene>();
        Databases.Chapters.ChapterConfigs.ForEach(chapter => chapter.Levels.Clear());
        Player.UnlockLevelIds.Clear();
    }

    private static UserData Player => UserData.Instance;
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
        Player.UnlockLevelIds.Remove(Level(20, LevelType.TimeLimit).Id);
        var offer = new LevelInfo { Id = 20, Position = new(-10, 2, 0) };
        Player.UserWorld.ChapterInfos = [new ChapterInfo { LimitLevelInfos = [offer] }];
        Enter();
        Assert.Equal(offer.Position, m_Map.SignDictionary[20].Node.Position);
        StepUntil(() => Shown<Flowchart>().Count == 1);
        Assert.True(Game.HUD.CommonMask.Active);
        Shown<Flowchart>()[0].Stop();

        Enter();
        StepSeconds(2);
        Assert.Empty(Shown<Flowchart>());
        Tap(20);
        StepUntil(() => Shown<LevelDialog>().Count == 1);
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

    /// <summary>Adds an unlocked level to the first chapter; with a stage it has been won.</summary>
    private static LevelDataConfig Level(int id, LevelType type = LevelType.Main, int? stage = null)
    {
        var level = new LevelDataConfig
        {
            Id = id,
            Name = $"Level {id}",
            LevelType = type,
        };
        Databases.Chapters.ChapterConfigs[0].Levels.Add(level);
        Player.UnlockLevelIds.Add(id);
        if (stage is { } medal)
            Player.CompleteLevelDetailDic[id] = new CompleteLevelDetail { Stage = medal };
        return level;
    }

    private void Enter()
    {
        m_Map.Node.Active = true;
        m_Map.OnEnter();
        Step(8);
    }

    private void Tap(int id) => Click(Camera.Main!.WorldToScreen(m_Map.SignDictionary[id].Board.Bounds.Center));
}
