namespace Nerovia;

/// <summary>
/// A button that acts once when let go, and once a frame while it is held past <see cref="pressDurationTime"/>. A finger
/// that slides off lets go without acting.
/// </summary>
public abstract class HoldButton : Control
{
    public float pressDurationTime = 0.5f;
    public Action? onPress;
    public Action? onClick;

    private float m_DownTime;

    /// <summary>Held down since the pointer went down on it.</summary>
    protected bool IsDown { get; set; }

    /// <summary>Held past <see cref="pressDurationTime"/>.</summary>
    protected bool IsPressing { get; set; }

    /// <summary>Whether it takes the pointer now.</summary>
    protected abstract bool TakesPointer { get; }

    /// <summary>Shows the button pressed.</summary>
    protected abstract void ShowDown();

    /// <summary>Lets go: the button is up again.</summary>
    protected abstract void Release();

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!TakesPointer)
            return;
        (m_DownTime, IsDown) = (0, true);
        ShowDown();
    }

    protected override void OnUpdate()
    {
        if (!IsDown)
            return;
        if (!IsHeld)
        {
            Release();
            return;
        }
        m_DownTime += Time.DeltaTime;
        if (m_DownTime >= pressDurationTime)
            IsPressing = true;
        if (IsPressing && TakesPointer)
            onPress?.Invoke();
    }
}
