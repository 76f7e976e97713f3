namespace Nerovia.Tools;

/// <summary>What a player has achieved, as a list of facts that must all outlast the closing of the game.</summary>
internal sealed class Progress
{
    private readonly string m_PlayerId = UserData.Instance.PlayerId;
    private readonly List<string> m_Facts = [.. FactsOf(UserData.Instance)];
    private readonly double m_Money = UserData.Instance.GetCurrencyValue(CurrencyType.Money);

    /// <summary>Null before the login, and after the player has deleted everything.</summary>
    public static Progress? OfLivePlayer() => Game.IsLaunched && Game.CenterControl.CanSave ? new Progress() : null;

    public void ExpectToBeSaved()
    {
        var saved = Game.Save.LoadUserData(m_PlayerId) ?? throw new DriveFailure("the save is gone");
        string[] lost = [.. m_Facts.Except(FactsOf(saved))];
        Drive.Expect(lost.Length == 0, $"the save has lost: {string.Join(", ", lost)}");
        // Drops still in flight are paid on the way out, so the save may hold more than the player had seen.
        double money = saved.GetCurrencyValue(CurrencyType.Money);
        Drive.Expect(money >= m_Money, $"the save has lost money: {m_Money} before closing, {money} after");
    }

    private static IEnumerable<string> FactsOf(UserData player) =>
        [
            .. player.CompleteLevelDetailDic.Select(win => $"level {win.Key} won at stage {win.Value.Stage}"),
            .. player.UnlockLevelIds.Select(id => $"level {id} open"),
            .. player.ZombieDetailDic.Values.Select(zombie => $"zombie {zombie.Id} at level {zombie.Level}"),
            .. player.CharacterSkills.Values.Select(skill => $"skill {skill.Id} at level {skill.Level}"),
            .. player.UpgradeLevelDic.Select(upgrade => $"upgrade {upgrade.Key} at level {upgrade.Value}"),
            .. player.MotherBaseBuildingLevelDic.Select(building => $"{building.Key} at level {building.Value}"),
            .. player.MotherBaseAreaEnableList.Select(area => $"area {area}"),
            .. player.Item.Select(item => $"{item.Count} of item {item.Id}"),
        ];
}
