namespace Nerovia;

/// <summary>The phone opens by itself on the day's attendance, held up in the camp, when a card can be claimed.</summary>
internal sealed class AttendancePage : EntryPage<WalletPanel>
{
    public override bool InHand => true;

    public override bool Wants(UserData player)
    {
        var wallet = player.UserWorld.Application<Wallet>();
        wallet.UpdateData();
        return wallet.CanClaimAttendanceReward;
    }

    protected override void Shown(WalletPanel panel) => panel.Attendance.Click();
}
