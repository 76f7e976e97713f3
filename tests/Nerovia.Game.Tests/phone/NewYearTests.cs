/*
 * Checks the New Year exchange: how many goods the purchase dialog lets a player count up and pay
 * for, and whether the window's header has room for title, balance and close button. The tests set
 * the currencies in the player's data before opening anything, and the purchase is judged by
 * reading them back.
 */
namespace Nerovia.Tests;

public sealed class NewYearTests : GameTest
{
    [Fact]
    public void TheCountGoesAsFarAsTheBalancePaysAndBuysThatMany()
    {
        var good = new CoinExchangeConfig
        {
            Cost = new CurrencyReward(CurrencyType.GlutinousRiceBall, 60),
            GoalReward = GoalReward.GetGoalReward(CurrencyType.Money, 10),
        };
        UserData.Instance.SetCurrencyValue(CurrencyType.GlutinousRiceBall, 250);
        UserData.Instance.SetCurrencyValue(CurrencyType.Money, 0);
        var dialog = Open<NewYearCoinBuyDialog>(good);
        var add = dialog.GetInputValue.Find("Add")!.Require<Button>();

        // A balance of 250 at 60 each pays for 4, so the fifth click adds nothing and the price
        // stops at 240.
        for (int i = 0; i < 5; i++)
            add.Click();
        Assert.Equal(4, dialog.BuyCount);
        Assert.Equal(240, dialog.BuyPrice);
        dialog.BuyBtn.Click();
        // The second click buys nothing: 250 - 240 leaves 10, less than one costs, and the money
        // stays at 4 x 10 = 40.
        dialog.BuyBtn.Click();
        StepSeconds(0.5f);

        Assert.Equal(10, UserData.Instance.GetCurrencyValue(CurrencyType.GlutinousRiceBall));
        Assert.Equal(40, UserData.Instance.GetCurrencyValue(CurrencyType.Money));
    }

    /// <summary>The window's title gives way to the balance beside it, however many the rice balls.</summary>
    [Theory]
    [InlineData(250)]
    [InlineData(9_876_543)]
    public void TheHeadersTitleFitsBesideTheBalance(long riceBalls)
    {
        UserData.Instance.SetCurrencyValue(CurrencyType.GlutinousRiceBall, riceBalls);
        var window = OpenWindow<NewYearActivityWindow>();
        StepSeconds(1.2f);

        var title = window.Node.GetAllInChildren<Text>().Single(text => text.Node.Name == "Title");
        Assert.Equal($"{riceBalls:##,##0}", window.CoinValue.Value);
        AssertClearOf(title, window.CoinValue.Node.Parent!, window.Close.Node);
    }
}
