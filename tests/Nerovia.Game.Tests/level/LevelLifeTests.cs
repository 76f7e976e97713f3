/*
 * Plays whole levels through the booted game to check how a level loads, starts, is retried, lost
 * and left, and what its battle leaves in the world, the HUD and the player's data. A level test
 * first calls WriteLevel, which writes the yard, scene and row and then reboots the game, so
 * changes to the player or the databases come after it. Start loads the level and steps frames
 * until its battle is on; Leave ends it and steps until the end is reported. Battle always means
 * the current World.Default, so after a retry it is another world than before.
 */
using System.Runtime.CompilerServices;

namespace Nerovia.Tests;

public sealed class LevelLifeTests : LevelTest
{
    [Fact]
    public void HardModeAddsItsObjectsAndTougherHumansAndLeavesNothingBehind()
    {
        WriteLevel(
            "",
            "/Guard: { Place: A, DeployUnit: 0 }\n/HardMode: { active: false, /Extra: { Place: B, DeployUnit: 0 } }"
        );
        Start();
        // Read in normal mode as the base for the factor of six below, so the test holds whatever
        // health the unit's row gives.
        float normalHp = Battle.Get<HPData>(EntityOf("Guard")).Hp.OriginalValue;
        Assert.Equal(1, LevelSystem.EnemyCount);
        // Put there only to be left behind: the hard run below must count no zombies.
        Zombie(5, 25);
        Leave();

        Start(SceneTypes.Hard);
        // Two enemies are the Guard and the Extra under /HardMode, whose own "active: false" kept
        // it out of the normal run's count of one.
        Assert.Equal((2, 0), (LevelSystem.EnemyCount, LevelSystem.ZombieCount));
        Assert.Equal(normalHp * 6, Battle.Get<HPData>(EntityOf("Guard")).Hp.OriginalValue, 1f);
        // One more scene than these two would mean that the normal run's had stayed loaded.
        Assert.Equal(2, Scenes.Loaded.Count(scene => scene != Scenes.Persistent));
    }

    [Fact]
    public void ARetryKeepsItsModeAndALevelTakenDownLetsItsWorldGo()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start(SceneTypes.Hard);
        // Only a weak reference is kept, since a strong one held here would itself keep the world
        // alive and fail the last assertion.
        var first = CurrentWorld();
        Game.Goal.RestartLevel();
        // The world is compared as well as the flag, so that a flag still set from the first
        // attempt cannot end the wait too early.
        StepUntil(() => CenterControlComponent.IsLevelStart && !IsCurrent(first));
        Assert.Equal(SceneTypes.Hard, CenterControlComponent.SceneType);

        var second = CurrentWorld();
        Leave();
        // The second collection takes what the finalizers run by the first one have let go of.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal((false, false), (first.IsAlive, second.IsAlive));
    }

    [Fact]
    public void NewsThatABattleGivesTheAppsLightsThePhonesBadgeAsTheBattleIsLeft()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Game.CenterControl.Phone.LoadSmartPhoneApplicationData(Player);
        Start();
        // As it stood for a player who had seen every app's news before the battle.
        Game.MainHUD.Phone.Badge.Active = false;
        // Set while the battle runs, but the badge is looked at only after Leave, which is when
        // the news has to show.
        Player.UserWorld.Application<SocialNetwork>().Notification = 1;
        Leave();
        Assert.True(Game.MainHUD.Phone.Badge.Active);
    }

    // Out of line, so that no temporary of the test's own frame keeps a world reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CurrentWorld() => new(World.Default);

    /// <summary>
    /// Out of line for the same reason as CurrentWorld: Target hands out a strong reference, which
    /// must not linger in a caller's frame. A collected world gives null here, which matches
    /// World.Default only while there is no world.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsCurrent(WeakReference world) => world.Target == World.Default;

    /// <summary>
    /// The frame counts leave the level at different depths of its loading, from the very call that
    /// starts it (0) to a hundred frames in.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(70)]
    [InlineData(100)]
    public void ALevelThatIsLeftWhileItLoadsNeverStartsAndTheNextOneDoes(int frames)
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        // Called directly because Start would wait for the battle to begin, and here it must not.
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        Step(frames);
        Game.Goal.EndLevelAndGoToMap();
        // Gives whatever was still loading the time to arrive, so that a late start or a map that
        // turns up afterwards is caught by the assertions below.
        StepSeconds(3);
        Assert.False(CenterControlComponent.IsInLevel || CenterControlComponent.IsLevelStart);
        Assert.Null(World.Default);
        Assert.Null(Scenes.Find<Map>());

        Start();
        Step(2);
        // Exactly one enemy and one map show that nothing of the abandoned load was added to the
        // level begun after it.
        Assert.Equal((1, 0, 1), (LevelSystem.EnemyCount, LevelSystem.ZombieCount, Scenes.FindAll<Map>().Count()));
    }

    /// <summary>
    /// A level begun from its dialog over a window of the map's, as a quick tap between the sign and the dialog leaves
    /// it: the window goes away with the map, or the team could be changed in the battle, or the phone's apps begin
    /// another level over it, whose goals would run on in that one.
    /// </summary>
    [Theory]
    [InlineData(nameof(SmartPhoneWindow))]
    [InlineData(nameof(EditTeamWindow))]
    [InlineData(nameof(NewYearActivityWindow))]
    public void TheMapsWindowsArePutAwayAsABattleBegins(string name)
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Player.GetSelectTeam().UnitIds[0] = Constant.DefaultZombieUnitId;
        Game.CenterControl.Phone.LoadSmartPhoneApplicationData(Player);
        // The last arm takes any other name, so a window added to the InlineData needs its own arm
        // or the New Year window is tested in its place.
        Windows window = name switch
        {
            nameof(SmartPhoneWindow) => OpenWindow<SmartPhoneWindow>(),
            nameof(EditTeamWindow) => OpenWindow<EditTeamWindow>(),
            _ => OpenWindow<NewYearActivityWindow>(),
        };
        // Opened after the window, which therefore lies open beneath the dialog when Attack is
        // clicked.
        var dialog = Open<LevelDialog>(Assets.Load<LevelDataConfig>("TestLevel"));

        Click(dialog.Attack);
        StepUntil(() => CenterControlComponent.IsLevelStart, seconds: 15);
        StepSeconds(1);
        // ActiveInHierarchy is also false when only a parent of the phone's button is hidden,
        // while the window's own node must be switched off.
        Assert.Equal((false, false), (window.Node.Active, Game.MainHUD.Phone.Button.Node.ActiveInHierarchy));
    }

    /// <summary>
    /// One case spoils the level's row, with a goal that does not exist, and the other its scene,
    /// by taking away the yard's map.
    /// </summary>
    [Theory]
    [InlineData("DefaultGoal: missing", "", "unknown goal")]
    [InlineData("", "/Map: none", "no map")]
    public void ALevelThatCannotBePlayedIsRefusedAtItsLoad(string row, string objects, string fault)
    {
        WriteLevel(row, objects);
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        StepSeconds(4);
        // Exactly one error is allowed, so a refused level must not go on and report further
        // faults after the first.
        Assert.Contains(fault, Assert.Single(TakeErrors()));
        Assert.Null(World.Default);
    }

    [Fact]
    public void ABodyRisesOnceAndItsDropIsPaidExactly()
    {
        WriteLevel("", "/Victim: { Place: A, DeployUnit: { UnitId: 0, DestroyRewardDataList: 31 Money } }");
        Start();
        // A chance of 1 makes the rising certain, so the counts below do not hang on a random
        // draw.
        Player.StatValueDic[StatType.ProbabilityOfInfection] = 1;
        double before = Player.GetCurrencyValue(CurrencyType.Money);
        Kill("Victim");
        StepSeconds(6);
        Assert.Equal((1, 1), (LevelSystem.DeadCount, LevelSystem.ZombieCount));
        // The reward is 31 Money and the sum must match to the unit: a drop paid twice would give
        // 62.
        Assert.Equal(before + 31, Player.GetCurrencyValue(CurrencyType.Money));
        // The drop waits out of sight for the battle's next.
        Assert.DoesNotContain(Scenes.FindAll<CurrencyDrop>(), drop => drop.Node.ActiveInHierarchy);
    }

    /// <summary>The risings' queue grew its own list as the first body of a battle rose on the stepping thread: 144 bytes.</summary>
    [Fact]
    public void TheFirstBodyToRiseInABattleGoesWithNoGarbage()
    {
        WriteLevel("", "/Victim: { Place: A, DeployUnit: 0 }");
        Start();
        Player.StatValueDic[StatType.ProbabilityOfInfection] = 1;
        var victim = EntityOf("Victim");
        Kill("Victim");
        // The body goes, and its rising is queued, in the frame that begins past its time.
        StepUntil(() => Battle.GetOrDefault<Dead>(victim).Time > 3);
        // The count is per thread, so it covers what the single step below allocates on this
        // thread and nothing that other threads do meanwhile.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        StepSeconds(1);
        // Shows that the body did rise, since a frame in which nothing happened would also have
        // allocated nothing.
        Assert.Equal((1, 1), (LevelSystem.DeadCount, LevelSystem.ZombieCount));
    }

    /// <summary>
    /// The hut names its door, so the two orders cover a building made before its door exists and
    /// one made after it.
    /// </summary>
    [Theory]
    [InlineData("/Hut: { Place: H, DeployBuilding: { Doors: Door } }\n/Door: { Place: D, DeployDoor: door_wood }")]
    [InlineData("/Door: { Place: D, DeployDoor: door_wood }\n/Hut: { Place: H, DeployBuilding: { Doors: Door } }")]
    public void ADoorClosesItsCellOnceInEitherOrderUntilItBreaks(string objects)
    {
        WriteLevel("", objects);
        Start();
        // Assert.Single also holds the door to one cell: a cell listed twice in its buffer would
        // fail here.
        var cell = Assert.Single(Battle.GetBuffer<ReleasePosBuffer>(EntityOf("Door")).AsSpan().ToArray()).Pos;
        Assert.Equal(EntityOf("Hut"), Battle.Get<DoorData>(EntityOf("Door")).BelongBuilding);
        Assert.False(State.PathFindingGrid.GetGridObject(cell).IsWalkable);
        Kill("Door");
        Step(3);
        // The cell is written out, as the door's entity has been killed: D is in column 4 of the
        // yard and five rows above the bottom one, counting from zero.
        Assert.True(State.PathFindingGrid.GetGridObject(new Int2(4, 5)).IsWalkable);
    }

    [Fact]
    public void SpawnersSendTheirWavesAndOneWithoutAGroupSendsNone()
    {
        // Three waves of two units make the six expected. The group with MaxLimit 0 has by far the
        // larger weight, so if it could be drawn, a wave would be lost and the count fall short;
        // /Empty has only such a group and must add nobody.
        WriteLevel(
            "",
            """
            /Waves: { Place: A, UnitSpawnObject: { MaxWareCount: 3, SpawnIntervalRange: [1, 0.5], UnitCombinationWares: [[{ Id: 0, Number: 2 }], { UnitDeploy: [0], MaxLimit: 0, Weight: 99 }] } }
            /Empty: { Place: B, UnitSpawnObject: { MaxWareCount: 3, UnitCombinationWares: { UnitDeploy: [0], MaxLimit: 0 } } }
            """
        );
        Start();
        StepSeconds(6);
        Assert.Equal(6, LevelSystem.EnemyCount);
    }

    [Fact]
    public void EndlessWavesGrowAndTheirBonusesEndWithTheLevel()
    {
        WriteLevel(
            "LevelType: EndLess",
            "/Waves: { Place: A, EndLessUnitSpawnObject: { MaxWareCount: 9, UnitCombinationWares: [[{ Id: 0, Number: 2 }]] } }"
        );
        Start();
        var sizes = new List<int>();
        while (sizes.Count < 3)
        {
            StepUntil(() => LevelSystem.EnemyCount > 0, 15);
            sizes.Add(LevelSystem.EnemyCount);
            // Each wave is cleared before the next is counted, so a size is that of one wave and
            // not a running total. ToArray takes a copy first, because destroying entities changes
            // what the query walks over.
            foreach (var human in Battle.Query().All(typeof(HumanData)).ToArray())
                Battle.Destroy(human);
            // Lets EnemyCount drop to zero; otherwise the next wait would end at once on the old
            // figure and record the same wave twice.
            Step(2);
        }
        Assert.Equal([2, 3, 5], sizes);
        Leave();
        Assert.Equal(0, Player.GetStatValue(StatType.HumanAttackStrengthen));
    }

    [Fact]
    public void TheCheckFindsWhatWouldBreakALevel()
    {
        // Each entry carries its own fault: a kill goal that no object joins, results naming an
        // unknown goal and cover, an object inside the hut's wall, a mark the yard lacks, and a
        // legend that turns the hut's only doorway D into brick.
        WriteLevel(
            "Goals: { Id: g, SubGoals: { Id: lonely, KillTarget }, SuccessfulResult: [NextGoal: nowhere, UnlockArea: Nothing] }",
            "/InWall: { at: [2.5, 9.5], DeployUnit: 0, AddToGoal: typo }\n/Lost: { Place: Q }\n/Map: { Map: { Legend: { D: brick } } }"
        );
        // A second level, on a map too small, with a wall in its door and a crowd over water.
        Write(
            "TinyLevel",
            """
            type: LevelDataConfig
            Id: 9901
            Name: Tiny
            Scene: TinyScene
            DefaultGoal: [absent]
            Goals: { Id: g, SubGoals: [{ Id: twice, Time: 5 }, { Id: twice, Time: 6 }], SuccessCondition: [ghost] }
            """
        );
        // Rows run from the top down while y counts up from the bottom: the door at y 3 stands
        // between the two walls of the second row, and the crowd at [2, 2] covers only water. The
        // fifth row has 5 of the 10 columns.
        Write(
            "TinyScene",
            """
            base: Ground
            /Map:
              Map:
                Rows: |
                  ~~~~......
                  ~~~~.#.#..
                  ~~~~.#?#..
                  ~~~~......
                  .....
            /Door: { at: [5.5, 3], DeployDoor: { AssetGuid: door_wood, Size: [3, 1] } }
            /Crowd: { at: [2, 2], DeployUnitArea: { UnitDeployController: [{ Id: 424242 }], Size: [2, 2] } }
            /Car: { at: [8, 1], DeployVehicle: car_police_left }
            """
        );
        string faults = string.Join('\n', ContentCheck.Run());
        string[] expected =
        [
            "added to 'lonely'",
            "no goal 'nowhere'",
            "no cover 'Nothing'",
            "InWall stands",
            "no sub-goal 'typo'",
            "no mark 'Q'",
            "sealed off",
            "the map is 10 x 5",
            "the legend has no '?'",
            "row 5 is shorter than 10",
            "Door is over 2 cells wide",
            "Door needs a gap",
            "Crowd has no walkable ground",
            "there is no unit 424242",
            "a car needs its ramming box",
            "no goal 'absent' to start with",
            "there is no sub-goal 'ghost'",
            "the id twice is used twice",
            "the id g is used twice",
        ];
        // Looks for each fault somewhere in the joined text, so their order is free and further
        // findings do not fail the test.
        Assert.All(expected, fault => Assert.Contains(fault, faults));
    }

    [Fact]
    public void ARestartBeginsWithNothingOfTheLastAttempt()
    {
        WriteLevel(
            "GoldStage: 99\nGoals: { Id: g, SubGoals: { Id: it, KillTarget } }",
            "/Guard: { Place: A, DeployUnit: 25, AddToGoal: it }\n/Victim: { Place: B, DeployUnit: 0 }"
        );
        Start();
        var first = Battle;
        Zombie(5, 25);
        Kill("Victim");
        // From here on the attempt is dirtied on purpose: both dictionaries get an entry and both
        // ratios leave their normal 1, so each assertion after the restart has something to catch.
        Game.Goal.CustomGoalValues["keys"] = Game.Goal.SpawnCount[Constant.DefaultZombieUnitId] = 2;
        UserDataModifySystem.BloodRatio = TimeSystem.GameSpeed = 2;
        StepSeconds(2);

        Game.Goal.RestartLevel();
        StepUntil(() => CenterControlComponent.IsLevelStart);
        Step(2);

        Assert.NotSame(first, Battle);
        Assert.Equal((0, 2, 0), (LevelSystem.ZombieCount, LevelSystem.EnemyCount, LevelSystem.DeadCount));
        // The cast drops the fraction, so the few frames already played still count as a level
        // time of 0.
        Assert.Equal((1, 1, 0), (UserDataModifySystem.BloodRatio, TimeSystem.GameSpeed, (int)Game.Goal.LevelTime));
        // Counts cannot be negative, so a sum of zero means that both dictionaries are empty.
        Assert.Equal(0, Game.Goal.CustomGoalValues.Count + Game.Goal.SpawnCount.Count);
        Assert.Equal((1, 1, 1), (Shown<GoalHUDItem>().Count, Shown<GoalIndicator>().Count, Shown<EntityHpBar>().Count));
    }

    /// <summary>
    /// A story that a goal began, still playing as the time ran out, went on in the attempt after: its line came up over
    /// the next opening, and its end gave the HUD, the map and the clock back in the middle of that opening. An opening
    /// left behind by a retry switched the next attempt's battle on before that one's own opening was over.
    /// </summary>
    [Fact]
    public void ALevelsStoriesEndWithItAndARetryWaitsForItsOwnOpening()
    {
        // Killing the Victim meets late-victim, whose story waits 10 seconds before its line,
        // while late-wait's 999 seconds cannot pass within the 6 the stage allows. So time runs
        // out with the story still under way. The opening holds at "Hello" until a click and then
        // waits 6 seconds more.
        WriteLevel(
            """
            UseAutoScaleScreenInEnter: false
            CopperStage: { Time: 6, GoalRewards: 15 Money }
            Goals:
              - Id: late-wait
                SubGoals: [{ Id: clock, Time: 999 }]
              - Id: late-victim
                SubGoals: [{ Id: it, KillTarget }]
                SuccessfulResult: [TriggerEvent: [ShowFlowChat: { Flowchart: { Flowchart: [Wait: 10, morty: Late] } }]]
            OnEnterEvents:
              - ShowFlowChat:
                  Flowchart:
                    Flowchart: [ControlGameTime: true, morty: Hello, Wait: 6, ControlGameTime: false]
            """,
            "/Victim: { Place: B, DeployUnit: 0, AddToGoal: it }\n/Other: { Place: A, DeployUnit: 0 }"
        );
        Player.AnalyzeData.EventKey(Counters.HasMotherBase, true);
        // Start cannot be used, as it would wait for a battle that the opening holds back until
        // its line is clicked.
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        AwaitOpening();
        Click(Screen.Center);
        StepUntil(() => CenterControlComponent.IsLevelStart, seconds: 10);
        StepSeconds(3);
        Kill("Victim");
        StepUntil(() => Shown<LevelFailedHelpDialog>().Count == 1, seconds: 10);
        StepSeconds(1);
        Click(Shown<LevelFailedHelpDialog>()[0].RestartButton);

        AwaitOpening();
        // The story began about 3 seconds before the time ran out, so with these 8 and the steps
        // between, its 10 would be over and "Late" on screen if it had outlived its level.
        StepSeconds(8);
        Assert.Equal(["Hello"], Shown<SayDialog>().Select(line => line.Words.Value.Value));
        // Nobody has clicked this time, so the opening still has to hold everything: no battle, no
        // HUD, no spawning, and the clock stopped.
        Assert.Equal(
            (false, false, false, 0f),
            (
                CenterControlComponent.IsLevelStart,
                Game.MainHUD.CanvasGroup.Interactable,
                SpawnQuad.Instance.CanControl,
                TimeSystem.TimeScale
            )
        );

        // Tried again in the middle of the opening, which goes with its level.
        Game.Goal.RestartLevel();
        AwaitOpening();
        StepSeconds(1);
        Assert.False(CenterControlComponent.IsLevelStart);
        Click(Screen.Center);
        StepUntil(() => CenterControlComponent.IsLevelStart, seconds: 10);
        Assert.True(Game.MainHUD.CanvasGroup.Interactable && SpawnQuad.Instance.CanControl);

        // The pattern wants exactly one line, waiting for its click, with the loading screen gone.
        // A line left over from another story makes two and the wait runs out.
        static void AwaitOpening() =>
            StepUntil(
                () => Shown<SayDialog>() is [{ Next.Active: true }] && !Game.HUD.Loading.IsInLoading,
                seconds: 20
            );
    }

    [Fact]
    public void GivingUpTheUnwonEscapeStartsItAgain()
    {
        var escape = Databases.Chapters.Prologue;
        Player.LevelEventCompleteTrigger(escape.Id, TriggerTime.OnEnter);
        Game.LevelManager.StartLevel(escape, null, SceneTypes.Normal);
        StepUntil(() => CenterControlComponent.IsLevelStart);

        Game.Goal.BattleFailed("");
        // Checked before any step, so the wait that follows can only be ended by a new start and
        // not by the flag of the attempt just given up.
        Assert.False(CenterControlComponent.IsLevelStart);
        StepUntil(() => CenterControlComponent.IsLevelStart);
        Assert.Same(escape, Game.Goal.LevelDataConfig);
        Assert.Empty(Shown<LevelFailedDialog>());
    }

    [Fact]
    public void ACorpseOnlyEverFadesAndADeadDogIsListedWhenItGoes()
    {
        WriteLevel("");
        Start();
        var dog = Zombie(5, 25);
        Battle.Add(dog, new DogSign(1));
        Battle.Add<DogEnhancement>(dog);
        Battle.Add<Dead>(dog);
        // Starts the corpse half faded: a fade that set its own alpha from 1 would make it
        // brighter first, which the order check below would catch.
        Battle.Get<SpriteColor>(dog).Value.W = 0.5f;

        var alphas = new List<float>();
        // The condition runs as the frames are stepped and doubles as the sampler. GetOrDefault
        // reads an alpha of 0 once the dog has no colour left to read.
        StepUntil(() =>
        {
            alphas.Add(Battle.GetOrDefault<SpriteColor>(dog).Value.W);
            return Battle.GetSystem<DeadDogSystem>().DeadDogPosList.Count > 0;
        });
        Assert.Equal((0.5f, 0), (alphas[0], alphas[^1]));
        // Equal to its own descending sort, the list never rises from one sample to the next.
        Assert.Equal(alphas.OrderDescending(), alphas);
        Assert.True(
            Battle.GetSystem<DeadDogSystem>().DeadDogPosList is [{ IsHasBuff: true, LocalToWorld.Position.Y: > 24 }]
        );
        // The listing is short-lived: within three frames it is empty again, so whatever needs a
        // dead dog's place has to read it by then.
        Step(3);
        Assert.Empty(Battle.GetSystem<DeadDogSystem>().DeadDogPosList);
    }

    [Fact]
    public void TheDefendersOnTheFieldGainWithEachUpgradeLevel()
    {
        WriteLevel(
            "",
            "/Guard: { Place: A, DeployUnit: 0 }\n/Outsider: { at: [3, 25], DeployUnit: { UnitId: 0, TeamId: 3 } }"
        );
        var row = Databases.Units.FindUnit(0)!;
        Player.UpgradeTypeTotalLevel[UpgradeType.Physique] = 7;
        Start();
        // Gains are measured over the unit's row: seven levels in all give 35 health and 3 attack.
        Assert.Equal((35, 3), GainOf("Guard"));
        Player.UpgradeTypeTotalLevel[UpgradeType.Building] = 1;
        Step(2);
        // An eighth level, of another upgrade type, lifts the health of the Guard already standing
        // there by 5 to 40, and its attack gain stays at 3. The Outsider, on team 3, gains
        // nothing.
        Assert.Equal(((40, 3), (0, 0)), (GainOf("Guard"), GainOf("Outsider")));

        (float Hp, float Attack) GainOf(string name) =>
            (
                Battle.Get<HPData>(EntityOf(name)).Hp.OriginalValue - row.Hp,
                Battle.Get<AttackData>(EntityOf(name)).BasicAtk - row.Atk
            );
    }

    [Fact]
    public void ThePlayersPowerCountsUpgradesSkillsAndTheOwnedMembersOfTheTeam()
    {
        // Overwrites the loaded row with round figures, so the expected sum does not depend on the
        // game's balance.
        var row = Databases.Units.FindUnit(Constant.DefaultZombieUnitId)!;
        (row.Hp, row.Atk, row.AttackInterval, row.AttackDistance, row.Speed, row.EnergyCost) = (100, 10, 0.5f, 1, 2, 4);
        // Nothing here gives the player this unit, and it has no term in the expected sum: a place
        // in the team is not enough to count.
        Player.GetSelectTeam().UnitIds[1] = Rows.Unit("brute");
        Player.UpgradeTypeTotalLevel[UpgradeType.Ability] = 2;
        Player.UnlockSkill(1);
        // The last term is the default zombie's 420 divided by its energy cost of 4, which is 105,
        // for a total of 955.
        Assert.Equal(50 + 300 + 500 + (100 + 200 + 100 + 20) / 4f, EntityBattlePowerSystem.GetPlayerBattlePower());
    }
}
