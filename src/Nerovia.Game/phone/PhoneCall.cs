using System.Collections;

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

    private bool m_IsOver;

    /// <summary>The HUD whose phone rings, which the call locks and, once over, gives back.</summary>
    private Main m_Hud = null!;

    protected override void OnEnter()
    {
        // A window would cover the ringing button while the locked HUD keeps it from being closed.
        Windows.HideAll();
        var hud = m_Hud = Game.MainHUD;
        m_IsOver = false;
        StoryLock.Hold(hud, this);
        hud.Phone.SetSmartPhoneBtnIgnoreParentGroup(true);
        hud.Phone.Button.Interactable = false;
        MotherBaseBuilding.CanClick = false;
        Tweens.After(hud, Delay, Ring);
    }

    private void Ring()
    {
        var hud = m_Hud;
        hud.Phone.Button.Interactable = true;
        hud.Phone.Animator.Play(PhoneButton.CallState);
        hud.Phone.Button.OnClick = Answer;
    }

    private void Answer()
    {
        var hud = m_Hud;
        Windows.OpenWindowsAsync<SmartPhoneWindow>(Pick);
        Continue();
        hud.Phone.Animator.Play(PhoneButton.IdleState);
        hud.Phone.ResetSmartPhoneWindowClickListener();
    }

    private void Pick(SmartPhoneWindow window)
    {
        window.CloseButton.Interactable = false;
        window.PhoneCallPanel.Flowchart = Flowchart;
        window.PhoneCallPanel.OnFlowchartComplete = () =>
        {
            window.CloseButton.Interactable = true;
            HangUp();
            if (window.Exists())
                window.RefreshDesktop();
        };
        window.PhoneCallPanel.Node.Active = true;
        window.RefreshDesktop();
        Routine.Start(HangUpWithoutThePhone(window), m_Hud);
    }

    /// <summary>A phone put away before the call's end, as a lesson or a battle puts every window away, cuts the call.</summary>
    private IEnumerator HangUpWithoutThePhone(SmartPhoneWindow window)
    {
        yield return Wait.While(() => window.Exists() && !m_IsOver);
        HangUp();
    }

    private void HangUp()
    {
        if (m_IsOver)
            return;
        m_IsOver = true;
        StoryLock.Release(m_Hud, this);
        m_Hud.Phone.SetSmartPhoneBtnIgnoreParentGroup(false);
        MotherBaseBuilding.CanClick = true;
    }
}
