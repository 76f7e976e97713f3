namespace Nerovia;

/// <summary>An adapter for an ad network. Its operations return at once, and every outcome comes through the event given.</summary>
public interface IAdsPlatform
{
    /// <summary>Raises the event once, with true when ads can now be loaded.</summary>
    void Init(string id, string appKey, InitEvent initEvent, Param param);

    /// <summary>Raises the event once, when the load has ended.</summary>
    void LoadRewardedVideoAd(string placeId, RewardVideoLoadEvent rewardVideoLoadEvent, Param? param);

    void ShowRewardedVideoAd(string placeId, RewardVideoPlayEvent rewardVideoPlayEvent, Param? param);

    bool IsRewardVideoReady(string placeId);
}

/// <summary>Extra options for a network that needs them.</summary>
public sealed class Param
{
    public readonly Dictionary<string, object> Params = [];
}

/// <summary>May be raised on any thread. Handlers run on the main thread, and what they throw never reaches the raiser.</summary>
public abstract class AdEvent
{
    protected static void Raise(Action delivery)
    {
        if (MainThread.IsCurrent)
            Log.Guard(delivery);
        else
            MainThread.Post(delivery);
    }
}

public class InitEvent : AdEvent
{
    public event Action<bool>? InitResult;

    public virtual void OnInitResult(bool result) => Raise(() => InitResult?.Invoke(result));
}

public class RewardVideoLoadEvent : AdEvent
{
    public event Action<string, bool>? LoadResult;

    public virtual void OnLoadResult(string placeId, bool result) => Raise(() => LoadResult?.Invoke(placeId, result));
}

/// <summary>What happens during one showing. Each handler is given the placement id.</summary>
public class RewardVideoPlayEvent : AdEvent
{
    public Action<string>? PlayEnd;

    public event Action<string>? PlayStart;
    public event Action<string>? PlayFail;
    public event Action<string>? PlayClick;
    public event Action<string>? Close;
    public event Action<string>? Reward;

    public virtual void OnReward(string placementId) => Raise(() => Reward?.Invoke(placementId));

    public virtual void OnPlay(string placeId) => Raise(() => PlayStart?.Invoke(placeId));

    public virtual void OnPlayEnd(string placeId) => Raise(() => PlayEnd?.Invoke(placeId));

    public virtual void OnPlayFail(string placeId) => Raise(() => PlayFail?.Invoke(placeId));

    public virtual void OnClose(string placeId) => Raise(() => Close?.Invoke(placeId));

    public virtual void OnPlayClick(string placeId) => Raise(() => PlayClick?.Invoke(placeId));
}
