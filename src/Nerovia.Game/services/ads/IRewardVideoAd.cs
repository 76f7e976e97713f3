namespace Nerovia;

/// <summary>A network's rewarded video for one placement. After a showing it must be loaded again.</summary>
public interface IRewardVideoAd
{
    IRewardVideoAdListener? Listener { get; set; }
    string PlacementId { get; }
    bool IsReady { get; }

    void Load();

    void Show();
}

/// <summary>What a network tells about its video, on any thread.</summary>
public interface IRewardVideoAdListener
{
    void OnLoadError(string message);

    void OnLoaded(IRewardVideoAd ad);

    void OnShown();

    void OnClicked();

    void OnRewarded();

    void OnClosed();

    void OnVideoEnded();

    void OnVideoError(string message);
}
