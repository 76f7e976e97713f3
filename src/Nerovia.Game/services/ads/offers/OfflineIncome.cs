using System.Collections;

namespace Nerovia;

/// <summary>The income of the hours that the game was closed or out of sight, offered in a dialog outside a level.</summary>
public sealed class OfflineIncome : Behaviour
{
    public const string OfflineRewardKey = "OfflineReward";
    private static readonly TimeSpan s_ShortestAbsence = TimeSpan.FromHours(1);
    private static readonly TimeSpan s_LongestHoldBack = TimeSpan.FromDays(1);

    /// <summary>The offline income's dialog while it is open.</summary>
    public OfflineRewardAdDialog? OfflineDialog { get; private set; }

    /// <summary>Offers the income of the time since the last save, once the time can be trusted and outside a level.</summary>
    public IEnumerator HandleOfflineReward()
    {
        var player = UserData.Instance;
        var lastSaveTime = player.LastSaveTime;
        if (
            lastSaveTime == DateTime.MinValue
            || !player.MotherBaseAreaEnableList.Contains(MotherBaseAreaSwitchType.LeaderBuilding)
        )
            yield break;
        while (!ServerComponent.HasSynchronizeWebTime)
            yield return null;
        // The game's clock is not moved by a device clock set in the meantime. One put back before the game started
        // gives a negative time, which pays nothing and takes nothing: the stamp never moves back, so the hours that
        // were paid early are not paid again. No payment covers a day, so a stamp left by a clock that was further
        // ahead holds the income back a day from now, and not until the day that the clock showed.
        var now = ServerComponent.NetworkTime;
        if (lastSaveTime - now > s_LongestHoldBack)
        {
            Log.Warning(
                $"The last save is dated {lastSaveTime:yyyy/MM/dd H:mm}, over a day ahead; it counts as a day ahead."
            );
            player.LastSaveTime = lastSaveTime = now + s_LongestHoldBack;
        }
        var away = now - lastSaveTime;
        var longest = TimeSpan.FromMinutes(player.GetStatValue(StatType.OfflineRewardMaxTime));
        if (away > longest)
            away = longest;
        if (away < s_ShortestAbsence)
            yield break;
        // A battle that the player went into while the time was on its way holds the offer back until it is over, with
        // the time away as it was when the time came: the battle's saves stamp the record meanwhile.
        while (CenterControlComponent.IsInLevel)
            yield return null;
        if (OfflineDialog.Exists() || Dialog.IsOpening<OfflineRewardAdDialog>())
            yield break;
        Dialog.OpenDialog<OfflineRewardAdDialog>(
            away,
            dialog =>
            {
                OfflineDialog = dialog;
                dialog.OnGetReward += () =>
                {
                    if (ServerComponent.HasSynchronizeWebTime)
                        player.LastSaveTime = DayStamp.Later(player.LastSaveTime, ServerComponent.NetworkTime);
                };
            }
        );
        AnalyzeData.EventGameButtonShow(OfflineRewardAdDialog.Position);
    }

    /// <summary>Offers the income, once the time can be trusted; a start while one waits starts it again.</summary>
    public void Offer() => Utility.Coroutine.Run(OfflineRewardKey, HandleOfflineReward());
}
