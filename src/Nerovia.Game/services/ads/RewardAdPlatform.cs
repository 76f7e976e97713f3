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
    private IRewardVideoAd? m_RewardVideoAd;

    // The handlers of the latest showing and the latest load; each new one replaces them all.
    private Action? m_OnAdShow;
    private Action? m_OnAdClose;
    private Action? m_OnAdReward;
    private Action? m_OnAdClick;
    private Action? m_OnAdFailed;
    private Action? m_OnAdEnd;
    private Action<string, bool>? m_OnAdLoadResult;

    /// <summary>False when the network cannot start.</summary>
    public bool Init(string appId, string placementId)
    {
        m_RewardVideoAd = PlaceholderVideoAd.Start(appId, placementId);
        m_RewardVideoAd?.Listener = new RewardVideoAdListener(this);
        return m_RewardVideoAd is not null;
    }

    /// <summary>The load reports with the placement id given here, whatever the network echoes.</summary>
    public void SetAdLoadEvent(RewardVideoLoadEvent loadEvent, string placeId) =>
        m_OnAdLoadResult = (_, succeeded) => loadEvent.OnLoadResult(placeId, succeeded);

    public void SetAdActions(RewardVideoPlayEvent playEvent, string placeId)
    {
        m_OnAdReward = () => playEvent.OnReward(placeId);
        m_OnAdClick = () => playEvent.OnPlayClick(placeId);
        m_OnAdClose = () => playEvent.OnClose(placeId);
        m_OnAdEnd = () => playEvent.OnPlayEnd(placeId);
        m_OnAdFailed = () => playEvent.OnPlayFail(placeId);
        m_OnAdShow = () => playEvent.OnPlay(placeId);
    }

    public bool Ready() => m_RewardVideoAd is { IsReady: true };

    public void LoadAd()
    {
        if (m_RewardVideoAd is null)
        {
            Log.Info("广告加载失败:the network is not running");
            m_OnAdLoadResult?.Invoke("", false);
        }
        else
            m_RewardVideoAd.Load();
    }

    public void ShowAd()
    {
        if (Ready())
            m_RewardVideoAd!.Show();
        else
        {
            Log.Info("广告未加载好！重新加载");
            LoadAd();
        }
    }

    /// <summary>Logs what the network tells, and hands it to the current handler, if there is one.</summary>
    private sealed class RewardVideoAdListener(RewardAdManager manager) : IRewardVideoAdListener
    {
        public void OnLoadError(string message) => Tell("广告加载失败:" + message, manager.m_OnAdLoadResult, false);

        public void OnLoaded(IRewardVideoAd ad) =>
            Tell("广告加载成功，广告位id为：" + ad.PlacementId, manager.m_OnAdLoadResult, true);

        public void OnShown() => Tell("广告开始播放", manager.m_OnAdShow);

        public void OnClicked() => Tell("玩家点击广告", manager.m_OnAdClick);

        public void OnRewarded() => Tell("播放成功，获取奖励", manager.m_OnAdReward);

        public void OnClosed() => Tell("广告关闭", manager.m_OnAdClose);

        public void OnVideoEnded() => Tell("广告播放结束", manager.m_OnAdEnd);

        public void OnVideoError(string message) => Tell("广告播放错误:" + message, manager.m_OnAdFailed);

        private static void Tell(string logText, Action? handler)
        {
            Log.Info(logText);
            handler?.Invoke();
        }

        private static void Tell(string logText, Action<string, bool>? handler, bool succeeded)
        {
            Log.Info(logText);
            handler?.Invoke("", succeeded);
        }
    }
}
