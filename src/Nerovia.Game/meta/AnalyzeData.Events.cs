using Pairs = System.ReadOnlySpan<(string Key, object? Value)>;

namespace Nerovia;

/// <summary>Where a rewarded video is offered, and the kind of gain it stands for, as the analytics name them.</summary>
public readonly record struct AdPosition(string Name, string Type);

// The publisher's analytics. The records are sent nowhere and never stored; a test build writes them to its log.
public sealed partial class AnalyzeData
{
    public const string ShowResultSuccess = "成功";
    public const string ShowResultFailed = "失败";
    public const string ShowResultSkip = "跳过";

    private static readonly RuntimeLocal<Action<string>?> s_Recorded = new(() => null);

    static AnalyzeData() => Runtime.Stopped += () => s_Recorded.Value = null;

    /// <summary>Raised with each record as a line of text: its name, then its parameters as key=value.</summary>
    public static event Action<string>? Recorded
    {
        add => s_Recorded.Value += value;
        remove => s_Recorded.Value -= value;
    }

    public static void Event(string name, params Pairs pairs) =>
        s_Recorded.Value?.Invoke(
            string.Join(' ', [name, .. pairs.ToArray().Select(pair => $"{pair.Key}={pair.Value}")])
        );

    /// <summary>A step of start-up has been reached.</summary>
    public static void EventGameInit(int id, string name)
    {
        // Asking for the network goes to the operating system, so it is done only for a listener.
        if (s_Recorded.Value is not null)
            Event(
                "quenda_game_init",
                ("initid", id),
                ("initname", name),
                ("initresult", 0),
                ("network", Game.GetNetwork())
            );
    }

    public static void EventGameLogin(string accountId, string loginType) =>
        Event("quenda_game_login", ("username", accountId), ("logintype", loginType));

    public static void EventGameGuide(int id, string description) =>
        Event("quenda_game_guide", ("guideid", id), ("guidedesc", description));

    public static void EventGameButtonShow(AdPosition position) => AdEvent("quenda_game_button_show", position);

    public static void EventGameButtonClick(AdPosition position) => AdEvent("quenda_game_button_click", position);

    public static void EventGameShow(AdPosition position) => AdEvent("quenda_game_show", position);

    public static void EventGameClick(AdPosition position) => AdEvent("quenda_game_click", position);

    public static void EventGameShowEnd(AdPosition position, string result) =>
        AdEvent("quenda_game_show_end", position, ("result", result));

    /// <summary>A level has begun or ended. Those without a running number are not reported.</summary>
    public static void EventSceneMap(LevelDataConfig level, string sceneType, string result, params Pairs more)
    {
        if (level.Order != 0)
            Event(
                "quenda_game_scenemap",
                [("scenetype", sceneType), ("sceneid", level.Order), ("sceneresult", result), .. more]
            );
    }

    /// <summary>
    /// An upgrade, a skill or a zombie has been raised to a level; only for a listener, as its numbers are boxed, and the
    /// shop's rows are bought in mid-battle.
    /// </summary>
    public static void EventBuffLevelUp(string type, int id, string name, int level)
    {
        if (s_Recorded.Value is not null)
            Event(
                "quenda_game_bufflevelup",
                ("bufftype", type),
                ("buffid", id),
                ("buffname", name),
                ("uptype", "level"),
                ("bef", level - 1),
                ("af", level)
            );
    }

    /// <summary>A task is done; only for a listener, as its result is boxed, and toasts tell of tasks in mid-battle.</summary>
    public static void EventGameTask(string type, string id, string name, string description)
    {
        if (s_Recorded.Value is not null)
            Event(
                "quenda_game_task",
                ("tasktype", type),
                ("taskid", id),
                ("taskname", name),
                ("taskdesc", description),
                ("taskresult", 1)
            );
    }

    public static void EventGameUnlock(string type, object id, string name) =>
        Event("quenda_game_unlock", ("unlocktype", type), ("unlockid", id), ("unlockname", name));

    public static void EventGameUIButtonClick(string type, string name, params Pairs more) =>
        Event("quenda_game_buttonclick", [("buttontype", type), .. more, ("buttonname", name), ("buttonresult", 1)]);

    public static void EventGameMoneyFlow(params Pairs pairs) => Event("quenda_game_moneyflow", pairs);

    public static void EventOtherLevelUp(params Pairs pairs) => Event("quenda_game_otherlevelup", pairs);

    public static void EventPurchase(params Pairs pairs) => Event("af_purchase", pairs);

    private static void AdEvent(string name, AdPosition position, params Pairs more) =>
        Event(
            name,
            [("ad_type", "激励视频"), ("ad_position", position.Name), ("ad_position_type", position.Type), .. more]
        );
}
