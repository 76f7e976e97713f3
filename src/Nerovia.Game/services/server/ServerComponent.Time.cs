using System.Net.Sockets;

namespace Nerovia;

// The time by which days are counted: that of the servers in the start-up setting "time-hosts", or else the device's,
// carried on by the game's clock, which a device clock set while the game runs does not move.
public sealed partial class ServerComponent
{
    /// <summary>Further from our clock than this, a server's time needs a second server or the player to agree.</summary>
    private static readonly TimeSpan s_PlausibleLead = TimeSpan.FromHours(1);

    /// <summary>Two servers agree when they differ by no more than this.</summary>
    private static readonly TimeSpan s_Agreement = TimeSpan.FromMinutes(1);

    private string[] m_TimeHosts = [];
    private bool m_Synced;
    private bool m_IsSyncing;
    private bool m_IsSyncWanted;

    /// <summary>The latest far answer while the player is asked about one; null while nobody is asked.</summary>
    private Answer? m_FarAnswer;

    /// <summary>
    /// Whether <see cref="NetworkTime"/> can be trusted. Nothing that goes by the day changes until it can. Without time
    /// servers, or without this service, the device's clock is trusted.
    /// </summary>
    public static bool HasSynchronizeWebTime =>
        Game.GetFrameworkComponent<ServerComponent>() is not { } server
        || server.m_TimeHosts.Length == 0
        || server.m_Synced;

    /// <summary>The time in the device's zone: the last server's answer, or the device's clock, carried on by the timer.</summary>
    public static DateTime NetworkTime => GameClock.Now;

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
        if (m_TimeHosts.Length == 0)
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
        m_Synced = false;
        SynchronizeWebTime();
    }

    /// <summary>
    /// A clock far off is either ours or a server's: only the player knows which. One question is open at a time: a sync
    /// meanwhile, as each return to the game starts one, asks nothing more, and a yes takes its latest answer.
    /// </summary>
    private void AskToTrust(string host, Answer answer)
    {
        var claimed = GameClock.InLocalZone(answer.Utc + Host.Info.Clock.GetElapsedTime(answer.Stamp));
        Log.Warning($"{host} gives {claimed:yyyy/MM/dd H:mm}, far from the game's clock; it waits for the player.");
        bool asking = m_FarAnswer is not null;
        m_FarAnswer = answer;
        if (asking)
            return;
        Dialog.OpenDialog<TipDialog>(
            new TipParaData(
                TipType.Warning,
                "[ServerComponent.TimeFarOff]".Localized(
                    $"{claimed:yyyy/MM/dd H:mm}",
                    $"{GameClock.Now:yyyy/MM/dd H:mm}"
                ),
                [
                    new BtnItem(
                        "[SettingDialog.38cf16f2204ffab8a6e0187070558721]".Localized(),
                        () => Accept(m_FarAnswer ?? answer)
                    ),
                    new BtnItem("[SettingDialog.625fb26b4b3340f7872b411f401e754c]".Localized()),
                ]
            ),
            dialog => dialog.OnDisposeCallback += () => m_FarAnswer = null
        );
    }

    private void Accept(Answer answer)
    {
        GameClock.Set(answer.Utc, answer.Stamp);
        m_Synced = true;
        Log.Debug($"{NetworkTime}");
    }

    private void ReadTimeHosts() =>
        m_TimeHosts = Host.Setting("time-hosts").Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Asks the hosts in turn. The first answer close to our clock is taken; one far from it is taken only when a later
    /// host agrees, and otherwise goes to the player once every host has been asked.
    /// </summary>
    private async Task SyncWhileWanted()
    {
        for (m_IsSyncing = true; m_IsSyncWanted; )
        {
            m_IsSyncWanted = false;
            Log.Info("start sync network time");
            (string Host, Answer Answer)? far = null;
            foreach (string host in m_TimeHosts)
            {
                if (await TryAsk(host).OnMainThread() is not { } answer)
                    continue;
                if (IsNear(answer) || far is { } first && Agree(first.Answer, answer))
                {
                    Accept(answer);
                    far = null;
                    break;
                }
                if (far is null)
                    Log.Info($"{host} is far from the game's clock; another host is asked.");
                far ??= (host, answer);
            }
            if (far is { } unconfirmed)
                AskToTrust(unconfirmed.Host, unconfirmed.Answer);
        }
        m_IsSyncing = false;
    }

    private static bool IsNear(Answer answer) =>
        (answer.Utc - GameClock.At(answer.Stamp)).Duration() <= s_PlausibleLead;

    private static bool Agree(Answer first, Answer second) =>
        (second.Utc - first.Utc - Host.Info.Clock.GetElapsedTime(first.Stamp, second.Stamp)).Duration() <= s_Agreement;

    private static async Task<Answer?> TryAsk(string host)
    {
        Log.Info(host);
        try
        {
            return await Task.Run(async () =>
                {
                    var time = await Ntp.Ask(host).ConfigureAwait(false);
                    return new Answer(time.UtcDateTime, GameClock.Stamp);
                })
                .OnMainThread();
        }
        catch (Exception error)
            when (error is SocketException or OperationCanceledException or FormatException or ArgumentException)
        {
            Log.Warning("访问NTP服务器失败" + host);
            return null;
        }
    }

    /// <summary>A server's time, and the timer's reading when it came.</summary>
    private readonly record struct Answer(DateTime Utc, long Stamp);
}
