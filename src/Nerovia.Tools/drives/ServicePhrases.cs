namespace Nerovia.Tools;

/// <summary>Wordings for the ads and the debug overlay.</summary>
public static class ServicePhrases
{
    /// <summary>Asks for a video as an offer does.</summary>
    [Verb("ask for an ad that pays {count} of {currency}")]
    private static void AskForAd(int count, CurrencyType currency)
    {
        Drive.WaitUntil(Game.Ads.IsRewardVideoReady);
        Game.Ads.ShowRewardVideo(onReward: _ => UserData.Instance.AddCurrency(currency, count));
    }

    /// <summary>A drive draws only its screenshots, which would make a poor frame rate.</summary>
    [Verb("draw every frame for {seconds}")]
    private static void DrawEveryFrame(float seconds)
    {
        var list = new DrawList();
        for (int i = 0; i < seconds * Time.FramesPerSecond; i++)
        {
            Drive.Step();
            Frame.Draw(list);
        }
    }
}
