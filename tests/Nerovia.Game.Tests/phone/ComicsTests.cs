namespace Nerovia.Tests;

public sealed class ComicsTests : GameTest
{
    /// <summary>
    /// A saved challenge whose level the tables lack, as a damaged save's or one that an update took out, is listed
    /// and cannot be opened: its page threw as it opened.
    /// </summary>
    [Fact]
    public void AChallengeWhoseLevelIsGoneIsListedButNotOpened()
    {
        var phone = OpenWindow<SmartPhoneWindow>();
        phone.ShowApplicationPanel<DMComicsPanel>();
        StepUntil(() => Shown<ChallengeLevelItem>().Count > 0, 5);
        var panel = Shown<DMComicsPanel>()[0];
        int listed = Shown<ChallengeLevelItem>().Count;

        panel.Data.ChallengeLevelDic[424242] = new ChallengeLevelState(ChallengeLevelStyle.Normal);
        panel.GetSeverData();
        StepUntil(() => Shown<ChallengeLevelItem>().Count == listed + 1, 5);

        var items = Shown<ChallengeLevelItem>();
        Assert.Equal(listed, items.Count(item => item.OpenBtn.Interactable));
        foreach (var item in items.Where(item => item.OpenBtn.Interactable))
            item.OpenBtn.Click();
        Assert.True(panel.ChallengeLevelPanel.Node.Active);
    }
}
