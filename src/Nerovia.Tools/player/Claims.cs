/*
 * Claims what the daily quests and the achievements have ready, gathers it all into one list, then
 * pays it out and saves.
 */
namespace Nerovia.Tools;

/// <summary>The player's side of the phone's rewards: it takes what today's quests and the trophies have earned.</summary>
internal static class Claims
{
    private static UserData Player => UserData.Instance;

    public static void CollectEverything()
    {
        var rewards = new List<GoalReward>();
        foreach (var quest in Player.UserWorld.Application<DailyQuest>().Quests)
            rewards.AddRange(quest.Claim());
        var trophies = Player.UserWorld.Application<Achievement>();
        // The claimable entries are copied before the first claim, so a claim that changes what is
        // claimable cannot disturb the loop.
        foreach (object item in trophies.Claimable().ToList())
            rewards.AddRange(
                item switch
                {
                    AchievementBase entry => Achievement.Claim(entry),
                    PictorialBookBaseCollection set => Achievement.Claim(set),
                    _ => [],
                }
            );
        // Currency is added straight to the player's data; every other reward goes through the
        // game's own handler.
        foreach (var reward in rewards)
            if (reward.Para is CurrencyReward currency)
                Player.AddCurrencyWithOutMaxValue(currency.Type, currency.Count);
            else
                GoalComponent.InvokeReward(reward);
        if (rewards.Count > 0)
            Game.Save.SaveGame();
    }
}
