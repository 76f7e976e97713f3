/*
 * Tests the dialog that opens before a level: what it shows for the player's best win, how often
 * its introduction runs, and when it refuses to attack. The tests set up the player's data first
 * and then open the dialog on a level mostly built in memory. CountedEvent stands in a level's
 * event list and counts its runs; other tests use it as well.
 */
namespace Nerovia.Tests;

public sealed class LevelDialogTests : GameTest
{
    private static UserData Player => UserData.Instance;

    /// <summary>
    /// Each row gives the best stage, the previews in normal mode, whether hard mode opens, and the
    /// previews there. Any win takes away the once-only normal preview (2 to 1), Gold opens hard
    /// mode, and a HardCopper win takes away the once-only hard preview (1 to 0).
    /// </summary>
    [Theory]
    [InlineData(null, 2, false, 0)]
    [InlineData(LevelStage.Silver, 1, false, 0)]
    [InlineData(LevelStage.Gold, 1, true, 1)]
    [InlineData(LevelStage.HardCopper, 1, true, 0)]
    public void TheBestWinDecidesTheModesAndThePreviews(int? stage, int previews, bool hard, int hardPreviews)
    {
        var level = Level();
        level.RewardPreview = [Preview(onlyOnce: true), Preview(onlyOnce: false)];
        level.HardRewardPreview = [Preview(onlyOnce: true)];
        Player.CurrentChapterIndex = 1;
        // With null no detail is stored, which is how a level never won looks.
        if (stage is { } best)
            Player.CompleteLevelDetailDic[level.Id] = new CompleteLevelDetail { Stage = best };
        var dialog = Open<LevelDialog>(level);
        Assert.Equal(("17", previews), (dialog.Threat.Value.Value, Shown<RewardItemSlot>().Count));

        Click(dialog.SwitchMode);
        Step(2);
        // Exactly one of two things must follow the click: hard mode is on, or a single tip is
        // shown and the mode stays.
        Assert.Equal((hard, !hard), (dialog.IsHardMode, Shown<TipDialog>().Count == 1));
        if (hard)
            Assert.Equal(("???", hardPreviews), (dialog.Threat.Value.Value, Shown<RewardItemSlot>().Count));
    }

    [Fact]
    public void TheIntroductionRunsOnceThroughModeSwitchesAndReopenings()
    {
        var intro = new CountedEvent { Seconds = 3 };
        var level = Level();
        level.OnSelectLevelEvents = [intro];
        Player.CurrentChapterIndex = 1;
        Player.CompleteLevelDetailDic[level.Id] = new CompleteLevelDetail { Stage = LevelStage.Gold };
        var dialog = Open<LevelDialog>(level);
        Click(dialog.SwitchMode);
        dialog.Dispose();
        Open<LevelDialog>(level).Dispose();
        // The event lasts three seconds, so the mode switch and the first reopening fall while it
        // is still running, and the last reopening comes after it has ended.
        StepSeconds(3);
        Open<LevelDialog>(level);
        Assert.Equal(1, intro.Runs);
    }

    /// <summary>
    /// The first case has nobody in the first slot; the second has a member there, so the refusal
    /// must come from the level itself.
    /// </summary>
    [Theory]
    [InlineData(500, Team.EmptySlot)]
    [InlineData(11, Constant.DefaultZombieUnitId)]
    public void AnEmptyTeamAndTheGatedLevelAreRefused(int levelId, int member)
    {
        Player.GetSelectTeam().UnitIds[0] = member;
        var dialog = Open<LevelDialog>(Databases.Chapters.FindLevelDataConfig(levelId) ?? Level(levelId));
        Click(dialog.Attack);
        StepSeconds(0.5f);
        Assert.Single(Shown<TipDialog>());
        Assert.True(dialog.Exists());
        Assert.False(Game.HUD.Loading.IsInLoading);
    }

    private static LevelDataConfig Level(int id = 500) => new() { Id = id, Name = "Test" };

    private static RewardPreview Preview(bool onlyOnce) =>
        new() { GoalReward = GoalReward.GetGoalReward(CurrencyType.Money, 5), OnlyOnce = onlyOnce };
}

/// <summary>Counts how often it is run.</summary>
internal sealed class CountedEvent : Event
{
    public float Seconds { get; init; }
    public int Runs { get; private set; }

    public override System.Collections.IEnumerator Invoke(EventStage stage)
    {
        // The body of an iterator runs only when it is first advanced, so a run is counted when
        // the event is stepped, not when Invoke is merely called.
        Runs++;
        yield return Wait.Seconds(Seconds);
    }
}
