namespace Nerovia;

/// <summary>The part of the mask that lies over a tutorial's target, with the hint and the pointing hand.</summary>
public sealed class MaskWindow : Behaviour
{
    private const float HintGap = 60;

    private Node? m_Target;
    private Vector2 m_Offset;
    private bool m_FitsTarget;

    /// <summary>What this window was made from, and how it stood then: a later step shows it again as new.</summary>
    private Template? m_Template;
    private Fresh m_Fresh;

    public required Image Window;
    public required Node Dialog;
    public required Text Content;
    public required Image Portrait;
    public required Node HandAnim2;

    /// <summary>Shown while a touch anywhere would go on.</summary>
    public required Node Next;

    public bool HasHand { get; set; }

    /// <summary>The typing of the hints, which each step that shows the window runs again: a lesson's steps make none.</summary>
    private Tween? m_Typing;

    /// <summary>
    /// A window of the template on the mask, as the template makes it. One that the mask put away is shown again, so
    /// that the steps of a lesson, and each play of it, make and first paint no more windows than it uses kinds of.
    /// </summary>
    public static MaskWindow Open(Template template, Node mask)
    {
        if (Kept(template, mask) is { } kept)
        {
            kept.m_Fresh.Restore(kept);
            kept.Node.Active = true;
            return kept;
        }
        return Make(template, mask);
    }

    /// <summary>
    /// Makes a window of the template on the mask, hidden, unless one is kept there, with room for a hint of this length:
    /// a lesson's scripts ready their windows with the level, so that its first step neither makes nor lays out one.
    /// </summary>
    public static void Ready(Template template, Node mask, int hint)
    {
        if (Kept(template, mask) is not { } window)
        {
            window = Make(template, mask);
            window.Node.Active = false;
        }
        window.Content.KeepRoomFor(hint);
    }

    private static MaskWindow? Kept(Template template, Node mask)
    {
        var children = mask.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].Active && children[i].Get<MaskWindow>() is { } kept && kept.m_Template == template)
                return kept;
        return null;
    }

    private static MaskWindow Make(Template template, Node mask)
    {
        var window = template.Instantiate<MaskWindow>(mask);
        (window.m_Template, window.m_Fresh) = (template, Fresh.Of(window));
        return window;
    }

    /// <summary>Clears the mask: its windows are hidden, with nothing of their step left on them, and kept.</summary>
    public static void PutAway(Node mask)
    {
        var children = mask.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Get<MaskWindow>() is not { m_Template: not null } window)
            {
                children[i].Destroy();
                continue;
            }
            window.Content.KillTweens();
            window.Node.Get<UITouchPass>()?.PutAway();
            window.Node.Get<UIGetTouch>()?.PutAway();
            (window.m_Target, window.HasHand) = (null, false);
            window.Node.Active = false;
        }
    }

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

    /// <summary>Types the step's hint out.</summary>
    public Tween TypeHint(string hint, float seconds) => Content.Typewrite(hint, seconds, ref m_Typing);

    /// <summary>
    /// From now on a touch reaches what lies beneath the step's mask, and the first click or drop is reported. The kept
    /// window keeps the two that do it, put away between steps, so that a lesson's steps make them once.
    /// </summary>
    public void LetTouchesThrough(Node mask, Action onTouch)
    {
        Window.RaycastTarget = true;
        HandAnim2.Active = HasHand;
        var pass = Node.GetOrAdd<UITouchPass>();
        (pass.Mask, pass.OnDropped, pass.Enabled) = (mask, onTouch, true);
        var touch = Node.GetOrAdd<UIGetTouch>();
        (touch.OnClickAction, touch.Enabled) = (onTouch, true);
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

    /// <summary>The parts of a window that a step changes, as they were when it was made.</summary>
    private readonly record struct Fresh(
        Layout Window,
        Layout Portrait,
        Layout Content,
        Layout Next,
        Sprite? Sprite,
        LocalText Text,
        bool RaycastTarget,
        bool Hand,
        bool ShowsNext
    )
    {
        public static Fresh Of(MaskWindow window) =>
            new(
                Layout.Of(window.Node),
                Layout.Of(window.Portrait.Node),
                Layout.Of(window.Content.Node),
                Layout.Of(window.Next),
                window.Portrait.Sprite,
                window.Content.Value,
                window.Window.RaycastTarget,
                window.HandAnim2.Active,
                window.Next.Active
            );

        public void Restore(MaskWindow window)
        {
            Window.Restore();
            Portrait.Restore();
            Content.Restore();
            Next.Restore();
            (window.Portrait.Sprite, window.Content.Value) = (Sprite, Text);
            (window.Window.RaycastTarget, window.HandAnim2.Active, window.Next.Active) = (
                RaycastTarget,
                Hand,
                ShowsNext
            );
        }
    }

    private readonly record struct Layout(
        Node Node,
        Vector3 LocalPosition,
        Vector2 Scale,
        Vector2 AnchorMin,
        Vector2 AnchorMax,
        Vector2 Pivot,
        Vector2 SizeDelta,
        Vector2 AnchoredPosition
    )
    {
        public static Layout Of(Node node)
        {
            var rect = node.Rect;
            return new(
                node,
                node.LocalPosition,
                node.Scale,
                rect.AnchorMin,
                rect.AnchorMax,
                rect.Pivot,
                rect.SizeDelta,
                rect.AnchoredPosition
            );
        }

        public void Restore()
        {
            (Node.LocalPosition, Node.Scale) = (LocalPosition, Scale);
            var rect = Node.Rect;
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta) = (AnchorMin, AnchorMax, Pivot, SizeDelta);
            rect.AnchoredPosition = AnchoredPosition;
        }
    }
}
