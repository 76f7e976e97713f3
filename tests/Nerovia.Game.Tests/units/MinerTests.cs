/*
 * Checks how miners walk, dig, pay out their finds and die. In the level tests Digger spawns a
 * miner for the player's zombie team and overwrites its MinerData so that it digs at once with
 * fixed finds, and the tests compare the player's currencies before and after. The walk is tested
 * with a miner left as it was spawned. The enclosure test uses a small hand-drawn map in a bare
 * battle instead of a level.
 */
namespace Nerovia.Tests;

public sealed class MinerTests : LevelTest
{
    private static int Miner => Rows.Unit("miner");

    /// <summary>A miner that is set to dig at once where it stands, with these finds.</summary>
    private static Entity Digger(float x, float y, int count, int money = 0, int diamonds = 0)
    {
        var miner = CenterControlComponent.SpawnUnitEntity(Constant.PlayerZombieTeamId, Miner, new Vector3(x, y, 0));
        // The upper end of each range is exclusive, so the amounts are fixed: 10 money, 1 diamond
        // or 2 star dust for a find. The weights decide which kind comes up, and a kind with
        // weight 0 is not drawn.
        Battle.Set(
            miner,
            new MinerData
            {
                BehaviorStatus = MinerBehaviorStatus.Dig,
                MoveTime = 100,
                DigTime = 0.2f,
                MinMoveCell = 3,
                MatCount = count,
                MoneyWeight = money,
                MoneyRangeCount = new(10, 11),
                DiamondWeight = diamonds,
                DiamondRangeCount = new(1, 2),
                StarDustRangeCount = new(2, 3),
            }
        );
        return miner;
    }

    /// <summary>The finished miner added its death again in every frame, so that its body never went.</summary>
    [Fact]
    public void A_miner_drops_each_of_its_finds_into_the_balance_and_falls_once()
    {
        WriteLevel("");
        Start();
        double money = Player.GetCurrencyValue(CurrencyType.Money);
        var miner = Digger(15, 10, count: 3, money: 1);
        StepUntil(() => Battle.Has<Dead>(miner), seconds: 2);
        Step(30);
        // StepUntil stops in the frame in which Dead appears, so its time must equal the 30 frames
        // since. A death added anew would set it back to 0.
        Assert.Equal(30 * TimeSystem.DeltaTime, Battle.Get<Dead>(miner).Time, 0.001f);
        Assert.Equal(0, Battle.Get<MinerData>(miner).MatCount);

        StepSeconds(8);
        Assert.False(Battle.Exists(miner));
        // Three finds of 10 each.
        Assert.Equal(money + 30, Player.GetCurrencyValue(CurrencyType.Money));
    }

    /// <summary>All diamonds of one frame were weighed against the same count, and the day could end far above five.</summary>
    [Fact]
    public void Diamonds_stop_at_five_a_day_though_many_are_found_in_one_frame_and_star_dust_comes_instead()
    {
        WriteLevel("");
        Start();
        var day = Player.UserWorld.DailyReset;
        // With four already counted and a limit of five, a single diamond is left for this day.
        day.AddCount(MinerSystem.DiamondCountKey, 4);
        var (diamonds, dust) = (
            Player.GetCurrencyValue(CurrencyType.Diamond),
            Player.GetCurrencyValue(CurrencyType.Stardust)
        );
        // The three dig for equally long, so their finds fall into the same frames and compete for
        // that last diamond.
        Entity[] miners =
        [
            Digger(14, 10, count: 2, diamonds: 1),
            Digger(16, 10, 2, diamonds: 1),
            Digger(18, 10, 2, diamonds: 1),
        ];
        StepSeconds(9);

        Assert.All(miners, miner => Assert.False(Battle.Exists(miner)));
        Assert.Equal(5, day.GetCount(MinerSystem.DiamondCountKey));
        Assert.Equal(diamonds + 1, Player.GetCurrencyValue(CurrencyType.Diamond));
        // Three miners with two finds each make six: one is the diamond, and the other five turn
        // into 2 star dust each.
        Assert.Equal(dust + 5 * 2, Player.GetCurrencyValue(CurrencyType.Stardust));
    }

    [Fact]
    public void A_miner_walks_off_to_a_spot_some_units_away_and_digs_there()
    {
        WriteLevel("");
        Start();
        var miner = CenterControlComponent.SpawnUnitEntity(Constant.PlayerZombieTeamId, Miner, new Vector3(15, 10, 0));
        var start = Battle.Get<Translation>(miner).Value.XY();
        StepUntil(() => Battle.Get<MinerData>(miner).BehaviorStatus == MinerBehaviorStatus.Dig, seconds: 8);
        float walked = Vector2.Distance(start, Battle.Get<Translation>(miner).Value.XY());
        Assert.InRange(walked, 2, 7);
        // Once it digs it may no longer look for targets to attack.
        Assert.False(Battle.Has<AttackEvaluate>(miner));
        StepUntil(() => Battle.Has<Dead>(miner), seconds: 5);
    }
}

public sealed class MinerEnclosureTests() : BattleTest(withGameContent: true)
{
    /// <summary>The search for a spot to walk to had no end where no cell around was open.</summary>
    [Fact]
    public void A_miner_hemmed_in_where_no_spot_is_open_digs_where_it_stands()
    {
        // The only open cell is the middle one, whose centre is 2.5, 2.5.
        Map(["#####", "#####", "##.##", "#####", "#####"]);
        var miner = Unit(Rows.Unit("miner"), 2.5f, 2.5f);
        // With no finds to bring up, the death follows from the digging alone.
        World.Get<MinerData>(miner).MatCount = 0;
        StepUntil(() => World.Has<Dead>(miner), seconds: 12);
        Assert.Equal(new Vector2(2.5f, 2.5f), PositionOf(miner));
        // A path request left behind would show that it still tries to walk somewhere.
        Assert.False(World.AsksForPath(miner));
    }
}
