namespace Nerovia;

// A locked HUD points at what unlocks it.
public sealed partial class Main
{
    private const double PointSeconds = 2;
    private double m_LastPointed = double.NegativeInfinity;

    /// <summary>The phone rings and the rest of the HUD waits for the call: only the phone takes a tap.</summary>
    public bool IsWaitingForTheCall =>
        !CanvasGroup.Interactable
        && SmartPhoneAnimator.Current == CallState
        && SmartPhoneButtonGroup.IgnoreParentGroups
        && SmartPhoneButton.Interactable
        && SmartPhoneButton.Node.ActiveInHierarchy;

    /// <summary>A tap on a button that the ringing phone holds locked says to answer it, and nudges the phone.</summary>
    private void PointAtWhatUnlocks()
    {
        if (
            !Input.WasReleased(Key.MouseLeft)
            || !IsWaitingForTheCall
            || Pointer.HitTop(Input.Pointer) is not { } hit
            || !hit.IsWithin(Node)
            || hit.IsWithin(SmartPhoneButton.Node)
            || hit.GetInParents<Button>() is null
            || Time.RealTime - m_LastPointed < PointSeconds
        )
            return;
        m_LastPointed = Time.RealTime;
        Game.Toast.MakeText("[Main.AnswerThePhone]".Localized());
        SmartPhoneButton.Node.PunchScale(0.3f, 0.5f);
    }
}
