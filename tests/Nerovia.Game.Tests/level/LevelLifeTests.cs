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
        float normalHp = Battle.Get<HPData>(EntityOf("Guard")).Hp.OriginalValue;
        Assert.Equal(1, LevelSystem.EnemyCount);
        Zombie(5, 25);
        Leave();

        Start(SceneTypes.Hard);
        Assert.Equal((2, 0), (LevelSystem.EnemyCount, LevelSystem.ZombieCount));
        Assert.Equal(normalHp * 6, Battle.Get<HPData>(EntityOf("Guard")).Hp.OriginalValue, 1f);
        Assert.Equal(2, Scenes.Loaded.Count(scene => scene != Scenes.Persistent));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void ALevelThatIsLeftWhileItLoadsNeverStarts(int frames)
    {
        WriteLevel("");
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        Step(frames);
        Game.LevelManager.EndLevel();
        StepSeconds(3);
        Assert.False(CenterControlComponent.IsInLevel);
        Assert.Null(World.Default);
        Assert.Null(Scenes.Find<Map>());
    }

    [Fact]
    public void ALevelWithAnUnknownFirstGoalIsRefused()
    {
        WriteLevel("DefaultGoal: missing");
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), null, SceneTypes.Normal);
        StepSeconds(4);
        Assert.Contains("unknown goal", Assert.Single(TakeErrors()));
        Assert.Null(World.Default);
    }

    [Fact]
    public void ABodyRisesOnceAndItsDropIsPaidExactly()
    {
        WriteLevel("", "/Victim: { Place: A, DeployUnit: { UnitId: 0, DestroyRewardDataList: 31 Money } }");
        Start();
        Player.StatValueDic[StatType.ProbabilityOfInfection] = 1;
        double before = Player.GetCurrencyValue(CurrencyType.Money);
        Kill("Victim");
        StepSeconds(6);
        Assert.Equal((1, 1), (LevelSystem.DeadCount, LevelSystem.ZombieCount));
        Assert.Equal(before + 31, Player.GetCurrencyValue(CurrencyType.Money));
        Assert.Null(Scenes.Find<CurrencyDrop>());
    }

    [Theory]
    [InlineData("/Hut: { Place: H, DeployBuilding: { Doors: Door } }\n/Door: { Place: D, DeployDoor: door_wood }")]
    [InlineData("/Door: { Place: D, DeployDoor: door_wood }\n/Hut: { Place: H, DeployBuilding: { Doors: Door } }")]
    public void ADoorClosesItsCellOnceInEitherOrderUntilItBreaks(string objects)
    {
        WriteLevel("", objects);
        Start();
        var cell = Assert.Single(Battle.GetBuffer<ReleasePosBuffer>(EntityOf("Door")).AsSpan().ToArray()).Pos;
        Assert.Equal(EntityOf("Hut"), Battle.Get<DoorData>(EntityOf("Door")).BelongBuilding);
        Assert.False(MapSystem.PathFindingGrid.GetGridObject(cell).IsWalkable);
        Kill("Door");
        Step(3);
        Assert.True(MapSystem.PathFindingGrid.GetGridObject(new Int2(4, 5)).IsWalkable);
    }

    [Fact]
    public void SpawnersSendTheirWavesAndOneWithoutAGroupSendsNone()
    {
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
            foreach (var human in Battle.Query().All(typeof(HumanData)).ToArray())
                Battle.Destroy(human);
            Step(2);
        }
        Assert.Equal([2, 3, 5], sizes);
        Leave();
        Assert.Equal(0, Player.GetStatValue(StatType.HumanAttackStrengthen));
    }

    [Fact]
    public void TheCheckFindsWhatWouldBreakALevel()
    {
        WriteLevel(
            "Goals: { Id: g, SubGoals: { Id: lonely, KillTarget }, SuccessfulResult: [NextGoal: nowhere, UnlockArea: Nothing] }",
            "/InWall: { at: [2.5, 9.5], DeployUnit: 0, AddToGoal: typo }\n/Lost: { Place: Q }\n/Map: { Map: { Legend: { D: brick } } }"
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
        ];
        Assert.All(expected, fault => Assert.Contains(fault, faults));
    }
}
