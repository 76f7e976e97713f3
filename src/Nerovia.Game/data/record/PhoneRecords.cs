namespace Nerovia;

/// <summary>The saved record of one phone app.</summary>
[Stored]
public interface IApplicationData
{
    /// <summary>The number on the app's icon.</summary>
    int NotificationCount() => 0;

    /// <summary>Catches up with the calendar, for the apps that change by the day.</summary>
    void UpdateData() { }

    /// <summary>The game's own calendar has moved on, as it does with a won level.</summary>
    void PassDay() { }
}

[Stored]
public sealed class Credits : IApplicationData;

[Stored]
public sealed class Store : IApplicationData;

[Stored]
public sealed class CloudSave : IApplicationData;

[Stored]
public sealed class BlindBox : IApplicationData;

/// <summary>The page about the desktop edition, which wears a badge until it has been seen.</summary>
[Stored]
public sealed class SteamAdvertising : IApplicationData
{
    private bool m_HasSeeComingSoon;

    /// <summary>The page opens by itself at entry until the player declines it with its toggle.</summary>
    private bool m_DonNotPopUpAgain;

    public bool HasSeeComingSoon
    {
        get => m_HasSeeComingSoon;
        set => m_HasSeeComingSoon = value;
    }

    public bool DonNotPopUpAgain
    {
        get => m_DonNotPopUpAgain;
        set => m_DonNotPopUpAgain = value;
    }

    public int NotificationCount() => m_HasSeeComingSoon ? 0 : 1;
}
