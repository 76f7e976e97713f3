namespace Nerovia;

/// <summary>
/// Pays what the base made while the game was closed, in proportion to the hours away: collect it, or collect it and
/// watch a video for the same again. Either press pays at once.
/// </summary>
public sealed class OfflineRewardAdDialog : Dialog<TimeSpan>
{
    private const int Placement = 0;
    private const float HideDelay = 0.5f;
    private static readonly AdPosition s_Position = new("养成_离线收益", "养成");

    public required Text OfflineTime;
    public required Node RewardSlotRoot;
    public required Button Claim;
    public required Button DoubleClaim;

    /// <summary>Runs once, when the player collects.</summary>
    public Action? OnGetReward;

    public bool HasClick { get; private set; }

    private readonly List<(CurrencyReward Reward, RewardItemSlot View)> m_Rewards = [];

    public static AdPosition Position => s_Position;

    /// <summary>Blood, brain and money for a time away. Two thirds of 30% of a store an hour, and a third of a win's money.</summary>
    public static List<CurrencyReward> GetRewards(TimeSpan away)
    {
        var player = UserData.Instance;
        double hours = away.TotalHours;
        long money = (player.CompleteLevelDetailDic.Count * 100 + 200) / 3;
        return
        [
            new(CurrencyType.Blood, (long)(hours * PerHour(StatType.BloodMaxLimit))),
            new(CurrencyType.Brain, (long)(hours * PerHour(StatType.BrainMaxLimit))),
            new(CurrencyType.Money, (long)(hours * money)),
        ];

        float PerHour(StatType store) => player.GetStatValue(store) * 0.3f * 2 / 3;
    }

    /// <summary>Hours, minutes and seconds; whole days are not shown.</summary>
    public static string FormatTime(TimeSpan away) => $"{away.Hours:00}:{away.Minutes:00}:{away.Seconds:00}";

    public override void Hide() => Tweens.After(this, HideDelay, base.Hide);

    protected override void Init()
    {
        OfflineTime.Value = FormatTime(Data);
        var template = Assets.Load<Template>("Item/RewardItemSlot");
        foreach (var reward in GetRewards(Data))
        {
            var view = template.Instantiate<RewardItemSlot>(RewardSlotRoot);
            view.Init(GoalReward.GetGoalReward(reward.Type, reward.Count));
            m_Rewards.Add((reward, view));
        }
        Claim.OnClick = OnClaim;
        DoubleClaim.OnClick = OnDoubleClaim;
    }

    private void OnClaim()
    {
        if (HasClick)
            return;
        HasClick = true;
        OnGetReward?.Invoke();
        PayAll();
        Hide();
    }

    private void OnDoubleClaim()
    {
        if (HasClick)
            return;
        HasClick = true;
        OnGetReward?.Invoke();
        PayAll();
        var rewards = m_Rewards;
        RewardAdOffer.Show(s_Position, Placement, _ => PayAll(rewards));
        Hide();
    }

    private void PayAll() => PayAll(m_Rewards);

    /// <summary>
    /// Pays every currency in one save with the time away that it spends, so that no cut leaves a part paid. Each amount
    /// then flies from its card, or from the middle of the HUD once the card has gone.
    /// </summary>
    private static void PayAll(List<(CurrencyReward Reward, RewardItemSlot View)> rewards)
    {
        foreach (var ((type, count), _) in rewards)
            PopUpRewardTip.Pay(type, count);
        Game.Save.SaveGame();
        foreach (var ((type, count), view) in rewards)
            PopUpRewardTip.ShowPaid(view.Exists() ? view.Node : Game.MainHUD.Node, type, count);
    }
}
