namespace Nerovia.Tests;

public sealed class TipTests : GameTest
{
    private static double Money => UserData.Instance.GetCurrencyValue(CurrencyType.Money);

    private static void Reward(long count) => PopUpRewardTip.CreateTip(Screen.Center, CurrencyType.Money, count);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 1)]
    [InlineData(60, 12)]
    [InlineData(5000, 25)]
    public void A_reward_spills_icons_by_its_size_and_is_paid_once(long count, int icons)
    {
        double before = Money;
        Reward(count);
        Step(2);
        Assert.Equal(icons, Shown<PopUpRewardTip>().Sum(popUp => popUp.Node.Children.Count));

        StepSeconds(2);
        Assert.Empty(Shown<PopUpRewardTip>());
        Assert.Equal(before + count, Money);
    }

    [Fact]
    public void Rewards_share_a_counter_that_takes_each_in_as_it_arrives()
    {
        UserData.Instance.SetCurrencyValue(CurrencyType.Money, 1000);
        Reward(200);
        StepUntil(() => Shown<CurrencyTip>().Count > 0);
        var count = Shown<CurrencyTip>()[0].Count;
        Assert.Equal("1,000", count.Value);
        // The counter has room for any count from its making: its first longer count made the layout's lists anew.
        _ = count.PreferredWidth;
        long before = GC.GetAllocatedBytesForCurrentThread();
        count.SetValue("1,000,000,000,000,000,000");
        _ = count.PreferredWidth;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        StepSeconds(0.5f);
        Reward(34);
        StepSeconds(2.5f);
        Assert.Equal("1,234", Assert.Single(Shown<CurrencyTip>()).Count.Value);
        StepUntil(() => Shown<CurrencyTip>().Count == 0, seconds: 2);
    }

    [Fact]
    public void Counters_asked_for_together_come_at_the_next_frame_in_the_order_asked_among_other_loads()
    {
        var column = Game.MainHUD.RightTip;
        var answers = new List<(string Ask, CurrencyTipUISlot Slot)>();
        column.ShowCurrency(CurrencyType.Money, slot => answers.Add(("money", slot)));
        column.ShowCurrency(CurrencyType.Brain, slot => answers.Add(("brain", slot)));
        Assets.LoadAsync<Template>("UI/CurrencyTip").Then(_ => answers.Add(("other load", null!)));
        column.ShowCurrency(CurrencyType.Money, slot => answers.Add(("money again", slot)));
        Assert.Empty(answers);

        Step();
        Assert.Equal(["money", "brain", "other load", "money again"], answers.Select(answer => answer.Ask));
        Assert.Same(answers[0].Slot, answers[3].Slot);
        Assert.NotSame(answers[0].Slot, answers[1].Slot);
        Assert.Equal(2, Shown<CurrencyTip>().Count);
    }

    [Fact]
    public void Asking_again_for_a_counter_whose_load_has_ended_makes_no_garbage()
    {
        var column = Game.MainHUD.RightTip;
        int answers = 0;
        Action<CurrencyTipUISlot> onLoad = _ => answers++;
        column.ShowCurrency(CurrencyType.Money, onLoad);
        Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        column.ShowCurrency(CurrencyType.Money, onLoad);
        column.ShowCurrency(CurrencyType.Money, onLoad);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Step();
        Assert.Equal(0, made);
        Assert.Equal(3, answers);
    }

    /// <summary>
    /// The first counter of a play made its place in the column and the slot on it as it came, in mid-battle, with its
    /// punch and count: about 4 KB in the frame of the first pick-up.
    /// </summary>
    [Fact]
    public void The_first_counter_takes_the_place_and_slot_readied_with_the_hud()
    {
        var column = Game.MainHUD.RightTip;
        Step();
        var place = column.ReadyPlace();
        var readied = place.Get<CurrencyTipUISlot>();
        Assert.False(Assert.IsType<CurrencyTipUISlot>(readied).Enabled);
        Assert.False(place.ActiveInHierarchy);

        column.ShowCurrency(CurrencyType.Money);
        Step();
        var tip = Assert.Single(Shown<CurrencyTip>());
        Assert.Same(place, tip.Node.Parent);
        Assert.True(place.ActiveInHierarchy);
        Assert.True(readied.Enabled);
        Assert.Same(tip, readied.Value);
    }

    /// <summary>
    /// The first pick-up made the listener that makes a slot, 64 bytes, and the readied place's list of children as the
    /// kept counter was set on it, 56.
    /// </summary>
    [Fact]
    public void The_first_counter_makes_nothing_as_it_comes()
    {
        var column = Game.MainHUD.RightTip;
        // As the battle's drops keep room for their asks.
        column.Currencies.KeepRoomFor(1);
        StepSeconds(6);
        long before = GC.GetAllocatedBytesForCurrentThread();
        column.ShowCurrency(CurrencyType.Money);
        long mid = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal((0L, 0L), (mid - before, GC.GetAllocatedBytesForCurrentThread() - mid));
        Assert.Single(Shown<CurrencyTip>());
    }

    /// <summary>
    /// The old counter was made anew each time it was shown after hiding: 6,616 bytes here. Then its slot was, with its
    /// currency boxed again, and the readied counter's first slide out made 520 bytes.
    /// </summary>
    [Fact]
    public void A_counter_shown_again_after_it_hid_is_the_same_one_and_makes_nothing()
    {
        var column = Game.MainHUD.RightTip;
        UserData.Instance.SetCurrencyValue(CurrencyType.Money, 1000);
        // The HUD's first seconds make what they make, as behind a loading screen.
        StepSeconds(6);
        column.ShowCurrency(CurrencyType.Money);
        Step();
        var tip = Assert.Single(Shown<CurrencyTip>());
        long hiding = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 6 * Time.FramesPerSecond; frame++)
            Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - hiding);
        Assert.Empty(Shown<CurrencyTip>());

        long before = GC.GetAllocatedBytesForCurrentThread();
        column.ShowCurrency(CurrencyType.Money);
        Step();
        StepSeconds(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(tip, Assert.Single(Shown<CurrencyTip>()));
        Assert.Equal(0, tip.Node.Rect.AnchoredPosition.X);

        // Kept once it has slid out, it serves another currency just as well.
        StepUntil(() => Shown<CurrencyTip>().Count == 0, seconds: 6);
        StepSeconds(0.5f);
        UserData.Instance.SetCurrencyValue(CurrencyType.Brain, 42);
        column.ShowCurrency(CurrencyType.Brain);
        Step();
        Assert.Same(tip, Assert.Single(Shown<CurrencyTip>()));
        Assert.Equal("42", tip.Count.Value);
        Assert.Same(Game.Resource.GetCurrencyTypeIcon(CurrencyType.Brain), tip.Icon.Sprite);
    }

    /// <summary>
    /// The slot that last showed a currency may stand on another place by then, showing another currency: a new slot for
    /// the first took that one's list over, so what hung on the other counter held the new one up, and the other hid under
    /// it.
    /// </summary>
    [Fact]
    public void A_counter_keeps_what_hangs_on_it_when_its_old_currency_takes_a_new_place()
    {
        var column = Game.MainHUD.RightTip;
        CurrencyTipUISlot? money = null;
        CurrencyTipUISlot? brain = null;
        column.ShowCurrency(CurrencyType.Money, slot => money = slot);
        StepUntil(() => money is { IsHide: true }, seconds: 7);
        column.ShowCurrency(CurrencyType.Brain, slot => brain = slot);
        Step();
        brain!.AddDependence(new Node("Drop on its way", Game.MainHUD.Node));
        column.ShowCurrency(CurrencyType.Money, slot => money = slot);
        Step();
        Assert.NotSame(brain, money);

        StepSeconds(6);
        Assert.True(brain.IsShow);
        Assert.True(money!.IsHide);
    }

    [Theory]
    [InlineData("PopUpRewardTip")]
    [InlineData("CurrencyTip")]
    public void A_broken_template_loses_no_reward(string template)
    {
        Write("ui/framework/" + template, "base: [");
        double before = Money;
        Reward(50);
        StepSeconds(6);

        Assert.NotEmpty(TakeErrors());
        Assert.Empty(Shown<PopUpRewardTip>());
        Assert.Equal(before + 50, Money);
    }

    [Fact]
    public void A_reward_is_on_disk_while_it_is_still_in_the_air()
    {
        Reward(50);
        Assert.Equal(Money, Game.Save.LoadUserData(UserData.Instance.PlayerId)!.GetCurrencyValue(CurrencyType.Money));
    }

    [Fact]
    public void A_new_slot_takes_the_highest_free_place_of_the_column()
    {
        var slots = "abc".Select(Require).ToList();
        Assert.Same(slots[1], Require('b'));
        slots[2].Hide();
        slots[0].Hide();

        Assert.Equal([slots[0].Node, slots[2].Node], "da".Select(key => Require(key).Node));

        static EmptySlot Require(char key) =>
            Game.MainHUD.RightTip.RequireSlot<EmptySlot>(key, place => place.Add<EmptySlot>())!;
    }

    [Fact]
    public void The_column_steps_off_what_lies_under_its_slots_and_comes_back_once_that_has_gone()
    {
        var (column, slot, under) = ColumnWithSomethingBelow();
        Step(2);
        Assert.False(column.IsAside);

        under.Area = slot.Node.ScreenRect();
        StepSeconds(0.5f);
        Assert.True(column.IsAside);
        Assert.False(slot.Node.ScreenRect().Overlaps(Screen.Bounds));
        // Where it stood is still looked at, or it would come straight back.
        StepSeconds(2);
        Assert.True(column.IsAside);

        under.Area = null;
        StepSeconds(0.5f);
        Assert.True(column.IsAside);
        StepSeconds(1);
        Assert.False(column.IsAside);
        Assert.Equal(slot.Node.ScreenRect().X, under.Seen.X, 0.5f);
    }

    /// <summary>The column made its steps aside and back as a crowd first came under it: 736 bytes in mid-battle.</summary>
    [Fact]
    public void The_columns_first_step_aside_and_back_make_nothing()
    {
        var (column, slot, under) = ColumnWithSomethingBelow();
        StepSeconds(6);
        var area = slot.Node.ScreenRect();

        long before = GC.GetAllocatedBytesForCurrentThread();
        under.Area = area;
        StepSeconds(0.5f);
        bool aside = column.IsAside;
        under.Area = null;
        StepSeconds(1.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(aside);
        Assert.False(column.IsAside);
    }

    [Fact]
    public void A_toast_is_not_repeated_while_it_rises()
    {
        Game.Toast.MakeText("Munch");
        Game.Toast.MakeText("Munch");
        Assert.Single(Shown<Text>(), text => text.Value == "Munch");
        StepSeconds(1.1f);
        Game.Toast.MakeText("Munch");
        Assert.Single(Shown<Text>(), text => text.Value == "Munch");
    }

    [Fact]
    public void The_waiting_indicator_runs_out_in_real_time()
    {
        Game.Pause();
        Game.Toast.StartWaiting(1);
        StepSeconds(0.9f);
        Assert.True(Game.Toast.Waiting.Active);
        StepSeconds(0.2f);
        Assert.False(Game.Toast.Waiting.Active);
    }

    [Fact]
    public void Every_kind_of_reward_but_fragments_has_a_picture_and_a_label()
    {
        const int Starter = UnitDatabase.FirstZombieId;
        int skin = Databases.Units.FindUnit(Starter)!.Skins[^1].SKinId;
        GoalReward[] rewards =
        [
            GoalReward.GetGoalReward(CurrencyType.Diamond, 1500),
            GoalReward.GetGoalReward(Starter, 20),
            new(GoalRewardType.UnlockZombie, Starter),
            new(GoalRewardType.Skill, 1),
            new(GoalRewardType.Item, 50),
            new(GoalRewardType.ZombieSkin, new ZombieSkinReward(Starter, skin)),
        ];
        foreach (var reward in rewards)
        {
            var slot = Assets.Instantiate(nameof(RewardItemSlot), Game.HUD.DialogRoot).Require<RewardItemSlot>();
            slot.Init(reward);
            Assert.True(slot.Icon.Sprite is not null && !slot.Label.Value.IsEmpty, $"{reward.Type} is blank");
        }
    }

    private sealed class EmptySlot : UISlotBase;

    /// <summary>Something that lies under a part of the screen, and the last part of the column that asked.</summary>
    /// <summary>The column with one slot, and a behaviour that can lay an area under it, as yet with none.</summary>
    private static (RightTip Column, EmptySlot Slot, Underneath Under) ColumnWithSomethingBelow()
    {
        var column = Game.MainHUD.RightTip;
        var slot = column.RequireSlot<EmptySlot>('a', place => place.Add<EmptySlot>())!;
        return (column, slot, Game.MainHUD.Node.Add<Underneath>());
    }

    private sealed class Underneath : Behaviour, IClearOfOffers
    {
        public Rect? Area;
        public Rect Seen;

        public bool LiesUnder(Rect screen)
        {
            Seen = screen;
            return Area is { } area && area.Overlaps(screen);
        }
    }
}
