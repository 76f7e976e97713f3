/*
 * Taps and presses on a loaded level and checks what they summon, cost or refuse. The constructor
 * prepares the same state for each test: a level with a hut, the curtain gone, the field under the
 * camera, 50 energy, and neither energy growth nor cooldown. The tests then change the selected
 * slot, the unit's table row or the player's energy and send points through OnScreen, either as
 * real clicks or straight to SpawnQuad. The refusal table pairs each tip with a way to break its
 * rule, and its order is part of what is tested.
 */
namespace Nerovia.Tests;

/// <summary>Real presses on a loaded level, in which a human holds the hut.</summary>
public sealed class TapTests : LevelTest
{
    private const int Shambler = Constant.DefaultZombieUnitId;
    private const int Sprinter = 10001;

    private static readonly Vector2 s_Field = new(10.5f, 12.5f);

    /// <summary>In the order in which the rules are tested: how to break each, which gives the point to tap.</summary>
    private static readonly (string Tip, Func<Vector2, Vector2> Break)[] s_Rules =
    [
        ("[SpawnQuad.efe2f230e11fd31791834499a4ccb26f]", Doing(() => Slot.SetSealState(true))),
        ("[SpawnQuad.MoreThanMaxZombieLimit]", Doing(Overcrowd)),
        ("[SpawnQuad.0bbb663ce48799ac8c0621976e5515b7]", _ => new(-0.1f, 12)),
        ("[SpawnQuad.633e0ba6c9afa37ad55bd4383074ab8f]", _ => new(2.5f, 9.5f)),
        ("[SpawnQuad.8b7b62b28332e7890b05799396c68f77]", _ => new(5.5f, 7.5f)),
        ("[SpawnQuad.OverstepMaxSpawnCount]", Doing(() => Game.Goal.SpawnCount[Shambler] = Stage.MaxSpawnCount = 3)),
        ("[SpawnQuad.4c675c79bd723c9c82ffb9583e797243]", Doing(() => Slot.CurrentTime = 99)),
        ("[SpawnQuad.64e19a726488f4af91f2869c575a4856]", Doing(() => Player.SetCurrencyValue(CurrencyType.Energy, 0))),
    ];

    public TapTests()
    {
        WriteLevel(
            "UseAutoScaleScreenInEnter: false",
            "/Hut: { Place: H, DeployBuilding: [0], /Door: { Place: D, DeployDoor: door_wood } }"
        );
        Game.MainHUD.Team.RefreshTeam(Player.GetSelectTeam());
        Start();
        // The curtain lies over the level and would catch the presses, so wait until it has gone.
        StepUntil(() => !Game.HUD.Loading.Curtain.Active);
        SpawnQuad.Instance.CameraTarget.Position = s_Field.WithZ();
        (Player.EnergyIncreasePerSecond, Slot.ColdDownTime) = (0, 0);
        // With growth and cooldown at zero, what is left of these 50 can be checked exactly.
        Player.SetCurrencyValue(CurrencyType.Energy, 50);
        Step();
    }

    private static UnitSlot Slot => Game.CenterControl.SelectUnitSlot!;
    private static UnitDataConfig Row => Databases.Units.FindUnit(Shambler)!;
    /// <summary>
    /// The tests write their limits and switch rules into this table row, from which the game takes
    /// them.
    /// </summary>
    private static UpgradeConfig Stage => Row.GetUpgradeConfig(0)!;
    private static double Energy => Player.GetCurrencyValue(CurrencyType.Energy);

    [Fact]
    public void EachRefusalHasItsTipAndHidesThoseOfTheLaterRules()
    {
        var point = s_Field;
        // Goes from the last rule to the first and leaves the state broken, so that more and more
        // is wrong at once. With no energy and a running cooldown, for example, the tip must be
        // the cooldown's, as its rule comes earlier.
        foreach (var (tip, breakRule) in s_Rules.Reverse())
        {
            // Rules about places replace the point, while those made by Doing pass on the one they
            // are given.
            point = breakRule(point);
            SpawnQuad.Instance.SpawnZombie(OnScreen(point));
            Assert.Equal(tip.Localized(), Game.SpawnTip.Node.Children[^1].Require<Text>().Value);
        }
        Assert.Equal(0, LevelSystem.LevelAnalyzeData.SummonCount);
    }

    [Theory]
    [InlineData(Sprinter, 1)]
    [InlineData(77777, 0)]
    public void ATapCostsEnergyAndEveryThirdBringsTheOtherKindIfThereIsOne(int otherId, int others)
    {
        (Stage.SummonCountBeforeSwitch, Stage.SwitchUnitId) = (2, otherId);
        // With 2 taps before the switch, the third of the four brings the other kind and the
        // fourth the usual one again. The id 77777 has no unit, so all four are then of the usual
        // kind.
        for (int tap = 0; tap < 4; tap++)
            Click(OnScreen(s_Field));

        var horde = Battle.Query().All(typeof(ZombieData)).ToArray();
        Assert.Equal((4, 50 - 4 * Row.EnergyCost), (horde.Length, Energy));
        // The other kind is told by its own energy cost, although the tap that brought it was
        // charged at the usual rate.
        Assert.Equal(others, horde.Count(zombie => Battle.Get<UnitData>(zombie).EnergyCost != Row.EnergyCost));
        Assert.Equal(4, Game.Effect.Node.Children.Count(smoke => smoke.Active));
    }

    [Fact]
    public void AHeldPressStreamsAfterASecondAndStopsWithTheBattle()
    {
        CenterControlComponent.ExemptEnergyCost = true;
        // Kept in a local so that the same battle's figures can still be read after Leave.
        var figures = LevelSystem.LevelAnalyzeData;
        Press(OnScreen(s_Field));
        StepSeconds(0.9f);
        Assert.Equal(0, figures.SummonCount);
        StepSeconds(0.3f);
        int streamed = figures.SummonCount;
        // The press has lasted 1.2 seconds, so about 0.2 of them were streaming.
        Assert.InRange(streamed, 10, 16);

        Leave();
        // Takes the loading screen away, so that it is not the curtain that holds back the press,
        // which is still down.
        Game.HUD.Loading.Hide(LoadingStageType.Game);
        StepSeconds(2);
        Assert.Equal(streamed, figures.SummonCount);
    }

    [Fact]
    public void TapsFindInspirationOnlyAfterTenKillsAndOnlyTwice()
    {
        CenterControlComponent.ExemptEnergyCost = true;
        foreach (var (kills, drops) in new[] { (10, 0), (11, 2) })
        {
            // The bound is strict: 10 kills give nothing, 11 allow drops.
            LevelSystem.LevelAnalyzeData.KillCount = kills;
            for (int tap = 0; tap < 200; tap++)
                SpawnQuad.Instance.SpawnZombie(OnScreen(s_Field));
            // No frame is stepped between the taps, so the drops are still there to be counted.
            Assert.Equal(drops, Shown<CurrencyDrop>().Count);
        }
        // Both are the battle's spare drops, made with its map, and not made from their template in mid-battle.
        Assert.Equal(
            (CurrencyPickups.ReadiedDrops, CurrencyPickups.ReadiedPickups),
            (Scenes.FindAll<CurrencyDrop>().Count(), Scenes.FindAll<CurrencyDropParticle>().Count())
        );
    }

    private static Vector2 OnScreen(Vector2 point) => Camera.Main!.WorldToScreen(point);

    private static Func<Vector2, Vector2> Doing(Action action) =>
        point =>
        {
            action();
            return point;
        };

    private static void Overcrowd()
    {
        var member = Transforms.Archetype.With(typeof(UnitData), typeof(TeamId));
        // Runs one past the limit, so the count is exceeded whatever else is on the field. The
        // entities carry little more than a team, which is enough to be counted.
        for (int i = 0; i <= LevelSystem.MaxZombies; i++)
            Battle.Set(Battle.Create(member), new TeamId(Constant.PlayerZombieTeamId));
        Step();
    }
}
