namespace Nerovia;

/// <summary>
/// Plays the video of an offer and reports it. The dialog that asked has closed by the time anything comes back, so
/// the grant may use only what was fixed when the player asked.
/// </summary>
public static class RewardAdOffer
{
    public const string AdType = "激励视频";

    /// <param name="grant">Given true after a watched video, false when ads have been bought off; it pays either way.</param>
    public static void Show(AdPosition position, int placement, Action<bool> grant)
    {
        Game.Ads.ShowRewardVideo(
            onPlay: () => AnalyzeData.EventGameShow(position),
            onReward: played =>
            {
                grant(played);
                if (!played)
                    return;
                LogPoint.RecordAdsLog($"{placement}");
                AnalyzeData.EventGameShowEnd(position, AnalyzeData.ShowResultSuccess);
            },
            onError: () =>
            {
                RewardAdOffer.ShowAdErrorDialog();
                AnalyzeData.EventGameShowEnd(position, AnalyzeData.ShowResultFailed);
            },
            onPlayClick: () => AnalyzeData.EventGameClick(position),
            onNoReadyTip: () => TipDialog.Show(TipType.Tip, "[Ads.NoReadyTip]".Localized()),
            index: placement
        );
        AnalyzeData.EventGameButtonClick(position);
    }

    /// <summary>Tells the player that the video could not be played.</summary>
    public static void ShowAdErrorDialog() =>
        TipDialog.Show(TipType.Warning, "[CenterControlComponent.AdErrorContent]".Localized());

    /// <summary>"3/5": the uses of an offer that are left today, and the most there are in a day.</summary>
    public static string UsesLeft(int left) => $"{left}/{UserData.Instance.UserWorld.DailyReset.MaxPopAdsCount}";
}

/// <summary>
/// An offer of something for watching a video: refuse, watch and be paid once the video has ended, or buy the ads off
/// and be paid at once from then on.
/// </summary>
public abstract class RewardAdDialog : Dialog
{
    public required Button Refuse;
    public required Button Play;
    public required PurchaseItem NoAdBtn;

    /// <summary>Runs once either button has closed the dialog.</summary>
    public Action? OnClickButton;

    /// <summary>Which of the network's placements the video is played for.</summary>
    public int RewardVideoIndex;

    protected DailyReset Daily => Player.UserWorld.DailyReset;

    protected override void Init(object? userData)
    {
        Refuse.OnClick = () => Close();
        Play.OnClick = OnPlay;
        RemoveAdsButton.Bind(NoAdBtn);
    }

    protected override void OnDispose() => RemoveAdsButton.Dispose(NoAdBtn);

    /// <summary>Asks for the video, unless the offer refuses to be taken now.</summary>
    protected abstract void OnPlay();

    protected void PlayAndClose(AdPosition position, Action<bool> grant)
    {
        RewardAdOffer.Show(position, RewardVideoIndex, grant);
        Close();
    }

    private void Close()
    {
        Dispose();
        OnClickButton?.Invoke();
    }
}
