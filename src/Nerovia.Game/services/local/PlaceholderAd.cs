using System.Collections;

namespace Nerovia;

/// <summary>
/// Stands where an ad network would: its one video is the <see cref="PlaceholderAd"/>. For testers, the start-up setting
/// "ad-fault" makes a step fail: "init", "load" or "play".
/// </summary>
public sealed class PlaceholderVideoAd : IRewardVideoAd
{
    private Template? m_Loaded;
    private PlaceholderAd? m_Playing;
    private bool m_IsLoading;

    private PlaceholderVideoAd(string placementId) => PlacementId = placementId;

    public IRewardVideoAdListener? Listener { get; set; }
    public string PlacementId { get; }
    public bool IsReady => m_Loaded is not null && !m_Playing.Exists();

    /// <summary>Null when the network cannot start.</summary>
    public static PlaceholderVideoAd? Start(string appId, string placementId) =>
        appId == "" || placementId == "" || FailsAt("init") ? null : new(placementId);

    public void Load()
    {
        // Only a download in progress blocks another; calling this with a video already loaded
        // fetches the template again.
        if (!m_IsLoading)
            Routine.Start(Download());
    }

    public void Show()
    {
        var video = m_Loaded;
        // Cleared before the outcome is known, so a failed showing also uses up the video and a
        // new load is needed.
        m_Loaded = null;
        if (video is null || FailsAt("play"))
            Listener?.OnVideoError("the video cannot be played");
        else
        {
            m_Playing = video.Instantiate<PlaceholderAd>(null);
            m_Playing.Play(Listener);
        }
    }

    private static bool FailsAt(string step) => Host.Setting("ad-fault") == step;

    private IEnumerator Download()
    {
        m_IsLoading = true;
        yield return LocalServer.Latency();
        // Cleared before the listener hears the result, so that it can call Load again from within
        // its callback.
        m_IsLoading = false;
        if (FailsAt("load"))
            Listener?.OnLoadError("there is no video for this placement");
        else
        {
            m_Loaded = Assets.Load<Template>(nameof(PlaceholderAd));
            Listener?.OnLoaded(this);
        }
    }
}

/// <summary>A short full-screen film in place of a real ad. The whole game stands still while it plays.</summary>
public sealed class PlaceholderAd : Behaviour
{
    public float Seconds;
    public required Button Cancel;
    public required Button Poster;
    public required Text Countdown;
    public required Image Fill;

    /// <summary>Posed frame by frame, since engine time is stopped.</summary>
    public required Animator Film;

    private IRewardVideoAdListener? m_Listener;
    private bool m_HasPausedGame;
    private int m_Frames;
    private int m_SecondsShown;

    public void Play(IRewardVideoAdListener? listener)
    {
        m_Listener = listener;
        // Must be read before pausing: a game that was already paused stays paused after the film
        // closes.
        m_HasPausedGame = !Game.Setting.IsGamePaused;
        Game.Pause();
        Cancel.OnClick = Close;
        Poster.OnClick = () => m_Listener?.OnClicked();
        ShowProgress(0);
        listener?.OnShown();
    }

    protected override void OnUpdate()
    {
        float elapsed = ++m_Frames * Time.Step;
        ShowProgress(Math.Min(elapsed, Seconds));
        if (elapsed < Seconds)
            return;
        m_Listener?.OnVideoEnded();
        m_Listener?.OnRewarded();
        Close();
    }

    private void ShowProgress(float elapsed)
    {
        Fill.FillAmount = elapsed / Seconds;
        Film.Play(nameof(Film), elapsed / Seconds);
        // Rounds up and stops at 1: with 5 seconds in all, 3.2 elapsed leaves 1.8 and shows 2, and
        // the last frame still shows 1. As the field starts at 0, the first call always sets the
        // text.
        int left = Math.Max(1, (int)MathF.Ceiling(Seconds - elapsed));
        if (left != m_SecondsShown)
            Countdown.Value = "[PlaceholderAd.Countdown]".Localized(m_SecondsShown = left);
    }

    private void Close()
    {
        Node.Active = false;
        Node.Destroy();
        if (m_HasPausedGame)
            Game.Resume();
        m_Listener?.OnClosed();
    }
}
