using System.Net.Sockets;

namespace Nerovia;

// The time by which days are counted: that of the servers in the start-up setting "time-hosts", or else the device's.
public sealed partial class ServerComponent
{
    /// <summary>Further from the device's clock than this, the servers' time waits for the player's word.</summary>
    private static readonly TimeSpan s_PlausibleLead = TimeSpan.FromDays(2);

    private static string[] s_TimeHosts = [];

    /// <summary>How far the time server is ahead of the device's clock; null until one has answered.</summary>
    private static TimeSpan? s_ServerLead;

    private bool m_IsSyncing;
    private bool m_IsSyncWanted;

    static ServerComponent() => Runtime.Stopped += () => (s_TimeHosts, s_ServerLead) = ([], null);

    /// <summary>Whether <see cref="NetworkTime"/> can be trusted. Nothing that goes by the day changes until it can.</summary>
    public static bool HasSynchronizeWebTime => s_TimeHosts.Length == 0 || s_ServerLead is not null;

    /// <summary>The server's time in the device's zone, advanced by the device's clock; until a sync, that clock itself.</summary>
    public static DateTime NetworkTime =>
        s_ServerLead is { } lead
            ? TimeZoneInfo.ConvertTime(Host.Info.Clock.GetUtcNow() + lead, Host.Info.Clock.LocalTimeZone).DateTime
            : Host.Now;

    /// <summary>The best time there is, trusted or not.</summary>
    public static DateTime UnTrustNow => NetworkTime;

    public override Task Launcher()
    {
        SynchronizeWebTime();
        return Task.CompletedTask;
    }

    /// <summary>Starts a sync and returns. However often it is called during one, a single further sync follows.</summary>
    public void SynchronizeWebTime()
    {
        if (s_TimeHosts.Length == 0)
            return;
        Log.Info("开始同步时间");
        m_IsSyncWanted = true;
        if (!m_IsSyncing)
            SyncWhileWanted().Forget();
    }

    // The player may have been away to change the device's clock.
    protected override void OnFocus(bool focused)
    {
        if (!focused)
            return;
        s_ServerLead = null;
        SynchronizeWebTime();
    }

    /// <summary>A clock far off is either the device's or a server's: only the player knows which.</summary>
    private static void AskToTrust(string host, TimeSpan lead)
    {
        var clock = Host.Info.Clock;
        var claimed = TimeZoneInfo.ConvertTime(clock.GetUtcNow() + lead, clock.LocalTimeZone).DateTime;
        Log.Warning($"{host} gives {claimed:yyyy/MM/dd H:mm}, far from the device's clock; it waits for the player.");
        TipDialog.Show(
            TipType.Warning,
            "[ServerComponent.TimeFarOff]".Localized($"{claimed:yyyy/MM/dd H:mm}", $"{Host.Now:yyyy/MM/dd H:mm}"),
            new BtnItem("[SettingDialog.38cf16f2204ffab8a6e0187070558721]".Localized(), () => s_ServerLead = lead),
            new BtnItem("[SettingDialog.625fb26b4b3340f7872b411f401e754c]".Localized())
        );
    }

    private static void ReadTimeHosts() =>
        s_TimeHosts = Host.Setting("time-hosts").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);

    private async Task SyncWhileWanted()
    {
        for (m_IsSyncing = true; m_IsSyncWanted; )
        {
            m_IsSyncWanted = false;
            Log.Info("start sync network time");
            foreach (string host in s_TimeHosts)
                if (await TrySync(host))
                    break;
        }
        m_IsSyncing = false;
    }

    private static async Task<bool> TrySync(string host)
    {
        Log.Info(host);
        var clock = Host.Info.Clock;
        try
        {
            var lead = await Task.Run(async () => await Ntp.Ask(host) - clock.GetUtcNow());
            if (lead.Duration() > s_PlausibleLead)
                AskToTrust(host, lead);
            else
                s_ServerLead = lead;
            Log.Debug($"{NetworkTime}");
            return true;
        }
        catch (Exception error)
            when (error is SocketException or OperationCanceledException or FormatException or ArgumentException)
        {
            Log.Error("访问NTP服务器失败" + host);
            return false;
        }
    }
}
