/*
 * Runs story events in a live level and checks what they change, what they log and when their list
 * ends. Most tests start a list with Event.StartLevelEvents, either from event objects or through
 * Run, which reads it from its written form. They then step the game's time and watch IsDone on
 * the returned list, since an event may hold the ones after it. Count and Failing are small events
 * for measuring and breaking a list, and EventList is the component that Run reads written events
 * into.
 */
using System.Collections;

namespace Nerovia.Tests;

public sealed class EventTests : LevelTest
{
    private const string Story = "fb0b06f8-ba4d-4c81-9cfa-cf75dfa88de2";

    /// <summary>
    /// True when either of the two is held. Assert.False on it therefore proves that both were
    /// given back, while Assert.True proves only that one is held.
    /// </summary>
    private static bool IsLocked => !Game.MainHUD.CanvasGroup.Interactable || !SpawnQuad.Instance.CanControl;

    [Fact]
    public void AListGoesOnPastEventsThatAreMissingOrFail()
    {
        bool done = false;
        Event.StartLevelEvents(
            [null, new Failing(atOnce: true), new Failing(atOnce: false), new AddTag { Tag = "last" }],
            () => done = true
        );
        // The third event yields once before it throws, so without a step the list cannot have
        // reached the tag.
        Assert.Empty(Player.TagList);
        StepUntil(() => done);
        Assert.Equal(["last"], Player.TagList);
        // One error each for the null entry, the throw out of Invoke and the throw out of the
        // running iterator.
        Assert.Equal(3, TakeErrors().Length);
    }

    /// <summary>Each event of a list was run on a routine and two iterators of its own: 256 bytes more an event.</summary>
    [Fact]
    public void AListMakesNothingMoreForEachEventThatItRuns()
    {
        var stage = new EventStage(Player, null);
        Count[] one = [new()];
        Count[] eight = [.. Enumerable.Range(0, 8).Select(_ => new Count())];
        // Reads this thread's allocations only. Count ends at once, so the whole list is over
        // within Routine.Start and nothing falls outside the two readings.
        long Bytes(Count[] events)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(Routine.Start(Event.RunEvent(events, null, stage)).IsDone);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // These first runs take the cost of what is made only on first use; their results are
        // thrown away, and they account for one of the two runs checked below.
        Bytes(one);
        Bytes(eight);
        // A list may have a cost of its own; equal bytes for one and for eight events show that no
        // event adds to it.
        Assert.Equal(Bytes(one), Bytes(eight));
        Assert.All(eight, count => Assert.Equal(2, count.Runs));
    }

    /// <summary>
    /// A level's list started once an earlier one is over runs on that one's runner, routines and steps, and on the
    /// HUD's stage: a story started by a goal in mid-battle made about 740 bytes, and switching an object on 128 more.
    /// </summary>
    [Fact]
    public void AListStartedOnceAnotherIsOverMakesNothing()
    {
        var count = new Count();
        Event[] events =
        [
            count,
            new SetActive { Path = new SceneObjectPath { Value = "Level/Nowhere" } },
            new SetActive { Path = new SceneObjectPath { Value = "Nowhere" } },
            new ShowSceneFlowChat { FlowchartKey = "none" },
        ];
        Assert.True(Event.StartLevelEvents(events).IsDone);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = Event.StartLevelEvents(events);
        // The tuple's parts are worked out left to right, so the bytes are read before the
        // comparison can allocate. Two runs of count show that the second list did run.
        Assert.Equal((0, true, 2), (GC.GetAllocatedBytesForCurrentThread() - before, again.IsDone, count.Runs));
        Assert.False(IsLocked);
    }

    [Theory]
    [InlineData("NewChapter: 99")]
    [InlineData("ShowFlowChat")]
    [InlineData("CheckTeamNeedGuide")]
    [InlineData("CheckFirstBuildNeedGuide")]
    [InlineData("FirstUseBlackMarketGuide")]
    [InlineData("ShowFlowChatForAsyncHandle: NoSuchScript")]
    public void AnEventWithNothingToShowLogsUnlocksAndEnds(string written)
    {
        // The team's lesson is wanted only while a zombie waits outside the team.
        Player.UnlockZombie(Rows.Unit("brute"));
        var list = Run(written);
        StepUntil(() => list.IsDone);
        Assert.NotEmpty(TakeErrors());
        Assert.False(IsLocked);
    }

    [Fact]
    public void RewardNoticesComeOneAtATimeAndOnlyForWhatIsOwned()
    {
        GoalReward[] rewards =
        [
            new(GoalRewardType.ZombieSkin, new ZombieSkinReward(Rows.Unit("shambler"), 1)),
            new(GoalRewardType.UnlockZombie, Rows.Unit("brute")),
            new(GoalRewardType.Skill, 1),
        ];
        // The rewards are given first because a notice needs its reward to be owned. Buckethead is
        // never given, so its event passes without a dialog and the brute's is the first to
        // appear.
        Array.ForEach(rewards, reward => GoalComponent.InvokeReward(reward));
        // OfType leaves out a null, so a reward that converts to no event adds nothing to the
        // list.
        var list = Event.StartLevelEvents([
            new UnlockZombie { ZombieId = Rows.Unit("buckethead") },
            .. rewards.Select(Event.ConvertRewardEvent).OfType<Event>(),
        ]);

        StepSeconds(2);
        var zombie = Assert.IsType<NewZombieDialog>(Assert.Single(Shown<Dialog>()));
        Assert.Equal(Rows.Unit("brute"), zombie.Data.Id);
        Click(zombie.Continue);
        StepSeconds(2);
        Assert.False(list.IsDone);
        var skill = Assert.IsType<NewSkillDialog>(Assert.Single(Shown<Dialog>()));
        Assert.Equal(RichText.Strip(Databases.Skills.GetCharacterSkillConfig(1)!.GetLabel(1)), skill.Desc.PlainText);
        Click(skill.Continue);
        StepUntil(() => list.IsDone);
    }

    [Fact]
    public void TheChapterNoticeHoldsItsListUntilContinue()
    {
        var list = Event.StartLevelEvents([new ShowChapterNoticeDialog(), new ShowChapterNoticeDialog()]);
        StepSeconds(2);
        Click(Assert.IsType<ChapterNoticeDialog>(Assert.Single(Shown<Dialog>())).Continue);
        StepSeconds(1);
        Assert.False(list.IsDone);
        Click(Assert.IsType<ChapterNoticeDialog>(Assert.Single(Shown<Dialog>())).Continue);
        StepUntil(() => list.IsDone);
    }

    [Fact]
    public void AStoryThatIsCompletedEarlyCountsOnlyOnceItIsUnlocked()
    {
        Run($"CompleteMainStory: {Story}");
        Assert.False(Game.Scene.GetCurrentChapterIsFinish());
        // The early completion is remembered: unlocking alone, with no second completion, finishes
        // the chapter.
        Run($"UnlockMainStory: {Story}");
        Assert.True(Game.Scene.GetCurrentChapterIsFinish());
    }

    [Fact]
    public void WhatTheEscapeLendsIsTakenBack()
    {
        var stats = Player.StatValueDic.ToDictionary();
        double maxEnergy = Player.GetCurrencyMaxValue(CurrencyType.Energy);
        // Lent twice in one list, yet the stat below must rise by 1 and not by 2, and a single
        // reset must undo it.
        Run("FirstChapterConfig, FirstChapterConfig");
        Assert.Equal(
            [Rows.Unit("brute"), Rows.Unit("shambler"), -1, -1, -1, -1],
            Game.MainHUD.Team.TeamSlots.Select(slot => slot.UnitId)
        );
        Assert.Equal(
            stats[StatType.ZombieBasicAttributesTimes] + 1,
            Player.GetStatValue(StatType.ZombieBasicAttributesTimes)
        );
        Assert.False(Game.MainHUD.StoreButton.Interactable);

        Run("FirstChapterConfigReset");
        Assert.Equal([Rows.Unit("shambler"), -1, -1, -1, -1, -1], Player.GetSelectTeam().UnitIds);
        Assert.Equal(stats, Player.StatValueDic);
        Assert.Equal(maxEnergy, Player.GetCurrencyMaxValue(CurrencyType.Energy));
        Assert.True(Game.MainHUD.StoreButton.Interactable);
    }

    [Fact]
    public void EventsThatRunAgainAddNothingTwice()
    {
        var world = Player.UserWorld;
        int badge = world.Application<SocialNetwork>().Notification;
        Player.AddSoulFragments(DrawIdeaPerson.Girl, 7);
        for (int i = 0; i < 2; i++)
            Run(
                "UnlockLevel: 1, AddInvalidBlog: 100000, UnLockSoulFragment: Girl, RefreshDMComicsHeroDeadStateEvent: 25"
            );
        Assert.Equal([0, 1], Player.UnlockLevelIds);
        // This form of Assert.Single counts the entries equal to 100000, so other blogs in the
        // list do not matter.
        Assert.Single(world.Application<SocialNetwork>().HomeBlogList, 100000);
        Assert.Equal(badge + 2, world.Application<SocialNetwork>().Notification);
        Assert.Equal(7, Player.DrawIdeaFragments[DrawIdeaPerson.Girl]);
        Assert.True(world.Application<DMComics>().HeroStateDic[25] is { IsUnLock: true, IsDead: true });
    }

    [Fact]
    public void SealingSparesEmptyPlacesAndUnsealingLiftsEverySeal()
    {
        Run("FirstChapterConfig, DisableUseZombieAndSkill: true");
        Assert.Equal(
            [true, true, false, false, false, false],
            Game.MainHUD.Team.TeamSlots.Select(slot => slot.GetSealState())
        );
        // Sealed by hand, since the event passes over empty places: unsealing must reach this one
        // as well.
        Game.MainHUD.Team.TeamSlots[5].SetSealState(true);
        Run("DisableUseZombieAndSkill: false");
        Assert.DoesNotContain(Game.MainHUD.Team.TeamSlots, slot => slot.GetSealState());
    }

    [Fact]
    public void AGateLocksForItsTutorialAndIsSkippedOncePassed()
    {
        const string Gate = "FirstUseBlackMarketGuide: { Flowchart: { Flowchart: [Wait: 1] } }";
        var first = Run(Gate);
        // Half a second falls inside the flowchart's wait of 1, so the lock is seen while the
        // tutorial still plays.
        StepSeconds(0.5f);
        Assert.True(IsLocked && Player.UserWorld.BlackMarket.IsFirstOpen);
        StepUntil(() => first.IsDone);
        Assert.False(IsLocked);

        Player.ConstructionComplete(MotherBaseBuildingType.Blood);
        // IsDone with no step taken means that no gate played; the first alone would have held the
        // list for its wait.
        Assert.True(Run($"{Gate}, CheckFirstBuildNeedGuide, FirstChapterConfig, CheckTeamNeedGuide").IsDone);
    }

    /// <summary>The team's lesson asks for a zombie to be dragged in, which one already in the team cannot be.</summary>
    [Fact]
    public void TheTeamLessonIsPlayedOnlyWhileAZombieWaitsOutsideTheTeam()
    {
        var (shambler, brute) = (Rows.Unit("shambler"), Rows.Unit("brute"));
        Player.UnlockZombie(brute);
        Player.GetSelectTeam().UnitIds =
        [
            shambler,
            Team.EmptySlot,
            brute,
            Team.EmptySlot,
            Team.EmptySlot,
            Team.EmptySlot,
        ];
        Assert.True(Run("CheckTeamNeedGuide").IsDone);
        Assert.Empty(TakeErrors());

        Player.GetSelectTeam().UnitIds[2] = Team.EmptySlot;
        // The bare event has no flowchart to play, so the logged errors are the sign that the
        // lesson was asked for.
        var list = Run("CheckTeamNeedGuide");
        StepUntil(() => list.IsDone);
        Assert.NotEmpty(TakeErrors());
    }

    [Fact]
    public void WhatWasLeftLyingIsClaimedBeforeTheListGoesOn()
    {
        var prop = Props.Drop(Databases.Items.FindItemConfig(10)!, new Vector3(5, 5, 0));
        var list = Event.StartLevelEvents([.. ClaimItem.ForLooseProps()]);
        StepSeconds(1);
        Assert.False(list.IsDone);
        StepUntil(() => list.IsDone);
        Assert.False(prop.Exists());
        Assert.Equal(1, Player.GetItemCount(10));
    }

    [Fact]
    public void ThePlacementHintHoldsTheBattleAndTheListUntilItIsClosed()
    {
        var list = Run("OpenTipDialog: Placement");
        StepSeconds(1);
        Assert.Equal((0, false), (TimeSystem.TimeScale, list.IsDone));
        Assert.Single(Shown<PlacementTipDialog>()).Dispose();
        StepUntil(() => list.IsDone);
        Assert.Equal(1, TimeSystem.TimeScale);
    }

    /// <summary>
    /// Starts events from their written form, separated by commas: "UnlockLevel: 1, AddInvalidBlog:
    /// 100000" is put between the brackets of "EventList: [...]", and Make builds the component
    /// whose two Events are started. The HUD's team is refreshed first, so that its slots show a
    /// team changed by the test.
    /// </summary>
    private StartedList Run(string written)
    {
        Game.MainHUD.Team.RefreshTeam(Player.GetSelectTeam());
        return Event.StartLevelEvents(Make($"EventList: [{written}]").Require<EventList>().Events);
    }

    private sealed class Count : InstantEvent
    {
        public int Runs;

        protected override void Run(EventStage stage) => Runs++;
    }

    /// <summary>
    /// Fails in one of two places: with atOnce, Invoke throws before there is an iterator; without
    /// it, the iterator it returns throws when resumed after its first yield.
    /// </summary>
    private sealed class Failing(bool atOnce) : Event
    {
        /// <summary>
        /// Invoke must not be an iterator method itself, as its body would then wait for the first
        /// MoveNext and the throw would come late.
        /// </summary>
        public override IEnumerator Invoke(EventStage stage) =>
            atOnce ? throw new InvalidOperationException() : FailLater();

        private static IEnumerator FailLater()
        {
            yield return null;
            throw new InvalidOperationException();
        }
    }
}

public sealed class EventList : Behaviour
{
    /// <summary>
    /// Lets the list be written straight after the component's name, as Run does, without naming
    /// Events.
    /// </summary>
    [MainValue]
    public List<Event> Events = [];
}
