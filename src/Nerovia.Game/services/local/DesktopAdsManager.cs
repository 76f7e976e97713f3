using System.Text.Json;

namespace Nerovia;

/// <summary>
/// The native ad manager of a desktop. Its videos and interstitials are the placeholder film; it has no banners and no
/// splash, and says so in the log. It answers as a phone's manager does: a JSON message to the object named
/// <see cref="CorvaleAdsPuppet"/>, posted to the main thread.
/// </summary>
public sealed class DesktopAdsManager : INativeClass
{
    /// <summary>
    /// The app that started the manager, in each runtime its own: a runtime that stops forgets only its own, even while
    /// another goes on.
    /// </summary>
    private readonly RuntimeLocal<string?> m_AppId = new(() => null);

    internal DesktopAdsManager() => Runtime.Stopped += () => m_AppId.Value = null;

    public void CallStatic(string methodName, params object[] args)
    {
        string first = args is [string text, ..] ? text : "";
        switch (methodName)
        {
            case CorvaleAdsManager.JavaClassStaticMethod_IniSdk:
                m_AppId.Value = args is [_, string appId] ? appId : "";
                break;
            case CorvaleAdsManager.JavaClassStaticMethod_ShowRewardAd:
                Play(first, rewarded: true);
                break;
            case CorvaleAdsManager.JavaClassStaticMethod_ShowInterstitialAd:
            case CorvaleAdsManager.JavaClassStaticMethod_ShowFullScreenVideo:
                Play(first, rewarded: false);
                break;
            case CorvaleAdsManager.JavaClassStaticMethod_ShowSplashAd:
            case CorvaleAdsManager.JavaClassStaticMethod_ShowBannerAd:
            case CorvaleAdsManager.JavaClassStaticMethod_HideBannerAd:
                Log.Info($"A desktop has no {methodName} to do.");
                break;
            default:
                Log.Warning($"The ad manager has no method '{methodName}'.");
                break;
        }
    }

    /// <summary>Sends one answer, as the native layer does: nothing receives it until the puppet is there.</summary>
    public static void Answer(string methodName, params string[] parameters)
    {
        string message = JsonSerializer.Serialize(
            new Dictionary<string, object> { ["methodName"] = methodName, ["paramList"] = parameters }
        );
        MainThread.Post(() =>
            Scenes.FindNode(nameof(CorvaleAdsPuppet))?.Get<CorvaleAdsPuppet>()?.OnJavaCallback(message)
        );
    }

    private void Play(string placeId, bool rewarded)
    {
        if (string.IsNullOrEmpty(m_AppId.Value))
        {
            if (rewarded)
                Answer("RewardVideoError", placeId, "the ad manager has not been started");
            return;
        }
        var film = Assets.Load<Template>(nameof(PlaceholderAd)).Instantiate<PlaceholderAd>(null);
        film.Play(new Showing(placeId, rewarded));
    }

    /// <summary>Turns what the film reports into the manager's answers.</summary>
    private sealed class Showing(string placeId, bool rewarded) : IRewardVideoAdListener
    {
        private bool m_Rewarded;

        public void OnShown()
        {
            if (!rewarded)
                Answer("InterstitialShow", placeId);
        }

        public void OnRewarded()
        {
            m_Rewarded = true;
            if (rewarded)
                Answer("RewardVerifyComplete", placeId);
        }

        public void OnClosed()
        {
            if (rewarded && !m_Rewarded)
                Answer("RewardVideoFailed", placeId);
        }

        public void OnVideoError(string message)
        {
            if (rewarded)
                Answer("RewardVideoError", placeId, message);
        }

        public void OnLoadError(string message) { }

        public void OnLoaded(IRewardVideoAd ad) { }

        public void OnClicked() { }

        public void OnVideoEnded() { }
    }
}
