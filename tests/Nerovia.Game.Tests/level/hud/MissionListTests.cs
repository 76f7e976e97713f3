/*
 * Checks the battle HUD of a running level: goal rows, arrows to targets, the medal, boss bars and
 * the observer mode. The constructor writes a scene and a level as assets, starts that level and
 * lets three seconds pass, so the times expected in the tests count from there. Of the level's
 * three goals, the main and the branch goal show a row and the hidden one does not. Tests then act
 * through clicks, Kill or the goal system and step the game before they look at the HUD again.
 */
namespace Nerovia.Tests;

/// <summary>A real level on a long field, with one target in view at its south end and one out of view to the north.</summary>
public sealed class MissionListTests : GameTest
{
    public MissionListTests()
    {
        // Makes 80 rows of 30 cells. Each starts with a line break and six spaces, which keeps it
        // inside the YAML block opened by "Rows: |", whose key is indented by four.
        string rows = string.Concat(Enumerable.Repeat($"\n      {new string('.', 30)}", 80));
        Write(
            "LongField",
            $$"""
            base: Ground
            /Map:
              Map:
                CameraStart: Near
                Rows: |{{rows}}
            /Near: { at: [15, 14], DeployUnit: 0, AddToGoal: pair }
            /Far: { at: [15, 75], DeployUnit: 0, AddToGoal: pair }
            /Extra: { at: [5, 70], DeployUnit: 0, AddToGoal: extra }
            """
        );
        // The stages of 15 and 300 seconds drive the medal tests, and the limit of 125 seconds
        // drives the clock in the first row. Changing any of them means working out the expected
        // texts again.
        Write(
            "LongLevel",
            """
            type: LevelDataConfig
            Id: 999
            Name: Field
            Scene: LongField
            GoldStage: 15
            CopperStage: 300
            Goals:
              - Id: main
                SubGoals: [{ Id: pair, KillTarget, Name: Eat both }, { Id: limit, Time: 125 }]
                FailedCondition: limit
              - Id: side
                LevelGoalType: Branch
                SubGoals: [{ Id: extra, Hp: "< 0", Name: Nibble }]
              - { Id: secret, NeedHide: true, SubGoals: [{ Id: many, KillQuantityTarget: 99 }] }
            """
        );
        Hud.OnUserDataLoad();
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("LongLevel"), null, SceneTypes.Normal);
        StepSeconds(3);
    }

    private static Main Hud => Game.MainHUD;

    /// <summary>Presses the chevron of the shown panel and lets it fold for a while; gives the panel and its shown height.</summary>
    private static (FoldingList Panel, float Shown) FoldFor(float seconds)
    {
        var panel = Hud.Missions.MissionList;
        float shown = panel.Node.Rect.Size.Y;
        Click(panel.More);
        StepSeconds(seconds);
        return (panel, shown);
    }

    [Fact]
    public void TheChevronFoldsThePanelUpToItsHeadingAndOpensItAgain()
    {
        // Half a second is enough for the fold to finish, leaving only the heading's height; the
        // arrow's scale flips between 1 when folded and -1 when open.
        var (panel, shown) = FoldFor(0.5f);
        Assert.Equal(panel.More.Node.Rect.Size.Y, panel.Node.Rect.Size.Y, 0.5f);
        Assert.Equal(1, panel.Arrow.Scale.Y);
        Click(panel.More);
        StepSeconds(0.5f);
        Assert.Equal(shown, panel.Node.Rect.Size.Y, 0.5f);
        Assert.Equal(-1, panel.Arrow.Scale.Y);
    }

    [Fact]
    public void APressInMidFoldTurnsThePanelBackFromWhereItStands()
    {
        // A tenth of a second stops the fold partway, and the range check below proves that it is
        // neither finished nor unstarted.
        var (panel, shown) = FoldFor(0.1f);
        float halfway = panel.Node.Rect.Size.Y;
        Assert.InRange(halfway, panel.More.Node.Rect.Size.Y + 1, shown - 1);
        Click(panel.More);
        Step();
        // One step after the second press the panel must be taller than where it was caught, yet
        // not fully open: it neither goes on folding nor jumps to the end.
        Assert.InRange(panel.Node.Rect.Size.Y, halfway + 0.1f, shown - 0.1f);
        StepSeconds(0.5f);
        Assert.Equal(shown, panel.Node.Rect.Size.Y, 0.5f);
    }

    [Fact]
    public void AMainGoalThatStartsInMidBattlePointsWithAMarkMadeAsTheBattleStartedThatTheLevelsEndTakesUnused()
    {
        // The branch goal is made a main one because only main goals get arrows, and it is taken
        // off the running list so that AddGoal can start it later.
        var (level, board) = (Game.Goal.LevelDataConfig!, Hud.Missions);
        var side = level.FindGoal("side")!;
        side.LevelGoalType = LevelGoalType.Main;
        // As if it were to start later: the level begins with it.
        Game.Goal.CurrentGoalDataList.RemoveAll(running => running.Goal == side);
        var marks = board.GoalIndicatorRoot;
        board.ReadyIndicators(Game.Goal);
        // An inactive child is a mark made in advance that no goal uses yet. The end of the level
        // has to remove those as well as the ones in use.
        Assert.Contains(marks.Children, child => !child.Active);
        board.DestroyAllMission();
        Step();
        Assert.DoesNotContain(marks.Children, child => !child.Active);

        board.ReadyIndicators(Game.Goal);
        // Counted after the marks are made ready, so an equal count later shows that the started
        // goal took a waiting mark and created none.
        int made = marks.Children.Count;
        Game.Goal.AddGoal(side);
        Step();

        Assert.Equal(made, marks.Children.Count);
        var mark = marks.Children[^1].Require<GoalIndicator>();
        var extra = Conversion.EntityOf(Game.LevelManager.CurrentMap!.Find("Extra")!);
        Assert.Equal((extra, true), (mark.Value.Entity, mark.Node.Active));
    }

    [Fact]
    public void RowsCountAndStrikeOutWhileArrowsLeadToTheMainTargetsOutOfView()
    {
        // The first row is the main goal with its two targets, the second the branch goal, which
        // follows the health of Extra.
        var rows = Shown<GoalHUDItem>();
        Assert.Equal(["0/2", "HP 100%"], rows.Select(row => row.Progress.PlainText));
        // About three of the 125 seconds are gone, leaving roughly 2:02, so only the start of the
        // text is compared.
        Assert.StartsWith("2:0", rows[0].Time.PlainText);
        Assert.False(rows[1].Time.Node.Active);
        Assert.Equal("- Field -", Hud.Missions.LevelName.PlainText);
        // The arrow that points up, at the far target; the near one may be pointed at too, below.
        var arrow = Assert.Single(
            Shown<GoalIndicator>(),
            indicator => indicator.CanvasGroup.Alpha > 0 && indicator.Node.Position.Y > Screen.Center.Y
        );
        Assert.Equal(Hud.Missions.GoalIndicatorRoot.ScreenRect().YMax, arrow.Node.Position.Y, 0.1f);
        Assert.InRange(arrow.Arrow.Rotation, 20, 70);

        // One of two targets is dead, so the row counts on while the arrow to the dead one is
        // destroyed.
        Kill("Far");
        Assert.Equal("1/2", rows[0].Progress.PlainText);
        Assert.False(arrow.Exists());

        // The second kill completes the main goal and removes its row. The branch goal keeps its
        // row but has no arrow, so none remain.
        Kill("Near");
        Assert.Equal([rows[1]], Shown<GoalHUDItem>());
        Assert.Empty(Shown<GoalIndicator>());
    }

    [Fact]
    public void AGoalThatStartsInMidBattleShowsARowMadeAsTheLevelLoadedAfterTheOthers()
    {
        var (level, board) = (Game.Goal.LevelDataConfig!, Hud.Missions);
        var content = board.MissionList.Content;
        int before = content.Children.Count;
        // As a start of the level does: a hidden row for each of the two goals that show one.
        board.ReadyRows(level);
        Assert.Equal(before + 2, content.Children.Count);
        Assert.Equal(2, Shown<GoalHUDItem>().Count);

        // The branch goal has been running since the level began, so this starts it a second time.
        // That gives three visible rows from the same number of children, because a hidden row was
        // used.
        Game.Goal.AddGoal(level.FindGoal("side")!);
        Step();

        Assert.Equal(before + 2, content.Children.Count);
        var rows = Shown<GoalHUDItem>();
        Assert.Equal(["0/2", "HP 100%", "HP 100%"], rows.Select(row => row.Progress.PlainText));
    }

    [Fact]
    public void ATargetUnderThePanelsIsPointedAtFromBelowTheBossBars()
    {
        // At the north end of the field the far target stands in the window, under the goals at its top.
        SpawnQuad.Instance.CameraTarget.Position = new Vector3(15, 66, 0);
        StepSeconds(2);
        // Confirms the setup: the target is inside the window but above the area for arrows, so it
        // counts as covered.
        var far = Camera.Main!.WorldToScreen(new Vector2(15, 75));
        Assert.True(Screen.Bounds.Contains(far) && far.Y > Hud.Missions.GoalIndicatorRoot.ScreenRect().YMax, $"{far}");
        // The arrow that points up, at the far target; the near one may be pointed at too, below.
        var arrow = Assert.Single(
            Shown<GoalIndicator>(),
            indicator => indicator.CanvasGroup.Alpha > 0 && indicator.Node.Position.Y > Screen.Center.Y
        );

        // The arrow was found before the bar appeared, so the last check shows the same arrow
        // moving down to more than 40 below the bar.
        Assets.InstantiateAsync("UI/HeroHpHUDItem", Hud.HeroHpHUDRoot);
        StepSeconds(0.5f);
        var bar = Hud.HeroHpHUDRoot.Children[0].ScreenRect();
        Assert.True(arrow.Node.Position.Y < bar.Y - 40, $"the arrow at {arrow.Node.Position.Y}, the bar from {bar.Y}");
    }

    [Fact]
    public void ATapOnABossNameBringsHimIntoViewPastTheFieldsEdgeAndKeepsHimThereUntilThePlayerPans()
    {
        // The far target stands five units from the north edge, which the goals' panel covers while the view is there.
        SpawnQuad.Instance.CameraTarget.Position = new Vector3(15, 80, 0);
        var far = Conversion.EntityOf(Game.LevelManager.CurrentMap!.Find("Far")!);
        // The bar is bound to the far target once it has loaded; clicking its name can then lead
        // the view to that entity.
        Assets
            .InstantiateAsync("UI/HeroHpHUDItem", Hud.HeroHpHUDRoot)
            .Then(bar => bar.Require<EntityHpBar>().Init(far));
        StepSeconds(1);
        Assert.False(InView(new Vector2(15, 75)));
        Assert.Contains(Shown<GoalIndicator>(), arrow => arrow.Value.Entity == far && arrow.CanvasGroup.Alpha > 0);

        Click(Hud.HeroHpHUDRoot.Children[0].Require<HpBar>().Name);
        StepSeconds(1);
        Assert.True(InView(new Vector2(15, 75)) && SpawnQuad.Instance.IsFollowing);
        Assert.DoesNotContain(
            Shown<GoalIndicator>(),
            arrow => arrow.Value.Entity == far && arrow.CanvasGroup.Alpha > 0
        );
        // The field has 80 rows, so a top edge above 80 means the view went past the field to
        // bring the target out from under the panel.
        Assert.True(Camera.Main!.ViewRect.YMax > 80, $"the view's top at {Camera.Main.ViewRect.YMax}");

        Drag(Screen.Center, new Vector2(0, -200));
        Assert.False(SpawnQuad.Instance.IsFollowing);

        // Measures against the area that the HUD leaves free, so a target behind a panel is not in
        // view even when it is on screen.
        static bool InView(Vector2 world) => Hud.FreeArea().Contains(Camera.Main!.WorldToScreen(world));
    }

    [Fact]
    public void TheMedalBlinksInItsLastTenSecondsAndThenGivesWayToTheNext()
    {
        // Gold lasts 15 seconds. At about 3 there are 12 left and nothing blinks; at 8 there are 7
        // left and it blinks; at 16 gold is over, and the next medal, good until 300, is steady.
        var blink = Hud.Missions.StageImage.Node.Require<Flashing>();
        Assert.Equal((Game.Resource.GetStageSprite(0, true), false), (Hud.Missions.StageImage.Sprite, blink.Enabled));
        StepSeconds(5);
        Assert.True(blink.Enabled);
        StepSeconds(8);
        Assert.Equal((Game.Resource.GetStageSprite(2, true), false), (Hud.Missions.StageImage.Sprite, blink.Enabled));
    }

    [Fact]
    public void ObservingStopsTheBattleAndShowsACopyOfTheList()
    {
        // Observing hides the HUD and holds the level's clock, so the time read here must be
        // unchanged a second later. The two rows are copies under the observer and have to be gone
        // after it closes.
        Hud.Observer.SetActive(true);
        Step();
        float stoppedAt = Game.Goal.LevelTime;
        StepSeconds(1);
        Assert.Equal((stoppedAt, 0f), (Game.Goal.LevelTime, Hud.CanvasGroup.Alpha));
        Assert.Equal(2, Hud.Observer.Node.GetAllInChildren<GoalHUDItem>().Count);

        Click(Hud.Observer.Exit);
        StepSeconds(1);
        Assert.True(Game.Goal.LevelTime > stoppedAt && Hud.MenuButton.IsUsable);
        Assert.Empty(Hud.Observer.Node.GetAllInChildren<GoalHUDItem>());
    }

    /// <summary>
    /// The tips show only while the clock is held down, so Press and Release are separate steps.
    /// The stages of 15 and 300 seconds read as 0:15 and 5:00.
    /// </summary>
    [Fact]
    public void ThePressedClockShowsTheTimesOfTheLevelsMedals()
    {
        Assert.Empty(Times());
        Press(Hud.Missions.Clock.Node.ScreenRect().Center);
        Assert.Equal(["0:15", "5:00"], Times());
        Release();
        Assert.Empty(Times());

        static IEnumerable<string> Times() =>
            Hud.Missions.StageTimeTips.Where(tip => tip.Node.ActiveInHierarchy).Select(tip => tip.PlainText);
    }

    [Fact]
    public void AChallengeStaysPausedThroughObservingUntilItIsBegun()
    {
        // The pause comes before the observer opens, so closing the observer must not set time
        // running again; only the start button does that.
        TimeSystem.Pause();
        Hud.StartChallengeButton.Node.Active = true;
        Hud.Observer.SetActive(true);
        Hud.Observer.SetActive(false);
        StepSeconds(0.5f);
        Assert.Equal(0, TimeSystem.TimeScale);
        Click(Hud.StartChallengeButton);
        Assert.Equal((1, false), (TimeSystem.TimeScale, Hud.StartChallengeButton.Node.Active));
    }

    [Fact]
    public void ADebugSpawnGivesUpOnAMapWithNoRoom()
    {
        // With every cell blocked there is nowhere to spawn. Reaching the assertion at all shows
        // that the search for a place ends.
        foreach (var cell in Game.CenterControl.CurrentMap!.MapData.Cells)
            MapData.Block(State.PathFindingGrid, cell);
        Decrees.DebugSpawnUnit(100, Constant.PlayerZombieTeamId, Constant.DefaultZombieUnitId);
        Step();
        Assert.Equal(0, LevelSystem.ZombieCount);
    }

    /// <summary>
    /// The name must exist in the current map. The wait after the fatal damage lets the death play
    /// out and the HUD catch up before the caller checks it.
    /// </summary>
    private static void Kill(string name)
    {
        var target = Conversion.EntityOf(Game.LevelManager.CurrentMap!.Find(name)!);
        World.Default!.Append(target, new DamageEvent(Entity.Null, default, Constant.MaxDamage));
        StepSeconds(1.6f);
    }
}
