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

        StepSeconds(0.5f);
        Reward(34);
        StepSeconds(2.5f);
        Assert.Equal("1,234", Assert.Single(Shown<CurrencyTip>()).Count.Value);
        StepUntil(() => Shown<CurrencyTip>().Count == 0, seconds: 2);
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
}
