/*
 * Checks the path of an advert from a request on CorvaleAdsSDK to the answer in a
 * CorvaleAdsCallback delegate. Requests go to the manager, whose answers come back as JSON
 * messages to the CorvaleAdsPuppet node, which picks the callback by method name and passes it the
 * first parameter. The constructor points four callbacks at m_Heard, so a test can compare the
 * answers and their order as one string. Init has to run before the SDK's requests have any
 * effect.
 */
namespace Nerovia.Tests;

public sealed class AdsBridgeTests : ServiceTest
{
    /// <summary>
    /// Answers in order of arrival, each as kind:id. xUnit builds a new instance for each test, so
    /// the list starts empty.
    /// </summary>
    private readonly List<string> m_Heard = [];

    /// <summary>
    /// The callbacks are static and outlive a test, so they are set again each time. A null id is
    /// written as "null" to tell it from a callback that was not called.
    /// </summary>
    public AdsBridgeTests()
    {
        CorvaleAdsCallback.RewardVerifyCompleteCallback = id => m_Heard.Add($"verified:{id ?? "null"}");
        CorvaleAdsCallback.RewardVideoFailedCallback = id => m_Heard.Add($"failed:{id ?? "null"}");
        CorvaleAdsCallback.RewardVideoErrorCallback = id => m_Heard.Add($"error:{id ?? "null"}");
        CorvaleAdsCallback.InterstitialShowCallback = id => m_Heard.Add($"interstitial:{id ?? "null"}");
    }

    [Fact]
    public void BeforeItIsStartedEveryRequestIsIgnored()
    {
        var logged = Logged(() =>
        {
            CorvaleAdsSDK.ShowRewardAd("reward");
            CorvaleAdsSDK.ShowInterstitialAd("lobby");
            CorvaleAdsSDK.ShowFullScreenVideo("video", Orientation.Horizontal);
            CorvaleAdsSDK.ShowBanner("banner", 400, 100, BannerLayout.Top);
            CorvaleAdsSDK.HideBanner();
            CorvaleAdsSDK.ShowSplashAd("splash", "", "", Orientation.Vertical);
        });
        StepSeconds(1);

        Assert.Empty(logged);
        Assert.Empty(Shown<PlaceholderAd>());
        // Looked up by name and not through GetInstance, which yields a puppet even without Init,
        // as the tests below rely on.
        Assert.Null(Scenes.FindNode(nameof(CorvaleAdsPuppet)));
        Assert.Empty(m_Heard);
    }

    /// <summary>
    /// Parameters after the first are ignored. A first parameter that is not text, such as 7, still
    /// calls the callback, but with null. An empty, missing or non-list paramList, a missing or
    /// unmatched method name, a root that is not an object and JSON cut short all call nothing, and
    /// none may throw.
    /// </summary>
    [Theory]
    [InlineData("""{"methodName":"RewardVerifyComplete","paramList":["a",2]}""", "verified:a")]
    [InlineData("""{"methodName":"RewardVideoFailed","paramList":["b"]}""", "failed:b")]
    [InlineData("""{"methodName":"RewardVideoError","paramList":["c","no fill"]}""", "error:c")]
    [InlineData("""{"methodName":"InterstitialShow","paramList":["d"]}""", "interstitial:d")]
    [InlineData("""{"methodName":"RewardVerifyComplete","paramList":[7]}""", "verified:null")]
    [InlineData("""{"methodName":"RewardVerifyComplete","paramList":[]}""", "")]
    [InlineData("""{"methodName":"RewardVerifyComplete","paramList":"a"}""", "")]
    [InlineData("""{"methodName":"RewardVerifyComplete"}""", "")]
    [InlineData("""{"paramList":["a"]}""", "")]
    [InlineData("""{"methodName":"SplashShow","paramList":["a"]}""", "")]
    [InlineData("""["RewardVerifyComplete"]""", "")]
    [InlineData("""{"methodName":"RewardVerifyComplete","paramList":["a"]""", "")]
    public void AnAnswerReachesItsCallbackWithItsFirstTextOrNothing(string message, string heard)
    {
        CorvaleAdsPuppet.GetInstance.OnJavaCallback(message);

        Assert.Equal(heard, string.Join(' ', m_Heard));
    }

    [Fact]
    public void AnAnswerWithNoCallbackSetCallsNothing()
    {
        // Clears what the constructor set; the message is well formed, so only the missing
        // callback keeps the list empty.
        CorvaleAdsCallback.RewardVerifyCompleteCallback = null;

        CorvaleAdsPuppet.GetInstance.OnJavaCallback("""{"methodName":"RewardVerifyComplete","paramList":["a"]}""");

        Assert.Empty(m_Heard);
    }

    [Fact]
    public void OnceStartedTheManagersFilmsAnswerThroughThePuppet()
    {
        CorvaleAdsSDK.Init(AdsPlatform.Upsdk, "desktop");
        var puppet = Assert.Single(Scenes.FindAll<CorvaleAdsPuppet>());
        Assert.Equal(nameof(CorvaleAdsPuppet), puppet.Node.Name);

        CorvaleAdsSDK.ShowRewardAd("watched");
        // Ten seconds let the film run to its end, which gives "verified"; the next one is
        // cancelled after a single step and gives "failed".
        StepSeconds(10);
        CorvaleAdsSDK.ShowRewardAd("cancelled");
        Step();
        Click(Assert.Single(Shown<PlaceholderAd>()).Cancel);
        StepSeconds(1);
        CorvaleAdsSDK.ShowInterstitialAd("lobby");
        // The interstitial reports when it is shown, not when it is closed, so two steps are
        // enough.
        Step(2);

        Assert.Equal("verified:watched failed:cancelled interstitial:lobby", string.Join(' ', m_Heard));
        // A second Init must keep the existing puppet and not put another in its place.
        CorvaleAdsSDK.Init(AdsPlatform.Upsdk, "desktop");
        Assert.Same(puppet, CorvaleAdsPuppet.GetInstance);
    }

    [Fact]
    public void AnUnstartedManagerRefusesAVideoWithAnError()
    {
        var manager = Device.CurrentActivity.FindClass(CorvaleAdsManager.JavaClassName)!;
        // Calls the manager's class directly, past the SDK, which would ignore the request before
        // Init.
        manager.CallStatic(CorvaleAdsManager.JavaClassStaticMethod_ShowRewardAd, "early", 1);
        // The puppet is brought up only after the call, and the answer must still reach it within
        // the next two steps.
        _ = CorvaleAdsPuppet.GetInstance;
        Step(2);

        Assert.Equal("error:early", string.Join(' ', m_Heard));
        Assert.Empty(Shown<PlaceholderAd>());
    }

    [Fact]
    public void TheTestersPanelShowsTheLastAnswer()
    {
        CorvaleAdsSDK.Init(AdsPlatform.Upsdk, "desktop");
        var demo = Assets.Load<Template>(nameof(Demo)).Instantiate<Demo>(null);
        Step();

        Click(demo.RewardAd);
        StepSeconds(10);
        // The panel writes the name of the callback that fired, so each new answer replaces the
        // last one.
        Assert.Equal("RewardVerifyCompleteCallback", demo.DebugText.Value);
        Click(demo.LobbyInterstitial);
        Step(3);
        Assert.Equal("InterstitialShowCallback", demo.DebugText.Value);
        // The interstitial is still open after its answer, so it is cancelled before the panel's
        // own Close is clicked.
        Click(Assert.Single(Shown<PlaceholderAd>()).Cancel);
        Click(demo.Close);
        Step();
        Assert.False(demo.Exists());
    }
}
