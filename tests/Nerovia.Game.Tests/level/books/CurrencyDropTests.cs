namespace Nerovia.Tests;

public sealed class CurrencyDropTests : LevelTest
{
    /// <summary>
    /// A battle's first tap reward named the sounds of the interface in mid-battle and made room for them, and looked up
    /// its icon for the first time there.
    /// </summary>
    [Fact]
    public void ABattlesFirstDropOfInspirationMakesNothing()
    {
        WriteLevel("");
        Start();
        var spares = Battle.GetSystem<UserDataModifySystem>().Pickups;
        long before = GC.GetAllocatedBytesForCurrentThread();
        CurrencyDrop.Spawn(CurrencyType.Inspiration, 1, default, spares);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void APaidPickUpServesTheNextDropExactlyAndGoesWithItsBattle()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        var spares = Battle.GetSystem<UserDataModifySystem>().Pickups;
        double before = Player.GetCurrencyValue(CurrencyType.Money);
        CurrencyDrop.Spawn(CurrencyType.Money, 31, default, spares);
        var first = Flying();
        var drop = Assert.Single(Bursting());
        StepSeconds(8);
        Assert.Empty(Flying());
        Assert.False(drop.Node.ActiveInHierarchy);
        // A kept drop no longer holds the counter that it flew to.
        Assert.DoesNotContain(Scenes.FindAll<CurrencyTipUISlot>(), slot => slot.IsShow);
        CurrencyDrop.Spawn(CurrencyType.Money, 45, new Vector3(2, 3, 0), spares);
        var second = Flying();
        // Three shares of 31 and four of 45: the three paid ones fly again, after them one more, and so does the drop.
        Assert.Equal((3, 4), (first.Length, second.Length));
        Assert.Equal(first.ToHashSet(), second[..3].ToHashSet());
        Assert.DoesNotContain(second[3], first);
        Assert.Same(drop, Assert.Single(Bursting()));
        Assert.Equal((true, new Vector3(2, 3, 0)), (drop.Node.ActiveInHierarchy, drop.Node.Position));
        // Both came from the spares that the battle made with its map, and none was made since.
        Assert.Equal(
            (CurrencyPickups.ReadiedDrops, CurrencyPickups.ReadiedPickups),
            (Scenes.FindAll<CurrencyDrop>().Count(), Scenes.FindAll<CurrencyDropParticle>().Count())
        );
        StepSeconds(8);
        Assert.Equal(before + 76, Player.GetCurrencyValue(CurrencyType.Money));
        Leave();
        Step();
        Assert.Empty(Scenes.FindAll<CurrencyDropParticle>());
        Assert.Empty(Scenes.FindAll<CurrencyDrop>());

        static CurrencyDropParticle[] Flying() =>
            [.. Scenes.FindAll<CurrencyDropParticle>().Where(pickup => pickup.Node.ActiveInHierarchy)];

        static CurrencyDrop[] Bursting() => [.. Scenes.FindAll<CurrencyDrop>().Where(d => d.Node.ActiveInHierarchy)];
    }

    /// <summary>
    /// A battle's first drops made their drops and pick-ups from the templates in mid-battle (57,024 bytes), and the first
    /// to come as a drop event the list of the systems that hear of it (136 bytes).
    /// </summary>
    [Fact]
    public void ABattlesFirstDropsTakeTheSparesMadeWithItsMap()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        var spares = Battle.GetSystem<UserDataModifySystem>().Pickups;
        // A drop paid once before, so that the currency's icon and sound are known, as they are long before a fight.
        CurrencyDrop.Spawn(CurrencyType.Money, 10, default, spares);
        StepSeconds(8);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CurrencyPickups.ReadiedDrops; i++)
            new UserDataModifySystem.OnCurrencyDropEvent(CurrencyType.Money, 20, new Vector3(i, 0, 0)).Action(Battle);
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AStormOfMorePickUpsThanEverIsKeptWithoutGarbage()
    {
        // Forty drops of twenty-five pick-ups, and then a storm of one drop more: it makes its new pick-ups as it
        // bursts, and all of them are kept within a few frames of one another once they have paid. The counter stays up
        // between the storms, as in a long fight, so that the second finds it made, and its count keeps its width.
        var spares = StormAfterAFirst(40);
        Storm(41, spares);
        StepSeconds(2);
        Assert.Equal(41 * 25, Flying());
        long before = GC.GetAllocatedBytesForCurrentThread();
        StepSeconds(1.5f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0, 0L), (Flying(), made));
    }

    /// <summary>
    /// On the old lists, the drops that came to rest together grew the load's asks, the counter's list and the chimes:
    /// 10,456 bytes.
    /// </summary>
    [Fact]
    public void MoreDropsThanEverComeToRestAskForTheirCounterAndChimeWithoutGarbage()
    {
        // A few drops first, and the counter kept up, as in a long fight; then five times as many, which are made as
        // they burst and rest, ask and pay together.
        var spares = StormAfterAFirst(8);
        Storm(40, spares);
        long before = GC.GetAllocatedBytesForCurrentThread();
        StepSeconds(2.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        StepSeconds(6);
        Assert.Equal(0, Flying());
    }

    /// <summary>
    /// Every battle readied four drops and eight pick-ups, whatever those before it had out at once: a storm as large as
    /// the last battle's made the rest from the templates again, in mid-battle: 5,684,776 bytes for forty drops.
    /// </summary>
    [Fact]
    public void ABattleReadiesMoreThanTheBattlesBeforeItHadOutAtOnce()
    {
        StormAfterAFirst(40);
        Leave();
        Start();
        var spares = Battle.GetSystem<UserDataModifySystem>().Pickups;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
            CurrencyDrop.Spawn(CurrencyType.Money, 250, new Vector3(i % 8, i / 8, 0), spares);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        StepSeconds(8);
        Assert.Equal(0, Flying());
        // What was readied and not used is not counted as out: a third battle after the same storm readies as many.
        Leave();
        Start();
        Assert.Equal(
            (50, 1250),
            (Scenes.FindAll<CurrencyDrop>().Count(), Scenes.FindAll<CurrencyDropParticle>().Count())
        );
    }

    /// <summary>
    /// Starts a battle with money to spare and lets a first storm of drops pay, with the counter kept up after it, as in
    /// a long fight; gives the battle's spare drops for the storms after.
    /// </summary>
    private CurrencyPickups StormAfterAFirst(int drops)
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        var spares = Battle.GetSystem<UserDataModifySystem>().Pickups;
        Player.SetCurrencyMaxValue(CurrencyType.Money, 1e9);
        Player.SetCurrencyValue(CurrencyType.Money, 1e6);
        Storm(drops, spares);
        StepSeconds(2);
        var counter = Assert.Single(Scenes.FindAll<CurrencyTipUISlot>());
        counter.AddDependence(counter.Node);
        StepSeconds(6);
        return spares;
    }

    private static int Flying() =>
        Scenes.FindAll<CurrencyDropParticle>().Count(pickup => pickup.Node.ActiveInHierarchy);

    private static void Storm(int drops, CurrencyPickups spares)
    {
        for (int i = 0; i < drops; i++)
            CurrencyDrop.Spawn(CurrencyType.Money, 250, new Vector3(i % 8, i / 8, 0), spares);
        Step();
    }

    [Fact]
    public void ADropOfNothingAndAnUnknownItemPayNothing()
    {
        CurrencyDrop.Spawn(CurrencyType.Money, 0, default);
        Step();
        Assert.Null(Scenes.Find<CurrencyDrop>());
        Assert.False(GoalComponent.InvokeReward(new(GoalRewardType.Item, 77777)));
    }
}
