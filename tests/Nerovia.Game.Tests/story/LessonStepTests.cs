namespace Nerovia.Tests;

public sealed class LessonStepTests : LevelTest
{
    /// <summary>
    /// The step's steps are kept with it and begun again at each entry: a step written once and called twice must wait
    /// for its own touch each time, and hand the screen back after each.
    /// </summary>
    [Fact]
    public void AStepCalledAgainShowsItsHintAndWaitsForItsTouchEachTime()
    {
        int clicks = 0;
        var target = Game.MainHUD.StoreButton;
        target.OnClick = () => clicks++;
        var script = Make(
                """
                Flowchart:
                  Variables: { Laps: 0 }
                  Script: [Call: Tap, Call: Tap, Wait: 99]
                  Blocks:
                    Tap: [ChangeMaskPosition: { Target: StoreButton, Content: Tap }, SetVariable: { Name: Laps, Add: 1 }]
                """
            )
            .Require<Flowchart>();
        for (int lap = 1; lap <= 2; lap++)
        {
            StepSeconds(1.2f);
            Assert.Equal("Tap", Assert.Single(Shown<MaskWindow>()).Content.PlainText);
            Assert.Equal(lap - 1, script.GetVariable("Laps").Get());
            Click(target);
            StepSeconds(0.5f);
            Assert.Equal(lap, clicks);
            Assert.Equal(lap, script.GetVariable("Laps").Get());
        }
        Assert.Empty(Shown<MaskWindow>());
        Assert.Empty(TakeErrors());
    }

    /// <summary>
    /// A zombie in the team stays put when dragged, so a player who had put the new zombie in a later place, before the
    /// team's lesson or during it, could not make the drag that it asked for, and its exit stayed locked.
    /// </summary>
    [Fact]
    public void TheTeamLessonLetsThePlayerGoOnceNoZombieWaitsOutsideTheTeam()
    {
        var (player, brute) = (UserData.Instance, Rows.Unit("brute"));
        player.UnlockZombie(brute);
        player.GetSelectTeam().UnitIds[2] = brute;
        var (script, team) = Lesson();
        Assert.False(team.Node.FindDescendant(nameof(TeamNoviceGuide))!.ActiveInHierarchy);
        Assert.Equal((1, true), (script.GetVariable("Laps").Get(), team.ExitButton.IsUsable));
        Click(team.ExitButton);
        StepSeconds(0.5f);

        player.GetSelectTeam().UnitIds[2] = Team.EmptySlot;
        (script, team) = Lesson();
        var lesson = team.Node.FindDescendant(nameof(TeamNoviceGuide))!.Require<TeamNoviceGuide>();
        Click(lesson.TipObj1.ScreenRect().Center);
        Step(2);
        Assert.False(team.ExitButton.Interactable);
        player.GetSelectTeam().UnitIds[2] = brute;
        team.RefreshTeam();
        Step(2);
        // The HUD goes back to the story, which hands it back at its end.
        Assert.False(lesson.Node.ActiveInHierarchy);
        Assert.Equal((1, true), (script.GetVariable("Laps").Get(), team.ExitButton.Interactable));
        Assert.Empty(TakeErrors());

        (Flowchart, EditTeamWindow) Lesson()
        {
            var script = Make(
                    "Flowchart: { Variables: { Laps: 0 }, Script: [FirstUseTeam, SetVariable: { Name: Laps, Add: 1 }, Wait: 99] }"
                )
                .Require<Flowchart>();
            StepSeconds(2);
            return (script, Windows.Find<EditTeamWindow>()!);
        }
    }
}
