/*
 * Draws a button from two sprite lists, raised and pressed, both indexed by the current style.
 * SetButtonShow and the overridden press hooks choose the list from the down state and move the
 * label to match. A release invokes onClick if the button is down, then raises it unless the
 * handler has cleared interactable.
 */
namespace Nerovia;

/// <summary>The game's tap button: its look follows the light, and it counts as held once down for a moment.</summary>
public sealed class DrawIdeaGameButton : HoldButton
{
    /// <summary>
    /// The values index both sprite lists, so each list must follow this order and reach
    /// ZeroDurable at index 3.
    /// </summary>
    public enum ButtonStyle
    {
        Normal,
        White,
        Yellow,
        ZeroDurable,
    }

    private static readonly Vector2 s_LabelDown = new(4, 18);
    private static readonly Vector2 s_LabelUp = new(4, 50);

    public bool interactable = true;
    public required List<Sprite> NoPressedSprite;
    public required List<Sprite> PressedSprite;
    public required Text BtnText;
    public required Image ButtonShowStyle;
    public required Color NormalLabel;
    public required Color WornLabel;

    private ButtonStyle m_ButtonStyle;

    public bool DownState => IsDown;
    public bool PressState => IsPressing;
    public ButtonStyle Style => m_ButtonStyle;

    public void SetButtonShow(ButtonStyle style)
    {
        m_ButtonStyle = style;
        if (IsDown)
            SetPressedState();
        else
            SetNoPressedState();
        // Other styles leave the label colour alone, so WornLabel stays until SetBtnTextActive(0)
        // is called.
        if (style == ButtonStyle.ZeroDurable)
            SetBtnTextActive(1);
    }

    public void SetPressedState()
    {
        ButtonShowStyle.Sprite = PressedSprite[(int)m_ButtonStyle];
        SetBtnTextPosition(1);
    }

    public void SetNoPressedState()
    {
        ButtonShowStyle.Sprite = NoPressedSprite[(int)m_ButtonStyle];
        SetBtnTextPosition(0);
    }

    public void SetBtnTextPosition(int index) =>
        BtnText.Node.Rect.AnchoredPosition = index == 1 ? s_LabelDown : s_LabelUp;

    public void SetBtnTextActive(int index) => BtnText.Color = index == 1 ? WornLabel : NormalLabel;

    protected override bool TakesPointer => interactable;

    protected override void ShowDown() => SetPressedState();

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        if (!interactable)
            return;
        if (IsDown)
            onClick?.Invoke();
        // A tap that locked the button shows it pressed for the lock.
        if (!interactable)
        {
            (IsDown, IsPressing) = (false, false);
            // Skipping Release keeps the pressed sprite; with IsDown now false, the next
            // SetButtonShow draws the raised one.
            return;
        }
        Release();
    }

    /// <summary>
    /// Handlers last only until the button is disabled and must be attached again afterwards.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        (onClick, onPress) = (null, null);
    }

    protected override void Release()
    {
        (IsDown, IsPressing) = (false, false);
        SetNoPressedState();
    }
}
