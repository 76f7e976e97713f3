/*
 * Drives rewarded videos through Game.Ads and checks the order in which their callbacks fire. Ask
 * hands over six callbacks that each add a word to m_Heard, and TakeHeard joins those words and
 * empties the list, so an assertion sees just what came since the one before. Faults come from the
 * ad-fault option given to Reboot, or from NetworkThatCannotReload, a platform that answers inside
 * each call.
 */
namespace Nerovia.Tests;

public sealed class AdsTests : ServiceTest
{
    private readonly List<string> m_Heard = [];

    [Fact]
    public void AVideoPaysAtItsEndButNotWhenCancelledAndHoldsTheGameMeanwhile()
    {
        StepUntil(Game.Ads.IsRewardVideoReady);
        Ask();
        StepSeconds(1);
        Assert.Equal(0, Time.DeltaTime);
        var ad = Assert.Single(Shown<PlaceholderAd>());
        Click(ad.Poster);
        // Cancelling closes the video before its end, so "closed" is heard with no reward before
        // it.
        Click(ad.Cancel);
        StepSeconds(10);
        Assert.Equal("play click closed", TakeHeard());
        Assert.Equal(1, Time.Scale);

        // A pause that the ad did not make is not its to end.
        Game.Pause();
        Ask();
        // The first request is still playing, so this one is answered "not-ready" at once, between
        // the first one's "play" and its reward.
        Ask();
        StepSeconds(10);
        Assert.Equal("play not-ready reward:True closed", TakeHeard());
        Assert.Empty(Shown<PlaceholderAd>());
        Assert.True(Game.Setting.IsGamePaused);
    }

    [Theory]
    [InlineData("init", "not-ready")]
    [InlineData("load", "not-ready")]
    [InlineData("play", "error")]
    public void AFailureIsReportedAndPaysNothingUntilAdsAreRemoved(string fault, string expected)
    {
        // With an init or load fault no video ever becomes ready; a play fault passes that check
        // and fails later, hence "error".
        Reboot(new() { ["ad-fault"] = fault });
        Step(10);
        Assert.Equal(fault != "init", Game.Ads.AdInitSuccess);
        Ask();
        StepSeconds(10);
        Assert.Equal(expected, TakeHeard());

        new PurchaseConfig
        {
            Id = "",
            Guid = "",
            Name = "",
            Icon = Sprite.White,
            Cost = default!,
            RemovesAds = true,
        }.ExecuteTransaction();
        // With ads removed the answer comes inside the call, without a step: the reward callback
        // alone, with False because no video was watched.
        Ask();
        Assert.Equal("reward:False", TakeHeard());
    }

    [Fact]
    public void AFailedLoadOfTheNextVideoIsOnlyLoggedAfterAWatchedOne()
    {
        StepUntil(() => Game.Ads.AdInitSuccess);
        Game.Ads.SetAdsPlatform(new NetworkThatCannotReload(), AdConfig.Instance(Game.MarketPlatform));
        Ask();
        // The load that follows the close fails, and that must add neither "error" nor "not-ready"
        // to what the player's request heard.
        Step();
        Assert.Equal("play reward:True closed", TakeHeard());
    }

    [Fact]
    public void EventsFromOtherThreadsReachTheMainThreadInAFrame()
    {
        var showing = new RewardVideoPlayEvent();
        showing.Reward += id => m_Heard.Add($"{id} {MainThread.IsCurrent}");
        var network = new Thread(() => showing.OnReward("late"));
        network.Start();
        // Join makes sure that "late" was raised first. It is still heard second, because it waits
        // for the next step while "now", raised on the main thread, is delivered at once.
        network.Join();
        showing.OnReward("now");
        Step();
        Assert.Equal("now True late True", TakeHeard());
    }

    [Fact]
    public void EveryStoreThatShowsAdsHasAConfiguration()
    {
        foreach (var platform in Enum.GetValues<MarketPlatform>().Where(store => store != MarketPlatform.BaMen))
        {
            Restart();
            Assert.NotEmpty(AdConfig.Instance(platform)!.GetVideoId(17));
        }
    }

    /// <summary>Plays its one video to the end, and then has no other.</summary>
    private sealed class NetworkThatCannotReload : IAdsPlatform
    {
        private bool m_HasPlayed;

        public void Init(string id, string appKey, InitEvent initEvent, Param param) => initEvent.OnInitResult(true);

        public void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent loadEvent, Param? param) =>
            loadEvent.OnLoadResult(placeId, false);

        public void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent playEvent, Param? param)
        {
            // Set before the callbacks, so that whoever asks during OnClose already finds no video
            // ready.
            m_HasPlayed = true;
            playEvent.OnPlay(placeId);
            playEvent.OnReward(placeId);
            playEvent.OnClose(placeId);
        }

        public bool IsRewardVideoReady(string placeId) => !m_HasPlayed;
    }

    private void Ask() =>
        Game.Ads.ShowRewardVideo(
            () => m_Heard.Add("play"),
            watched => m_Heard.Add($"reward:{watched}"),
            () => m_Heard.Add("closed"),
            () => m_Heard.Add("error"),
            () => m_Heard.Add("click"),
            () => m_Heard.Add("not-ready")
        );

    private string TakeHeard()
    {
        string heard = string.Join(' ', m_Heard);
        m_Heard.Clear();
        return heard;
    }
}
