namespace Nerovia;

/// <summary>Attendance: one reward for each calendar day played, from a beginner's week and then an endless one.</summary>
[Stored]
public sealed class Wallet : IApplicationData
{
    /// <summary>The days claimed of the list in use.</summary>
    public int LastDay;
    public DateTime LastAttendanceTime;
    public bool HasCompleteBeginnerAttendance;
    public bool CanClaimAttendanceReward;

    /// <summary>The list in use.</summary>
    public List<AttendanceRewardConfig> Days =>
        HasCompleteBeginnerAttendance
            ? Databases.Get<WalletDatabase>().LoopAttendanceRewardConfigs
            : Databases.Get<WalletDatabase>().BeginnerAttendanceRewardConfigs;

    public int NotificationCount() => CanClaimAttendanceReward ? 1 : 0;

    public void UpdateData()
    {
        if (!ServerComponent.HasSynchronizeWebTime)
            return;
        CanClaimAttendanceReward = DayStamp.IsNewDay(
            ref LastAttendanceTime,
            ServerComponent.NetworkTime,
            "The last attendance"
        );
        if (CanClaimAttendanceReward && LastDay >= WalletDatabase.DaysPerList)
        {
            HasCompleteBeginnerAttendance = true;
            LastDay = 0;
        }
    }

    /// <summary>Pays a day, numbered from 1, when it is the next one and today's claim is open. The caller saves.</summary>
    public bool TryClaim(int day)
    {
        UpdateData();
        if (!ServerComponent.HasSynchronizeWebTime || !CanClaimAttendanceReward || day != LastDay + 1)
            return false;
        LastDay = day;
        LastAttendanceTime = ServerComponent.NetworkTime;
        CanClaimAttendanceReward = false;
        Days[day - 1].GoalRewards.ForEach(reward => GoalComponent.InvokeReward(reward));
        return true;
    }

    public void DebugSubDay()
    {
        if (LastAttendanceTime.Date > DateTime.MinValue)
            LastAttendanceTime = LastAttendanceTime.AddDays(-1);
    }
}
