namespace Nerovia;

// The HUD's phone button: it opens and closes the phone, wears the sum of the apps' badges and rings for a call.
public sealed partial class Main
{
    public const string CallState = "Call";
    public const string IdleState = "Idle";

    public required Button SmartPhoneButton;

    /// <summary>The button's own group, which fades while the phone is up and may ignore the HUD's lock.</summary>
    public required CanvasGroup SmartPhoneButtonGroup;

    /// <summary>The badge.</summary>
    public required Node SmartPhoneBadge;
    public required Animator SmartPhoneAnimator;

    public void RefreshPhoneState() =>
        SmartPhoneBadge.Active =
            Game.CenterControl.ApplicationDataDic.Values.Sum(record => record.NotificationCount()) > 0;

    public void ResetSmartPhoneWindowClickListener() =>
        SmartPhoneButton.OnClick = () =>
        {
            if (Windows.IsActive<SmartPhoneWindow>())
            {
                // During a call the phone cannot be put away, or the HUD would stay locked.
                if (Windows.Find<SmartPhoneWindow>() is not { PhoneCallPanel.Node.Active: true })
                    Windows.CloseWindows<SmartPhoneWindow>();
            }
            else
                Windows.OpenWindowsAsync<SmartPhoneWindow>(window => window.RefreshDesktop());
        };

    public void SetSmartPhoneBtnIgnoreParentGroup(bool ignore) => SmartPhoneButtonGroup.IgnoreParentGroups = ignore;
}
