using System.Collections;

namespace Nerovia;

public sealed partial class Game
{
    public static AdsComponent Ads => Service<AdsComponent>();
}

public enum BannerLayout
{
    Top,
    Bottom,
}

/// <summary>
/// Plays the rewarded videos of every offer, and keeps the next one loaded. The game shows no banners and no
/// interstitials: their calls are here for the networks that offer them, and do nothing.
/// </summary>
public sealed class AdsComponent : CorvaleFrameworkComponent
{
    private const float BannerDelaySeconds = 5;

    private IAdsPlatform? m_AdsPlatform;
    private AdConfig? m_AdConfig;
    private bool m_IsRemoveAds;

    public bool AdInitSuccess { get; private set; }

    public void SetAdsPlatform(IAdsPlatform adsPlatform, AdConfig? adConfig) =>
        (m_AdsPlatform, m_AdConfig) = (adsPlatform, adConfig);

    /// <summary>Starts the network. Not before the player has accepted the agreement.</summary>
    public void InitAds()
    {
        if (m_AdConfig is null)
            Log.Debug("未找到参数配置");
        else if (m_AdsPlatform is null)
            Log.Error("未找到广告平台");
        else
        {
            Log.Debug("开始初始化广告");
            var initEvent = new InitEvent();
            initEvent.InitResult += OnInitResult;
            m_AdsPlatform.Init(m_AdConfig.AppId, m_AdConfig.RewardVideoId, initEvent, new Param());
            Log.Debug("m_CurrentAdsPlatform" + m_AdConfig.AdsPlatform);
        }
    }

    public bool IsRewardVideoReady() =>
        m_AdConfig is { } config && m_AdsPlatform!.IsRewardVideoReady(config.RewardVideoId);

    /// <summary>From now on every offer pays at once, without a video.</summary>
    public void RemoveAds() => m_IsRemoveAds = true;

    /// <param name="onReward">Given true after a video, and false when ads have been removed; it pays either way.</param>
    /// <param name="onClosed">The video has gone, watched to its reward or not.</param>
    /// <param name="onError">Playback failed.</param>
    /// <param name="onNoReadyTip">No video is loaded yet, or the network has not started. The player must ask again.</param>
    /// <param name="index">The offer's place in <see cref="AdConfig.VideoIdList"/>.</param>
    public void ShowRewardVideo(
        Action? onPlay = null,
        Action<bool>? onReward = null,
        Action? onClosed = null,
        Action? onError = null,
        Action? onPlayClick = null,
        Action? onNoReadyTip = null,
        int index = 0
    )
    {
        if (m_IsRemoveAds)
            onReward?.Invoke(false);
        else if (!AdInitSuccess)
        {
            // The player must hear something: the network may come up later, so this is the tip of a video not ready.
            Log.Info("未初始化成功");
            onNoReadyTip?.Invoke();
        }
        else if (IsRewardVideoReady())
            Play(m_AdConfig!.GetVideoId(index));
        else
        {
            string placeId = m_AdConfig!.RewardVideoId;
            Load(placeId, "NoReady : + New Load");
            onNoReadyTip?.Invoke();
        }

        void Play(string placeId)
        {
            Log.Info("IsRewardVideoReady : true");
            Log.Info("进入播放视频函数");
            var showing = new RewardVideoPlayEvent();
            showing.PlayStart += _ => onPlay?.Invoke();
            showing.Reward += _ => onReward?.Invoke(true);
            showing.PlayClick += _ => onPlayClick?.Invoke();
            // The next video's load is the next offer's business: a failure of it is only logged.
            showing.Close += _ => Load(placeId, "Close : + New Load");
            showing.Close += _ => onClosed?.Invoke();
            showing.PlayFail += _ => Load(placeId, "PlayFail : + New Load");
            showing.PlayFail += _ => onError?.Invoke();
            m_AdsPlatform!.ShowRewardedVideoAd(placeId, showing, null);
        }
    }

    /// <summary>Does nothing, and never runs the callback: the game has no interstitials.</summary>
    public void ShowInterstitial(Action<bool>? callback) { }

    public void ShowBanner(BannerLayout layout) { }

    public void HideBanner(BannerLayout layout) { }

    /// <summary>Shows a banner five seconds after the network has started.</summary>
    public void StartShowBanner(BannerLayout layout) => Routine.Start(ShowBannerOnceStarted(layout), this);

    private IEnumerator ShowBannerOnceStarted(BannerLayout layout)
    {
        while (!AdInitSuccess)
            yield return null;
        yield return Wait.Seconds(BannerDelaySeconds);
        ShowBanner(layout);
    }

    private void OnInitResult(bool result)
    {
        Log.Info($"广告初始化结果:{result}");
        AdInitSuccess = result;
        m_AdsPlatform!.LoadRewardedVideoAd(m_AdConfig!.RewardVideoId, new RewardVideoLoadEvent(), null);
    }

    private void Load(string placeId, string logText)
    {
        var loading = new RewardVideoLoadEvent();
        loading.LoadResult += (echoed, succeeded) =>
        {
            if (!succeeded)
                Log.Info("Error：" + echoed);
            Log.Info(logText);
        };
        m_AdsPlatform!.LoadRewardedVideoAd(placeId, loading, null);
    }
}
