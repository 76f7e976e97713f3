/*
 * Writes small levels as text, starts them and checks which entities their scene objects turn into
 * and how those act once the battle steps. WriteLevel takes the level's settings and its scene
 * nodes, Start loads the result, and Step or StepSeconds lets the systems run before counts and
 * components are read. EntityOf leads from a node's name to its entity. What has to hold during
 * loading, such as the store's channel, is set before Start; what should happen in mid-battle is
 * brought about by switching on a node that was written as inactive.
 */
namespace Nerovia.Tests;

/// <summary>What the objects of a level's scene become, and what they do in its battle.</summary>
public sealed class SceneObjectTests : LevelTest
{
    private static int Warden => Rows.Unit("the_warden");

    [Fact]
    public void AUnitThatCannotBePlacedIsLoggedAndTheLevelGoesOnWithoutIt()
    {
        WriteLevel(
            "",
            """
            /Thing: { Place: A, DeployUnit: { UnitId: 0, UnitType: Other, DestroyRewardDataList: 5 Money } }
            /InWall: { at: [2.5, 9.5], DeployUnit: 0 }
            /Guard: { Place: B, DeployUnit: 0 }
            """
        );
        Start();
        // Three nodes are written, and two of them fail with one error each, which leaves Guard as
        // the only enemy.
        Assert.Equal((2, 1), (TakeErrors().Length, LevelSystem.EnemyCount));
    }

    [Theory]
    [InlineData(30, 0)]
    [InlineData(90, 60)]
    [InlineData(150, 120)]
    public void ABossWhoEntersBringsABarAndGivesTheStageBack(float entersAt, float clock)
    {
        // The three limits cut the clock into stages. A boss who enters sets it back to the start
        // of the stage under way: 30 lies before 60 and goes to 0, 90 lies between 60 and 120 and
        // goes to 60, and 150 goes to 120.
        WriteLevel(
            "GoldStage: 60\nSliverStage: 120\nCopperStage: 180",
            $"/Boss: {{ active: false, Place: A, DeployUnit: {Warden} }}"
        );
        Start();
        // The clock has to be set before the boss is switched on, because his entry is what sets
        // it back.
        Game.Goal.LevelTime = entersAt;
        Game.LevelManager.CurrentMap!.Find("Boss")!.Active = true;
        Step(3);
        // The tolerance leaves room for the clock to run on during the three frames.
        Assert.Equal(clock, Game.Goal.LevelTime, tolerance: 0.1f);
        Assert.Single(Shown<EntityHpBar>());
    }

    /// <summary>
    /// A car that a story switches on converts in mid-battle, where it listed its goal bindings through a query (208 bytes)
    /// and, the first time in a process, made the pool of deployed objects (about 1 KB). Its passengers then get out.
    /// </summary>
    [Fact]
    public void ACarSwitchedOnInMidBattleConvertsWithNoGarbageAndLetsItsPassengersOut()
    {
        WriteLevel(
            "",
            """
            /Guard: { Place: A, DeployUnit: 0 }
            /Van:
              active: false
              Place: B
              EntityBoxCollider2D: { Size: [3, 1.2] }
              DeployVehicle: { AssetGuid: car_police_left, ExitPoints: [[0, -1.5]] }
            """
        );
        // The first play notes the storage that the car's types take, which the second readies as the level loads.
        for (int play = 0; play < 2; play++)
        {
            Start();
            StepSeconds(1);
            var van = Game.LevelManager.CurrentMap!.Find("Van")!;
            // Made before the first reading of the counter, so that what the watcher itself
            // allocates is not measured.
            using var ticks = play == 1 ? new AllocatedTypes() : null;
            long before = GC.GetAllocatedBytesForCurrentThread();
            van.Active = true;
            Step();
            // Read before the checks below, which allocate on the same thread.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(EntityOf("Van"), EntityPool.Instance.GetEntity(van.Id));
            van.Require<DeployVehicle>().AddPassengerToEntity(0, 2);
            StepSeconds(1);
            // The guard and the two passengers make three; the van itself adds no enemy.
            Assert.Equal(3, LevelSystem.EnemyCount);
            if (play == 1)
                Assert.True(allocated == 0, $"{allocated} bytes allocated in the frame: {ticks!.Seen()}");
            // Ends the first play, so that the second loads the level anew with the notes at hand.
            Leave();
        }
    }

    [Theory]
    [InlineData(Channel.Oppo, "car_police_left")]
    [InlineData(Channel.HaoYouKuaiBao, "car_blue_left")]
    public void WallsAreTaggedAndOneStoreSeesAnotherCar(string channel, string car)
    {
        WriteLevel(
            "",
            """
            /Car: { Place: A, DeployStaticUnit: 885e2844e02075446adb2d3e699b12c6 }
            /Fence: { Place: B, DeployStaticUnit: wall_fence }
            /Ornament: { Place: Z, DeployStaticUnit: { AssetGuid: wall_fence, IgnoreInWallHushMash: true } }
            """
        );
        // Has to come before Start, because the car's drawing is chosen as the level loads. The
        // same guid in the level then gives a different sprite for each channel.
        ChannelSetting.Instance.BuildSetting!.ChannelName = channel;
        Start();
        // The ornament has the fence's drawing but asks to be ignored, so only the fence gets the
        // tag.
        Assert.Equal([EntityOf("Fence")], Battle.Query().All(typeof(Wall)).ToArray());
        Assert.Equal(new SpriteUv(SpriteUvScaleData.Of(Art.GetSprite(car))), Battle.Get<SpriteUv>(EntityOf("Car")));
    }

    /// <summary>A drawing that the table lacks is number 0, which leaves the prop as it is when its turn comes.</summary>
    [Theory]
    [InlineData("silent_statue", "silent_statue_critical")]
    [InlineData("no_such_drawing", "no_such_drawing")]
    [InlineData("", "silent_statue_critical")]
    public void APropGetsItsThreeConditionDrawingsOnlyWhenItNamesAllThree(string intact, string badlyDamaged)
    {
        WriteLevel(
            "",
            $$"""
            /Statue: { Place: A, DeployStaticUnit: silent_statue, DeployUvGroup: { AssetPrefectStateGuid: "{{intact}}", AssetUnstableStateGuid: silent_statue_unstable, AssetCriticalStateGuid: {{badlyDamaged}} } }
            """
        );
        Start();
        var statue = EntityOf("Statue");
        // A guid that is missing from the table gives 0, the default of int, and the expected
        // group is built from the same lookup.
        int IdOf(string guid) => ReadOnlySpriteData.StaticUnitGuidDic.GetValueOrDefault(guid);
        // An empty name leaves the prop without the component, whereas an unknown name still gives
        // it one, with 0 in its place.
        if (intact == "")
            Assert.False(Battle.Has<SceneUvGroup>(statue));
        else
            Assert.Equal(
                new SceneUvGroup(IdOf(intact), IdOf("silent_statue_unstable"), IdOf(badlyDamaged)),
                Battle.Get<SceneUvGroup>(statue)
            );
    }

    [Fact]
    public void TheMarkerOfADoorStandsOnItsDrawing()
    {
        WriteLevel(
            "Goals: { Id: g, SubGoals: { Id: it, KillTarget } }",
            "/Door: { Place: D, DeployDoor: door_wood, AddToGoal: it }"
        );
        Start();
        Step(3);
        var marker = Assert.Single(Battle.Query().All(typeof(Parent)).ToArray());
        // The drawing rises from the door's position, so its top is the position plus the sprite's
        // height: a door at 4 with a drawing 2 high has its marker at 6.
        float top = Game.LevelManager.CurrentMap!.Find("Door")!.Position.Y + Art.GetSprite("door_wood")!.WorldSize.Y;
        Assert.Equal(top, Battle.Get<LocalToWorld>(marker).Position.Y, tolerance: 0.01f);
    }

    [Fact]
    public void TheSniperKillsOneZombieAtATimeAndNoHuman()
    {
        // The inmate stands one unit from the sniper, as near as the first zombie, so distance
        // alone would not spare him.
        WriteLevel(
            "",
            "/Sniper: { base: Sniper, at: [20, 25] }\n/Inmate: { at: [21, 25], DeployUnit: { UnitId: 0, TeamId: 2 } }"
        );
        Start();
        Zombie(20, 24);
        Zombie(22, 24);
        StepSeconds(2);
        Assert.Equal(1, LevelSystem.ZombieCount);
        StepSeconds(4);
        Assert.Equal((0, 1), (LevelSystem.ZombieCount, LevelSystem.HumanCount));
    }

    [Fact]
    public void TowersChargeTheGaugeOnlyWhileTheLevelHasOneAndNeverPastFull()
    {
        WriteLevel(
            "",
            "/Core: { GhostCoreLogic: }\n/A: { ElectricShockTowerAuthoring: }\n/B: { ElectricShockTowerAuthoring: }"
        );
        Start();
        var values = Game.Goal.CustomGoalValues;
        // The towers do not make the gauge's entry themselves; the test has to put it there.
        Assert.Empty(values);
        values["Fusion value"] = 94;
        StepSeconds(7.1f);
        // The two towers together have added 2 to the 94 in 7.1 seconds.
        Assert.Equal(96, values["Fusion value"]);
        Battle.Add<DestroyTag>(EntityOf("A"));
        Battle.Add<DestroyTag>(EntityOf("B"));
        Step(3);
        // Destroying the towers charges the gauge as well, and from 96 it ends at exactly 100, the
        // full mark.
        Assert.Equal(100, values["Fusion value"]);
    }
}
