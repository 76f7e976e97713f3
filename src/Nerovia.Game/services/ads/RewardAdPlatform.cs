namespace Nerovia;

/// <summary>
/// The adapter for a network with a single video object. The video stays bound to the placement given to
/// <see cref="Init"/>; later placement ids only travel back in the events.
/// </summary>
public sealed class RewardAdPlatform : IAdsPlatform
{
    private readonly RewardAdManager m_Manager = new();

    public void Init(string appId, string placementId, InitEvent initEvent, Param param) =>
        initEvent.OnInitResult(m_Manager.Init(appId, placementId));

    public void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent rewardVideoLoadEvent, Param? param)
    {
        m_Manager.SetAdLoadEvent(rewardVideoLoadEvent, placeId);
        m_Manager.LoadAd();
    }

    public void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent rewardVideoPlayEvent, Param? param)
    {
        m_Manager.SetAdActions(rewardVideoPlayEvent, placeId);
        m_Manager.ShowAd();
    }

    public bool IsRewardVideoReady(string placeId) => m_Manager.Ready();
}

/// <summary>Owns the network's video, and passes what it tells on to the latest load and the latest showing.</summary>
internal sealed class RewardAdManager
{
    private IRewardVideoAd? m_rewardVideoAd;
    private Action? m_onAdShow;
    private Action? m_onAdClose;
    private Action? m_onAdReward;
    private Action? m_onAdClick;
    private Action? m_onAdFailed;
    private Action? m_onAdEnd;
    private Action<string, bool>? m_onAdLoadResult;

    /// <summary>False when the network cannot start.</summary>
    public bool Init(string appId, string placementId)
    {
        m_rewardVideoAd = PlaceholderVideoAd.Start(appId, placementId);
        m_rewardVideoAd?.Listener = new RewardVideoAdListener(this);
        return m_rewardVideoAd is not null;
    }

    public void SetAdLoadEvent(RewardVideoLoadEvent loadEvent, string placeId) =>
        m_onAdLoadResult = (_, succeeded) => loadEvent.OnLoadResult(placeId, succeeded);

    public void SetAdActions(RewardVideoPlayEvent playEvent, string placeId)
    {
        m_onAdReward = () => playEvent.OnReward(placeId);
        m_onAdClick = () => playEvent.OnPlayClick(placeId);
        m_onAdClose = () => playEvent.OnClose(placeId);
        m_onAdEnd = () => playEvent.OnPlayEnd(placeId);
        m_onAdFailed = () => playEvent.OnPlayFail(placeId);
        m_onAdShow = () => playEvent.OnPlay(placeId);
    }

    public bool Ready() => m_rewardVideoAd is { IsReady: true };

    public void LoadAd()
    {
        if (m_rewardVideoAd is null)
            EndLoad("广告加载失败:the network is not running", false);
        else
            m_rewardVideoAd.Load();
    }

    public void ShowAd()
    {
        if (Ready())
            m_rewardVideoAd!.Show();
        else
        {
            Log.Info("广告未加载好！重新加载");
            LoadAd();
        }
    }

    private void EndLoad(string logText, bool succeeded)
    {
        Log.Info(logText);
        m_onAdLoadResult?.Invoke("", succeeded);
    }

    private static void Report(string logText, Action? handler)
    {
        Log.Info(logText);
        handler?.Invoke();
    }

    /// <summary>Hears the network, on any thread, and hands each report to the manager's current handler.</summary>
    private sealed class RewardVideoAdListener(RewardAdManager manager) : IRewardVideoAdListener
    {
        public void OnLoadError(string message) => manager.EndLoad("广告加载失败:" + message, false);

        public void OnLoaded(IRewardVideoAd ad) => manager.EndLoad("广告加载成功，广告位id为：" + ad.PlacementId, true);

        public void OnShown() => Report("广告开始播放", manager.m_onAdShow);

        public void OnClicked() => Report("玩家点击广告", manager.m_onAdClick);

        public void OnRewarded() => Report("播放成功，获取奖励", manager.m_onAdReward);

        public void OnClosed() => Report("广告关闭", manager.m_onAdClose);

        public void OnVideoEnded() => Report("广告播放结束", manager.m_onAdEnd);

        public void OnVideoError(string message) => Report("广告播放错误:" + message, manager.m_onAdFailed);
    }
}
