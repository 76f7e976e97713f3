namespace Nerovia.Engine;

public class Button : CaptionedControl, IPointerClick
{
    /// <summary>Add with <c>+=</c>, replace with <c>=</c>. Listeners run in the order they were added.</summary>
    public Action? OnClick;

    /// <summary>Runs the listeners from code, whether or not the player could.</summary>
    public void Click() => OnClick?.Invoke();

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (IsUsable)
            RespondWithClick();
    }

    private protected void RespondWithClick()
    {
        Respond();
        Click();
    }
}

/// <summary>A button that clicks once when tapped, and again and again while it is held.</summary>
public sealed class LongPressButton : Button
{
    private float m_UntilRepeat;
    private bool m_Repeated;

    /// <summary>The seconds before the first repeat.</summary>
    public float Delay = 0.4f;
    public float Interval = 0.08f;

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        (m_UntilRepeat, m_Repeated) = (Delay, false);
    }

    public override void OnPointerClick(PointerEvent e)
    {
        if (!m_Repeated)
            base.OnPointerClick(e);
    }

    protected override void OnUpdate()
    {
        if (!IsHeld || (m_UntilRepeat -= Time.Step) > 0 || !IsUsable)
            return;
        (m_UntilRepeat, m_Repeated) = (Interval, true);
        RespondWithClick();
    }
}
