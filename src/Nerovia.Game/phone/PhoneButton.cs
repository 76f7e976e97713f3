namespace Nerovia;

/// <summary>
/// The HUD's phone button: it opens and closes the phone, wears the sum of the apps' badges and rings for a call. The HUD
/// holds it, and others reach it as <c>Game.MainHUD.Phone</c>.
/// </summary>
public sealed class PhoneButton : Behaviour
{
    public const string CallState = "Call";
    public const string IdleState = "Idle";

    public required Button Button;

    /// <summary>The button's own group, which fades while the phone is up and may ignore the HUD's lock.</summary>
    public required CanvasGroup Group;

    /// <summary>The badge.</summary>
    public required Node Badge;
    public required Animator Animator;

    public void RefreshPhoneState() =>
        Badge.Active = Game.CenterControl.Phone.ApplicationDataDic.Values.Sum(record => record.NotificationCount()) > 0;

    public void ResetSmartPhoneWindowClickListener() =>
        Button.OnClick = () =>
        {
            if (Windows.IsActive<SmartPhoneWindow>())
                PutAway();
            else
                Windows.OpenWindowsAsync<SmartPhoneWindow>(window => window.RefreshDesktop());
        };

    /// <summary>
    /// Closes the phone, unless a call is under way: the phone cannot be put away then, or the HUD would stay locked.
    /// </summary>
    public void PutAway()
    {
        if (Windows.Find<SmartPhoneWindow>() is not { PhoneCallPanel.Node.Active: true })
            Windows.CloseIfShown<SmartPhoneWindow>();
    }

    public void SetSmartPhoneBtnIgnoreParentGroup(bool ignore) => Group.IgnoreParentGroups = ignore;
}
