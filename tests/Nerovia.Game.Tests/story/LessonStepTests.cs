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
}
