namespace Nerovia;

/// <summary>
/// How the save record tells the player of something gained. The record only posts; the HUD listens and opens the
/// dialog or toast, so the record's rules also run where there is no UI.
/// </summary>
public static class Notices
{
    private static readonly RuntimeLocal<Action<Notice>?> s_Posted = new(() => null);

    static Notices() => Runtime.Stopped += () => s_Posted.Value = null;

    public static event Action<Notice>? Posted
    {
        add => s_Posted.Value += value;
        remove => s_Posted.Value -= value;
    }

    public static void Post(Notice notice) => s_Posted.Value?.Invoke(notice);
}

public abstract record Notice;

public sealed record NewUpgradeNotice(UpgradeEffectConfig Upgrade) : Notice;

public sealed record NewItemNotice(Item Item, Action? OnContinue) : Notice;

public sealed record AchievementNotice(AchievementBase Achievement) : Notice;

public sealed record PictorialBookNotice(PictorialBookType Type, PictorialBookBasicItem Entry) : Notice;

public sealed record PictorialBookCollectionNotice(PictorialBookType Type, PictorialBookBaseCollection Set) : Notice;

public sealed record DailyQuestNotice(QuestBase Quest) : Notice;

/// <summary>Something went wrong with the game's or the player's files.</summary>
public sealed record ProblemNotice(string Message) : Notice;
