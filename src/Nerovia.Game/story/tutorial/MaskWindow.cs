namespace Nerovia;

/// <summary>The part of the mask that lies over a tutorial's target, with the hint and the pointing hand.</summary>
public sealed class MaskWindow : Behaviour
{
    private const float HintGap = 60;

    private Node? m_Target;
    private Vector2 m_Offset;
    private bool m_FitsTarget;

    public required Image Window;
    public required Node Dialog;
    public required Text Content;
    public required Image Portrait;
    public required Node HandAnim2;

    /// <summary>Shown while a touch anywhere would go on.</summary>
    public required Node Next;

    public bool HasHand { get; set; }

    public void Show(Node? target, Vector2 offset, Sprite? portrait, bool mirrored = false)
    {
        (m_Target, m_Offset, m_FitsTarget) = (target, offset, Node.Rect.SizeDelta == Vector2.Zero);
        Portrait.Sprite = portrait ?? Portrait.Sprite;
        if (mirrored)
        {
            Mirror(Portrait.Node, turn: true);
            Mirror(Content.Node, turn: false);
            Mirror(Next, turn: false);
        }
        OnUpdate();
    }

    /// <summary>Moves a part of the hint to the other side of it; a figure also turns round, about its own pivot.</summary>
    private static void Mirror(Node node, bool turn)
    {
        var rect = node.Rect;
        (rect.AnchorMin, rect.AnchorMax) = (
            new(1 - rect.AnchorMax.X, rect.AnchorMin.Y),
            new(1 - rect.AnchorMin.X, rect.AnchorMax.Y)
        );
        rect.AnchoredPosition = rect.AnchoredPosition with { X = -rect.AnchoredPosition.X };
        if (turn)
            node.Scale = node.Scale with { X = -node.Scale.X };
        else
            rect.Pivot = rect.Pivot with { X = 1 - rect.Pivot.X };
    }

    /// <summary>From now on a touch reaches what lies beneath the step's mask, and the first click or drop is reported.</summary>
    public void LetTouchesThrough(Node mask, Action onTouch)
    {
        Window.RaycastTarget = true;
        HandAnim2.Active = HasHand;
        var pass = Node.Add<UITouchPass>();
        (pass.Mask, pass.OnDropped) = (mask, onTouch);
        Node.Add<UIGetTouch>().OnClickAction = onTouch;
    }

    protected override void OnUpdate()
    {
        if (m_Target.Exists())
        {
            KeepInView(m_Target);
            Cover(m_Target);
        }
        PlaceHint();
    }

    /// <summary>
    /// A hole over the ground follows it, so while the player has the view, panning and zooming stop where the whole hole
    /// would still be on the screen: a lesson that waits for a touch there can always be given it.
    /// </summary>
    private void KeepInView(Node target)
    {
        var rig = SpawnQuad.Instance;
        if (target.GetInParents<Canvas>() is null && rig.CanControl && Camera.Main == rig.VirtualCamera)
            rig.KeepInView(Vector2.Transform(OwnArea(target).Center, target.WorldMatrix), Node.Rect.Size / 2);
    }

    /// <summary>What the hole goes around, in the target's own coordinates.</summary>
    private static Rect OwnArea(Node target) =>
        target.Get<PointerCollider>() is { } collider ? Rect.Around(collider.Offset, collider.Size)
        : target.HasRect ? target.Rect.Bounds
        : default;

    private void Cover(Node target)
    {
        var area = OwnArea(target).Transformed(target.ToScreenMatrix());
        Node.Position = (area.Center + m_Offset).WithZ();
        if (m_FitsTarget)
            Node.Rect.SizeDelta = area.Size;
    }

    /// <summary>Clear of the hole, on the side that has more room.</summary>
    private void PlaceHint()
    {
        var area = Node.ScreenRect();
        float half = Dialog.Rect.Size.Y / 2;
        float reach = area.Size.Length() / 2 + HintGap + half;
        float y = area.Center.Y + (area.Center.Y < Screen.Center.Y ? reach : -reach);
        Dialog.Position = new Vector3(Screen.Center.X, Math.Clamp(y, half, Screen.Height - half), 0);
    }
}
