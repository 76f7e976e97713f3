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
internal sealed class RewardAdManager : IRewardVideoAdListener
{
    private IRewardVideoAd? m_RewardVideoAd;
    private Call<RewardVideoLoadEvent>? m_Loading;
    private Call<RewardVideoPlayEvent>? m_Showing;

    /// <summary>False when the network cannot start.</summary>
    public bool Init(string appId, string placementId)
    {
        m_RewardVideoAd = PlaceholderVideoAd.Start(appId, placementId);
        m_RewardVideoAd?.Listener = this;
        return m_RewardVideoAd is not null;
    }

    public void SetAdLoadEvent(RewardVideoLoadEvent loadEvent, string placeId) => m_Loading = new(loadEvent, placeId);

    public void SetAdActions(RewardVideoPlayEvent playEvent, string placeId) => m_Showing = new(playEvent, placeId);

    public bool Ready() => m_RewardVideoAd is { IsReady: true };

    public void LoadAd()
    {
        if (m_RewardVideoAd is null)
            EndLoad("广告加载失败:the network is not running", false);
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

    void IRewardVideoAdListener.OnLoadError(string message) => EndLoad("广告加载失败:" + message, false);

    void IRewardVideoAdListener.OnLoaded(IRewardVideoAd ad) =>
        EndLoad("广告加载成功，广告位id为：" + ad.PlacementId, true);

    void IRewardVideoAdListener.OnShown() => Report("广告开始播放", (showing, id) => showing.OnPlay(id));

    void IRewardVideoAdListener.OnClicked() => Report("玩家点击广告", (showing, id) => showing.OnPlayClick(id));

    void IRewardVideoAdListener.OnRewarded() => Report("播放成功，获取奖励", (showing, id) => showing.OnReward(id));

    void IRewardVideoAdListener.OnClosed() => Report("广告关闭", (showing, id) => showing.OnClose(id));

    void IRewardVideoAdListener.OnVideoEnded() => Report("广告播放结束", (showing, id) => showing.OnPlayEnd(id));

    void IRewardVideoAdListener.OnVideoError(string message) =>
        Report("广告播放错误:" + message, (showing, id) => showing.OnPlayFail(id));

    private void EndLoad(string logText, bool succeeded)
    {
        Log.Info(logText);
        if (m_Loading is var (loading, placeId))
            loading.OnLoadResult(placeId, succeeded);
    }

    private void Report(string logText, Action<RewardVideoPlayEvent, string> raise)
    {
        Log.Info(logText);
        if (m_Showing is var (showing, placeId))
            raise(showing, placeId);
    }

    private sealed record Call<TEvent>(TEvent Event, string PlaceId);
}
