namespace Nerovia.Engine;

/// <summary>A value set by dragging from left to right. Not interactable and without reactions, it is a progress bar.</summary>
public sealed class Slider : Control, IDraggable
{
    private float m_Value;

    /// <summary>Raised on a real change, also one made by code.</summary>
    public Action<float>? OnChanged;

    public float Min;
    public float Max = 1;
    public bool WholeNumbers;

    /// <summary>Filled as far as the value.</summary>
    public Image? Fill;

    /// <summary>Travels across its parent's rect.</summary>
    public Node? Handle;

    [MainValue]
    public float Value
    {
        get => m_Value;
        set
        {
            float before = m_Value;
            SetWithoutNotify(value);
            if (m_Value != before)
                OnChanged?.Invoke(m_Value);
        }
    }

    /// <summary>The value as a share of the way from <see cref="Min"/> to <see cref="Max"/>.</summary>
    public float Fraction => Maths.InverseLerp(Min, Max, m_Value);

    protected override bool ShowsHoverAndPress => false;

    public void SetWithoutNotify(float value)
    {
        if (float.IsNaN(value))
            return;
        // Until it is created, the range may still be to come.
        m_Value = IsCreated ? MathF.Max(Min, MathF.Min(WholeNumbers ? MathF.Round(value) : value, Max)) : value;
        ShowValue();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        OnDrag(e);
    }

    public bool WantsDrag(PointerEvent e) => IsPressed;

    public void OnDrag(PointerEvent e)
    {
        if (!IsPressed || !IsUsable)
            return;
        var track = Handle?.Parent ?? Node;
        var bounds = track.Rect.Bounds;
        Value = Maths.Lerp(Min, Max, Maths.InverseLerp(bounds.X, bounds.XMax, track.ScreenToLocal(e.Position).X));
    }

    protected override void OnCreate() => SetWithoutNotify(m_Value);

    // The range is made of plain fields, so a change to it is picked up here.
    protected override void OnLateUpdate() => ShowValue();

    private void ShowValue()
    {
        Fill?.FillAmount = Fraction;
        if (Handle?.Rect is not { } handle)
            return;
        handle.AnchorMin = handle.AnchorMin with { X = Fraction };
        handle.AnchorMax = handle.AnchorMax with { X = Fraction };
    }
}
