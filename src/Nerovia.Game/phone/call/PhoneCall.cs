namespace Nerovia;

/// <summary>
/// Rings the HUD's phone. The story goes on once the player answers; the HUD stays locked, even once that story has
/// ended, until the call's script has been spoken on the phone's call screen.
/// </summary>
public sealed class PhoneCall : Command
{
    /// <summary>The call's script, spoken on the call screen.</summary>
    [MainValue]
    public new Template? Flowchart;
    public float Delay;

    protected override void OnEnter()
    {
        // A window would cover the ringing button while the locked HUD keeps it from being closed.
        Windows.HideAll();
        var hud = Game.MainHUD;
        StoryLock.Hold(this);
        hud.SetSmartPhoneBtnIgnoreParentGroup(true);
        hud.SmartPhoneButton.Interactable = false;
        MotherBaseBuilding.CanClick = false;
        Tweens.After(hud, Delay, Ring);
    }

    private void Ring()
    {
        var hud = Game.MainHUD;
        hud.SmartPhoneButton.Interactable = true;
        hud.SmartPhoneAnimator.Play(Main.CallState);
        hud.SmartPhoneButton.OnClick = Answer;
    }

    private void Answer()
    {
        var hud = Game.MainHUD;
        Windows.OpenWindowsAsync<SmartPhoneWindow>(Pick);
        Continue();
        hud.SmartPhoneAnimator.Play(Main.IdleState);
        hud.ResetSmartPhoneWindowClickListener();
    }

    private void Pick(SmartPhoneWindow window)
    {
        window.CloseButton.Interactable = false;
        window.PhoneCallPanel.Flowchart = Flowchart;
        window.PhoneCallPanel.OnFlowchartComplete = () =>
        {
            window.CloseButton.Interactable = true;
            StoryLock.Release(this);
            Game.MainHUD.SetSmartPhoneBtnIgnoreParentGroup(false);
            MotherBaseBuilding.CanClick = true;
            if (window.Exists())
                window.RefreshDesktop();
        };
        window.PhoneCallPanel.Node.Active = true;
        window.RefreshDesktop();
    }
}
