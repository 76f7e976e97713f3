/*
 * Plays short battles to check how goals start, are met, pay, fail and end. A test describes its
 * level as text with WriteLevel, calls Start, steps time or changes the battle, and then reads
 * Game.Goal, the player's currencies and the recorded result of the level. Units and zones belong
 * to a sub-goal through AddToGoal, which names the sub-goal's Id. The level must be written before
 * Start, and tests that play it again call Leave in between. Some tests also measure the bytes
 * allocated by steps that happen in mid-battle.
 */
namespace Nerovia.Tests;

public sealed class GoalTests : LevelTest
{
    private const string Target = "/Target: { Place: A, DeployUnit: 0, AddToGoal: it }";
    /// <summary>
    /// The brace is left open on purpose: each use appends the area components that it needs and
    /// closes it.
    /// </summary>
    private const string Zone = "/Zone: { base: Zone, AddToGoal: it, Place: { Mark: Z, Offset: [0.5, 0] }, ";

    /// <summary>
    /// One entry for each kind of sub-goal: the condition as text, the objects that it needs, and
    /// the act that makes it hold. The values lie just past their limits or on them: the health
    /// drops to 0.4 for "&lt; 0.5", the key is set to 2 for "&gt;= 2", and the power to 11 for
    /// "&gt; 10". For Time, the 3 seconds that the test lets pass plus 2 more here reach the 5
    /// asked.
    /// </summary>
    private static readonly Dictionary<string, (string Condition, string Objects, Action Fulfil)> s_Kinds = new()
    {
        ["KillAll"] = ("KillAll", Target, () => Kill("Target")),
        ["KillTarget"] = ("KillTarget", Target, () => Kill("Target")),
        ["Protect"] = ("Protect: { Distance: 2 }", Target, () => Kill("Target")),
        ["KillQuantityTarget"] = ("KillQuantityTarget: 1", Target, () => Kill("Target")),
        ["Collect"] = (
            "Collect",
            "/Crate: { Place: A, DeployStaticUnit: item_crate, AddToGoal: it }",
            () => Kill("Crate")
        ),
        ["Time"] = ("Time: 5", "", () => StepSeconds(2)),
        ["Hp"] = ("Hp: \"< 0.5\"", Target, () => Battle.Get<HPData>(EntityOf("Target")).Hp.CurrentValue *= 0.4f),
        ["UnitInBuilding"] = (
            "UnitInBuilding: false",
            "/Hut: { Place: H, DeployBuilding:, AddToGoal: it, /Door: { Place: D, DeployDoor: door_wood } }\n/Target: { Place: H, DeployUnit: 0 }",
            () => Kill("Target")
        ),
        ["GoalValue"] = (
            "GoalValue: { Key: keys, Condition: \">= 2\" }",
            "",
            () => Game.Goal.CustomGoalValues["keys"] = 2
        ),
        ["LightHousePower"] = (
            "LightHousePower: \"> 10\"",
            "",
            () => Player.UserWorld.LighthouseOrganization.Power.CurrentValue = 11
        ),
        // The zone spans x from 18.5 to 22.5, so these stand in its last, partial column.
        ["Escape"] = (
            "AreaGoal",
            Zone + "GoalAreaAuthoring: 2, EscapeGoalAreaAuthoring: }",
            () => Array.ForEach([7f, 8f], y => Zombie(22.3f, y))
        ),
        ["HasUnit"] = ("AreaGoal", Zone + "HasUnitGoalAreaAuthoring: }", () => Zombie(20, 7.5f)),
        ["TargetEscape"] = (
            "AreaGoal",
            Zone + "TargetEscapeGoalAreaAuthoring: Runner }\n/Runner: { at: [3, 25], DeployUnit: 0 }",
            () => Battle.Set(EntityOf("Runner"), new Translation(new Vector3(20, 7.5f, 0)))
        ),
    };

    public static TheoryData<string> Kinds => [.. s_Kinds.Keys];

    [Theory, MemberData(nameof(Kinds))]
    public void EachKindOfSubGoalWinsTheLevelOnlyOnceItHolds(string kind)
    {
        var (condition, objects, fulfil) = s_Kinds[kind];
        WriteLevel(
            $"Goals: {{ Id: win, SubGoals: {{ Id: it, {condition} }}, SuccessfulResult: LevelSuccess }}",
            objects
        );
        Start();
        // Three seconds without a win show that the condition does not hold from the start. After
        // it is fulfilled the win has two seconds to come, which leaves room for a check made once
        // a second.
        StepSeconds(3);
        Assert.Null(Player.GetCompleteLevelDetail(LevelId));
        fulfil();
        StepUntil(() => Player.GetCompleteLevelDetail(LevelId) is not null, 2);
    }

    /// <summary>
    /// Follows one chain: first holds at once, runs its list of results and starts second, which in
    /// turn stops never. The goal escort runs beside them to be failed at the end.
    /// </summary>
    [Fact]
    public void ResultsStartStopUnlockAndChangeThings()
    {
        WriteLevel(
            """
            Goals:
              - Id: first
                SubGoals: { Id: it, Hp: "> 0" }
                SuccessfulResult:
                  - HandleComponent: { ComponentData: { TeamId: 3 } }
                  - ControlGoalValue: { Key: n, NewValue: 2.7 }
                  - ControlGoalValue: { Key: n, Operator: Addition, NewValue: 0.5 }
                  - UnlockArea: Cover
                  - Reward: 7 Energy
                  - Reward: 7 Money
                  - TriggerEvent: [AddTag: told]
                  - NextGoal: second
              - { Id: second, SubGoals: { Id: now, Complete }, SuccessfulResult: { StopGoal: never } }
              - { Id: never, SubGoals: { Id: late, Time: 999 }, SuccessfulResult: { ControlGoalValue: { Key: stopped, NewValue: 1 } } }
              - { Id: escort, SubGoals: [{ Id: note, Comment }, { Id: ward, KillTarget }], FailedCondition: ward, FailedResult: LevelFail }
            """,
            Target
                + "\n/Ward: { Place: B, DeployUnit: 0, AddToGoal: ward }\n/Cover: { base: Cover, Place: Z, DeployAreaSlice: { UnlockObjects: Ambush } }"
                + "\n/Ambush: { active: false, Place: Z, DeployUnitArea: [{ Id: 0, Number: 3 }] }"
        );
        int failures = 0;
        Start(callbacks: new() { OnLevelFailed = () => failures++ });
        // Energy neither grows by itself nor starts above zero, so the 7 expected below can come
        // only from the reward.
        Player.EnergyIncreasePerSecond = 0;
        Player.SetCurrencyValue(CurrencyType.Energy, 0);
        StepSeconds(2);

        // Energy is paid as soon as the goal is met, while the money reward is held back for a
        // win; this level is lost, so none is paid.
        Assert.Equal(
            (7, 0),
            (Player.GetCurrencyValue(CurrencyType.Energy), Player.GetCurrencyValue(CurrencyType.Money))
        );
        Assert.Contains("told", Player.TagList);
        Assert.Equal(Constant.Human2TeamId, Battle.Get<TeamId>(EntityOf("Target")).Value);
        // Setting n to 2.7 keeps only the whole 2, and adding 0.5 keeps its fraction, which gives
        // 2.5. Stopping the goal never runs its successful result although its 999 seconds have
        // not passed, hence the 1 under "stopped".
        Assert.Equal(new Dictionary<string, float> { ["n"] = 2.5f, ["stopped"] = 1 }, Game.Goal.CustomGoalValues);
        // Target and Ward make two, and the unlocked cover switches on an ambush of three more.
        Assert.Equal(5, LevelSystem.EnemyCount);
        Assert.Equal(0, failures);

        Kill("Ward");
        Step(5);
        // A win declared after the loss must change nothing: there is still one failure and no
        // recorded result.
        Game.Goal.BattleSuccess();
        Assert.Equal(1, failures);
        Assert.Null(Player.GetCompleteLevelDetail(LevelId));
    }

    /// <summary>
    /// The goal later is named by a NextGoal, so it starts only when first is met, and it joins the
    /// list behind long. As its sub-goal holds at once, it ends soon after first.
    /// </summary>
    [Fact]
    public void EndedGoalsStayStruckOutForALingerEachAndThenLeaveTheListInTheOrderTheyEnded()
    {
        WriteLevel(
            """
            Goals:
              - { Id: first, SubGoals: { Id: it, KillTarget }, SuccessfulResult: { NextGoal: later } }
              - { Id: later, SubGoals: { Id: now, Complete } }
              - { Id: long, SubGoals: { Id: wait, Time: 99 } }
            """,
            Target
        );
        Start();
        StepSeconds(1);
        Kill("Target");
        StepSeconds(1.3f);
        var goals = Game.Goal;
        // Both ended goals are still in the current list here, marked as finished; only after
        // their linger do they move to the finished list.
        Assert.Equal(["first", "long", "later"], goals.CurrentGoalDataList.Select(running => running.Goal.Id));
        Assert.All(
            goals.CurrentGoalDataList.Where(running => running.Goal.Id != "long"),
            running => Assert.True(running.IsFinish)
        );

        StepUntil(() => goals.FinishGoalDataList.Count == 2, 0.5f);
        Assert.Equal(["first", "later"], goals.FinishGoalDataList.Select(running => running.Goal.Id));
        Assert.Equal(["long"], goals.CurrentGoalDataList.Select(running => running.Goal.Id));
    }

    /// <summary>
    /// A fallen target marks its goal, a result finds the next goal by its id and a goal of hit points is checked every
    /// second, all in mid-battle: with their closures and enumerators the three made 352 bytes.
    /// </summary>
    [Fact]
    public void ATargetMarksItsGoalAndAGoalOfHitPointsIsCheckedWithNoGarbage()
    {
        WriteLevel("Goals: [{ Id: first, SubGoals: { Id: it, Hp: \"< 0.5\", Name: Hurt it } }]", Target);
        Start();
        StepSeconds(2);
        var (goals, running) = (Game.Goal, Game.Goal.CurrentGoalDataList[0]);
        var binding = running.SubGoalBindDataList[0];
        // At full health the goal is not met. This call also comes before the measurement, so that
        // one-time costs of a first call are not counted below.
        Assert.False(binding.CheckGoalStatus());
        // Cleared so that the later check proves that SetDirty set it.
        running.IsDirty = false;

        // The counter covers this thread only. Nothing but the three calls stands between the two
        // readings, and their results are checked afterwards, because an assertion could allocate
        // too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        goals.SetDirty(running.RunTimeId);
        var found = goals.LevelDataConfig!.FindGoal("first");
        bool met = binding.CheckGoalStatus();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.True(running.IsDirty);
        Assert.Same(running.Goal, found);
        Assert.False(met);
        Battle.Get<HPData>(EntityOf("Target")).Hp.CurrentValue *= 0.4f;
        Assert.Equal(0.4f, binding.HpShare, 4);
        Assert.True(binding.CheckGoalStatus());
    }

    /// <summary>A row made with the level made its strike-out as its sub-goal ended, 432 bytes in a settled battle.</summary>
    [Fact]
    public void ARowMadeWithTheLevelStrikesOutWithNoGarbageAndThenHides()
    {
        WriteLevel("Goals: [{ Id: first, SubGoals: { Id: it, KillTarget, Name: Eat it } }]", Target);
        Start();
        StepSeconds(2);
        var binding = Game.Goal.CurrentGoalDataList[0].SubGoalBindDataList[0];
        var row = binding.GoalHUD!;
        // The status is set by hand instead of killing the target, so that the measurement holds
        // only the refresh of the row.
        binding.GoalStatus = GoalStatus.Complete;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Game.MainHUD.Missions.RefreshMission();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The refresh only begins the strike-out: the line is still empty and the row shown. After
        // 0.6 seconds the line is full and the row hidden.
        Assert.Equal((0f, true), (row.CompleteLine.FillAmount, row.Node.Active));
        StepSeconds(0.6f);
        Assert.Equal((1f, false), (row.CompleteLine.FillAmount, row.Node.Active));
    }

    [Fact]
    public void AWinPaysOnceAndFirstWinRewardsNeverAgain()
    {
        WriteLevel(
            $$"""
            {{PaidStages(silver: 20, copper: 30)}}
            GoalRewards: 1000 Money
            HardGoalRewards: 100000 Money
            Goals: { Id: win, SubGoals: { Id: it, Time: 3 }, SuccessfulResult: [Reward: 10000 Money, LevelSuccess, LevelSuccess] }
            """
        );
        Player.IsFirstInToHardModeLevel = true;
        // The goal takes 3 seconds, which misses gold at 2 but is within silver at 20. The first
        // win thus pays 10 for silver and 100 for copper, 1000 from GoalRewards and 10000 from the
        // goal's own reward: 11110. The second LevelSuccess in the list adds nothing.
        Assert.Equal(11110, Win(SceneTypes.Normal));
        Assert.Equal(LevelStage.Silver, Player.GetCompleteLevelDetail(LevelId)!.Stage);
        // Only the stage rewards, 10 and 100, come again. The first hard win adds its own 100000
        // to them, and the next one is back to 110.
        Assert.Equal(110, Win(SceneTypes.Normal));
        Assert.Equal(100110, Win(SceneTypes.Hard));
        Assert.Equal(110, Win(SceneTypes.Hard));
        Assert.Equal(LevelStage.HardSilver, Player.GetCompleteLevelDetail(LevelId)!.Stage);

        // Plays the level once in the given mode and returns the money earned. The balance is read
        // before Start and again once the level has ended, so that earlier wins do not count.
        static double Win(string sceneType)
        {
            double before = Player.GetCurrencyValue(CurrencyType.Money);
            Start(sceneType);
            StepUntil(() => !CenterControlComponent.IsLevelStart);
            double earned = Player.GetCurrencyValue(CurrencyType.Money) - before;
            Leave();
            return earned;
        }
    }

    /// <summary>
    /// A limited-time level pays its rewards at every win, as it comes back on the map; a zombie or a skill that the
    /// first win unlocked is not unlocked again, and was shown all the same, the zombie then announced as new.
    /// </summary>
    [Fact]
    public void AnUnlockThatThePlayerHasAlreadyIsNotShownAmongTheRewards()
    {
        WriteLevel(
            """
            LevelType: TimeLimit
            ExistDayNum: [1, 3]
            GoalRewards: [5 Money, Zombie brute, Skill 1]
            Goals: { Id: win, SubGoals: { Id: it, Time: 1 }, SuccessfulResult: LevelSuccess }
            """
        );
        // The first win shows all three rewards and the second only the money, which is paid both
        // times: 5 and 5 make the 10 checked below.
        Assert.Equal([GoalRewardType.Currency, GoalRewardType.UnlockZombie, GoalRewardType.Skill], Win());
        Assert.Equal([GoalRewardType.Currency], Win());
        Assert.Equal(10, Player.GetCurrencyValue(CurrencyType.Money));

        static List<GoalRewardType> Win()
        {
            Start();
            StepUntil(() => Shown<LevelCompleteDialog>().Count > 0);
            var result = Shown<LevelCompleteDialog>()[0];
            var shown = result.Data.CurrentGoalRewards.ConvertAll(reward => reward.Type);
            // Closed before the next round, as that round waits for a dialog to be shown and takes
            // the first one.
            result.Dispose();
            Leave();
            return shown;
        }
    }

    /// <summary>
    /// A boss that enters in silver gives the player the whole of silver again: the clock on the HUD goes back to its
    /// start, and the win is paid and recorded by that clock, not by the seconds that the boss took back.
    /// </summary>
    [Fact]
    public void ABossThatEntersInALaterStageGivesItAgainForTheWinToo()
    {
        WriteLevel(
            $$"""
            {{PaidStages(silver: 8, copper: 60)}}
            Goals:
              - { Id: call, SubGoals: { Id: late, Time: 5 }, SuccessfulResult: { TriggerEvent: [SetActive: Boss] } }
              - { Id: win, SubGoals: { Id: it, Time: 8 }, SuccessfulResult: LevelSuccess }
            """,
            "/Boss: { active: false, Place: B, DeployUnit: the_sheriff }"
        );
        Start();
        // The boss is the only unit that the level's text places, so the first unit found marks
        // its entry.
        StepUntil(() => Battle.Query().All(typeof(UnitData)).ToArray().Length > 0);
        // The boss enters at 5 seconds, in silver, which runs from 2 to 8. The clock therefore
        // goes back to 2, where gold ended; the small margin allows for the frames around the
        // entry.
        Assert.InRange(Game.Goal.LevelTime, 2, 2.1f);
        Assert.Equal(LevelStage.Silver, Game.Goal.CurrentStage);
        double before = Player.GetCurrencyValue(CurrencyType.Money);

        StepUntil(() => !CenterControlComponent.IsLevelStart);
        Assert.Equal(LevelStage.Silver, Game.Goal.CurrentStage);
        // Silver and copper pay 10 and 100; gold, already missed when the boss came, is not given
        // back.
        Assert.Equal(110, Player.GetCurrencyValue(CurrencyType.Money) - before);
        Assert.Equal(LevelStage.Silver, Player.GetCompleteLevelDetail(LevelId)!.Stage);
        Assert.Equal(Game.Goal.LevelTime, LevelSystem.LevelAnalyzeData.TotalTime, 0.05f);
    }

    /// <summary>Gold by 2 seconds paying 1, silver 10 and copper 100.</summary>
    private static string PaidStages(int silver, int copper) =>
        $$"""
            GoldStage: { Time: 2, GoalRewards: 1 Money }
            SliverStage: { Time: {{silver}}, GoalRewards: 10 Money }
            CopperStage: { Time: {{copper}}, GoalRewards: 100 Money }
            """;

    /// <summary>
    /// The limits all pass within the 4 seconds played. Gold alone loses at 2 and copper at 3, but
    /// with silver as the last stage the battle goes on, as it does with no stage at all.
    /// </summary>
    [Theory]
    [InlineData("GoldStage: 2", true)]
    [InlineData("GoldStage: 1\nSliverStage: 2", false)]
    [InlineData("GoldStage: 1\nSliverStage: 2\nCopperStage: 3", true)]
    [InlineData("", false)]
    public void RunningOutOfTheLastStageLosesUnlessThatIsSilver(string stages, bool loses)
    {
        WriteLevel(stages);
        Start();
        StepSeconds(4);
        Assert.Equal(loses, !CenterControlComponent.IsLevelStart);
    }

    /// <summary>
    /// Goals are checked once a second: one met in the last of the time still wins as the time runs out, and so does
    /// one that it starts, which holds already and would otherwise have been lost with the clock.
    /// </summary>
    [Theory]
    [InlineData("Goals: { Id: win, SubGoals: { Id: it, KillAll }, SuccessfulResult: LevelSuccess }")]
    [InlineData(
        """
            Goals:
              - { Id: bite, SubGoals: { Id: one, KillQuantityTarget: 1 }, SuccessfulResult: { NextGoal: win } }
              - { Id: win, SubGoals: { Id: it, KillAll }, SuccessfulResult: LevelSuccess }
            """
    )]
    public void AGoalMetJustBeforeTheLastStageRunsOutWins(string goals)
    {
        WriteLevel("CopperStage: 3.5\n" + goals, Target);
        int failures = 0;
        Start(callbacks: new() { OnLevelFailed = () => failures++ });
        // The kill falls after the check at 3 seconds, and the next one would come at 4, beyond
        // the limit of 3.5. The level can be won only if the goals are checked once more as the
        // time runs out.
        StepUntil(() => Game.Goal.LevelTime >= 3.1f);
        Kill("Target");
        StepUntil(() => !CenterControlComponent.IsLevelStart);
        Assert.Equal(0, failures);
        Assert.NotNull(Player.GetCompleteLevelDetail(LevelId));
    }

    /// <summary>
    /// A zone counts every frame in which its one target stands in it, and every unit that goes through, however many
    /// come between two checks: the row counts no further than the goal asks.
    /// </summary>
    [Theory]
    [InlineData(
        "TargetEscapeGoalAreaAuthoring: { Target: Runner, NeedDestroy: false } }\n/Runner: { at: [3, 25], DeployUnit: 0 }",
        "1/1"
    )]
    [InlineData("GoalAreaAuthoring: 2, EscapeGoalAreaAuthoring: }", "2/2")]
    public void AZonesRowCountsNoFurtherThanItsGoalAsks(string zone, string shown)
    {
        // The goal has no result, so the battle goes on after it is met and the row can still be
        // read.
        WriteLevel("Goals: { Id: side, SubGoals: { Id: it, AreaGoal, Name: Get there } }", Zone + zone);
        Start();
        var goal = Game.Goal.CurrentGoalDataList[0];
        // The runner is put inside the zone and stays there, to be counted frame after frame. In
        // the other case three zombies pass where two are asked, and the row must show 2/2 and not
        // 3/2.
        if (zone.Contains("Runner"))
            Battle.Set(EntityOf("Runner"), new Translation(new Vector3(20, 7.5f, 0)));
        else
            Array.ForEach([7f, 7.5f, 8f], y => Zombie(22.3f, y));
        StepUntil(() => goal.IsFinish, 1.5f);
        Assert.Equal(shown, goal.SubGoalBindDataList[0].GoalHUD!.Progress.PlainText);
    }

    /// <summary>
    /// Each entry pairs an action, as written in a level, with a test of its effect on a unit. All
    /// of them run in one battle, each with a goal, a sub-goal and a unit of its own, so that one
    /// action cannot hide the effect of another.
    /// </summary>
    [Fact]
    public void EachKindOfActionReachesTheEntitiesOfItsGoal()
    {
        (string Action, Func<Entity, bool> HasActed)[] kinds =
        [
            (
                "ComponentData: { HpData: { Value: { Hp: { OriginalValue: 7, CurrentValue: 7 } } } }",
                unit => Battle.Get<HPData>(unit).Hp.OriginalValue == 7
            ),
            ("ComponentData: { LockHp: { Value: { Time: -1 } } }", unit => Battle.Has<LockHp>(unit)),
            ("ComponentData: { RunAwayData: 4 }", unit => Battle.Has<RunAwayData>(unit)),
            ("HandleType: Remove, ComponentData: AttackEvaluate", unit => !Battle.Has<AttackEvaluate>(unit)),
            (
                "ComponentData: { DamageEventBufferElementData: { Value: { Damage: 9999 } } }",
                GoalComponent.CheckDestroy
            ),
            ("ComponentData: DestroyEntity", unit => !Battle.Exists(unit)),
            (
                "ComponentData: { GoalEffect: Shining }",
                unit =>
                    Battle
                        .Query()
                        .All(typeof(Parent), typeof(SpriteSheetParticleData))
                        .ToArray()
                        .Any(effect => Battle.Get<Parent>(effect).Value == unit)
            ),
        ];
        var numbers = Enumerable.Range(0, kinds.Length);
        // Entry i gives the goal g{i}, whose sub-goal s{i} holds at once, and a unit at x = 3 +
        // 3i; the seven units thus stand from 3 to 21. A new kind needs only a new entry, as long
        // as its unit still fits on the map.
        WriteLevel(
            "Goals:"
                + string.Concat(
                    numbers.Select(i =>
                        $"\n  - {{ Id: g{i}, SubGoals: {{ Id: s{i}, Complete }}, SuccessfulResult: {{ HandleComponent: {{ {kinds[i].Action} }} }} }}"
                    )
                ),
            string.Join(
                '\n',
                numbers.Select(i => $"/Unit{i}: {{ at: [{3 + 3 * i}, 25], DeployUnit: 0, AddToGoal: s{i} }}")
            )
        );
        Start();
        Step(5);
        // The action is passed as the message, so a failure tells which kind did not act.
        Assert.All(numbers, i => Assert.True(kinds[i].HasActed(EntityOf($"Unit{i}")), kinds[i].Action));
    }

    [Fact]
    public void AGoalThatStartsInMidBattleWasMadeAsTheBattleStartedAndMakesNothingAsItStarts()
    {
        WriteLevel(
            """
            Goals:
              - { Id: first, SubGoals: { Id: wait, Time: 99 }, SuccessfulResult: [NextGoal: second, NextGoal: third] }
              - { Id: second, SubGoals: { Id: it, KillTarget, Name: Eat it } }
              - { Id: third, SubGoals: { Id: ward, KillTarget, Name: Eat the ward } }
            """,
            Target + "\n/Ward: { Place: B, DeployUnit: 0, AddToGoal: ward }"
        );
        Start();
        StepSeconds(3);
        // Both goals are looked up before the measurement, which leaves AddGoal alone inside it.
        var (second, third) = (
            Game.Goal.LevelDataConfig!.FindGoal("second")!,
            Game.Goal.LevelDataConfig.FindGoal("third")!
        );
        // Starting one goal first takes the one-time costs of the path out of the measurement,
        // which is then made on a goal that has not been started before.
        Game.Goal.AddGoal(second);
        Step();

        // A goal made its lists and their bindings as it started, and its row and mark their records and words: 1,240 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Game.Goal.AddGoal(third);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var started = Game.Goal.CurrentGoalDataList[^1];
        // Run-time ids count up from 0 in the order of starting: first has 0, second 1 and third
        // 2.
        Assert.Equal(("third", 2), (started.Goal.Id, started.RunTimeId));
        // One more frame lets the new goal begin; only then are its status and the mark on its
        // target checked, so that doing without garbage does not mean doing nothing.
        Step();
        Assert.Equal(GoalStatus.Executing, started.GoalStatus);
        Assert.True(Battle.Has<GoalTarget>(EntityOf("Ward")));
    }
}
