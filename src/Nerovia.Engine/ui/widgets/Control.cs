namespace Nerovia.Engine;

/// <summary>
/// A widget that the player works with the pointer. Its hover, press and disabled looks are applied while it is
/// painted, so they never disturb a colour or scale that the game sets or tweens.
/// </summary>
public abstract class Control : Behaviour, IPointerArea, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    private const float HoverGlow = 0.04f;
    private const float HoverLift = 4;
    private const float PressShrink = 0.06f;
    private const float MostShrinkUnits = 20;
    private const float PressShade = 0.15f;
    private const float PressSeconds = 0.07f;
    private static readonly Color s_DisabledTint = new(0.62f, 0.62f, 0.66f);
    private static readonly Color s_DisabledSpriteTint = new(0.82f, 0.82f, 0.85f);

    private bool m_Hovered;
    private double m_PressChanged = double.NegativeInfinity;

    public bool Interactable = true;

    /// <summary>Whether it shows hover, press and being disabled at all; a backdrop does not.</summary>
    public bool Reacts = true;

    /// <summary>Shown in place of its node's sprite while it is not <see cref="Interactable"/>.</summary>
    public Sprite? DisabledSprite;

    /// <summary>The sound event for being worked, played unless a listener plays a UI sound of its own.</summary>
    public Sound Sound;

    /// <summary>Whether it would respond now: it is interactable, and no group above it is locked.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled && CanvasGroup.StateOf(Node).Interactable;

    public bool IsPressed { get; private set; }

    /// <summary>The image on its own node.</summary>
    public Image? Image => Node.Get<Image>();

    protected bool IsHeld => IsPressed && m_Hovered;

    /// <summary>Off for a control that answers the pointer in its own way, with a handle or a caret.</summary>
    protected virtual bool ShowsHoverAndPress => true;

    public virtual void OnPointerDown(PointerEvent e)
    {
        m_Hovered = true;
        SetPressed(IsUsable);
    }

    public virtual void OnPointerUp(PointerEvent e) => SetPressed(false);

    void IPointerEnter.OnPointerEnter(PointerEvent e) => m_Hovered = true;

    void IPointerExit.OnPointerExit(PointerEvent e) => m_Hovered = false;

    internal void ApplyLook(DrawList list, ref Shading shading)
    {
        Image?.StandIn = Interactable ? null : DisabledSprite;
        if (!Reacts)
            return;
        if (!Interactable)
        {
            shading = shading with
            {
                Tint = shading.Tint * (DisabledSprite == null ? s_DisabledTint : s_DisabledSpriteTint),
            };
            return;
        }
        if (!ShowsHoverAndPress)
            return;
        float progress = Maths.Clamp01((float)(Time.RealTime - m_PressChanged) / PressSeconds);
        float press = IsPressed ? progress : 1 - progress;
        float shade = 1 - PressShade * press;
        float hover = m_Hovered && IsUsable ? 1 - press : 0;
        shading = new Shading(
            shading.Tint * new Color(shade, shade, shade),
            MathF.Max(shading.White, HoverGlow * hover)
        );
        if (press == 0 && hover == 0)
            return;
        var bounds = Node.Rect.WorldBounds;
        float shrink = MathF.Min(PressShrink, MostShrinkUnits / Node.Rect.Size.X) * press;
        var lift = Matrix3x2.CreateTranslation(0, HoverLift * hover * Node.WorldScale.Y);
        list.View = Matrix3x2.CreateScale(1 - shrink, bounds.Center) * lift * list.View;
    }

    protected override void OnDisable() => m_Hovered = IsPressed = false;

    /// <summary>
    /// Sounds the control carrying out what the player asked for, which the caller then does: called directly, as a
    /// delegate passed in its place would be made at a tap.
    /// </summary>
    private protected void Respond() => Audio.PlayClick(Sound);

    private void SetPressed(bool pressed)
    {
        if (pressed != IsPressed)
            (IsPressed, m_PressChanged) = (pressed, Time.RealTime);
    }
}

/// <summary>A control with a caption and an icon somewhere below it, which it lets code and content set directly.</summary>
public abstract class CaptionedControl : Control
{
    /// <summary>The value of the first text at or below its node.</summary>
    [MainValue]
    public LocalText Label
    {
        get => Node.GetInChildren<Text>()?.Value ?? default;
        set => Node.GetInChildren<Text>()?.Value = value;
    }

    /// <summary>The sprite of its descendant named "Icon".</summary>
    public Sprite? Icon
    {
        get => IconImage?.Sprite;
        set => IconImage?.Sprite = value;
    }

    private Image? IconImage => Node.FindDescendant(nameof(Icon))?.Get<Image>();
}
