namespace Nerovia.Engine;

/// <summary>Turns the raw pointer into events for the UI and, where no UI is in the way, for the world.</summary>
public static class Pointer
{
    /// <summary>How far a press must move, in canvas units, to become a drag.</summary>
    public const float DragThreshold = 16;

    private static readonly List<Node> s_Hits = [];
    private static readonly List<Node> s_Hovered = [];
    private static Node? s_Pressed;
    private static Node? s_ClickTarget;
    private static Node? s_DragCandidate;

    public static PointerEvent Event { get; private set; } = new();

    /// <summary>Whether the frontmost thing under the pointer belongs to a screen canvas.</summary>
    public static bool IsOverUi => Event.Hit?.GetInParents<Canvas>() != null;

    /// <summary>Fills <paramref name="hits"/> with every node under a screen position, front to back.</summary>
    public static void HitAll(Vector2 position, List<Node> hits) => HitTest.Collect(position, hits);

    /// <summary>The frontmost node under a screen position.</summary>
    public static Node? HitTop(Vector2 position)
    {
        HitTest.Collect(position, s_Hits);
        return s_Hits.Count > 0 ? s_Hits[0] : null;
    }

    internal static void Update()
    {
        var e = Event;
        (e.Position, e.Delta, e.Wheel) = (Input.Pointer, Input.PointerDelta, Input.Wheel);
        e.Hit = HitTop(e.Position);
        Hover(e);
        if (Input.WasPressed(Key.MouseLeft))
            Press(e);
        else if (e.Delta != Vector2.Zero)
            Drag(e);
        if (Input.WasReleased(Key.MouseLeft))
            Release(e);
        if (e.Wheel != Vector2.Zero)
            PointerMessage.Wheel.Send(PointerMessage.Wheel.FindHandler(e.Hit), e);
    }

    internal static void Reset()
    {
        Event = new PointerEvent();
        s_Hits.Clear();
        s_Hovered.Clear();
        s_Pressed = s_ClickTarget = s_DragCandidate = null;
    }

    private static void Hover(PointerEvent e)
    {
        for (int i = s_Hovered.Count - 1; i >= 0; i--)
        {
            var node = s_Hovered[i];
            if (e.Hit != null && e.Hit.IsWithin(node))
                continue;
            s_Hovered.RemoveAt(i);
            PointerMessage.Exit.Send(node, e);
        }
        for (var node = e.Hit; node != null; node = node.Parent)
        {
            if (s_Hovered.Contains(node))
                continue;
            s_Hovered.Add(node);
            PointerMessage.Enter.Send(node, e);
        }
    }

    private static void Press(PointerEvent e)
    {
        e.PressPosition = e.Position;
        InputField.EndEditingOutside(e.Hit);
        s_ClickTarget = PointerMessage.Click.FindHandler(e.Hit);
        s_Pressed = PointerMessage.Down.FindHandler(e.Hit) ?? PointerMessage.Up.FindHandler(e.Hit);
        s_DragCandidate = PointerMessage.Drag.FindHandler(e.Hit);
        PointerMessage.Down.Send(s_Pressed, e);
    }

    private static void Drag(PointerEvent e)
    {
        if (s_DragCandidate.Exists() && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
            BeginDrag(e, s_DragCandidate);
        PointerMessage.Drag.Send(e.Dragged, e);
    }

    private static void BeginDrag(PointerEvent e, Node nearest)
    {
        var willing = nearest;
        while (willing?.GetEnabled<IDraggable>()?.WantsDrag(e) == false)
            willing = PointerMessage.Drag.FindHandler(willing.Parent);
        (e.Dragged, e.IsDragging) = (willing ?? nearest, true);
        s_DragCandidate = s_ClickTarget = null;
        if (s_Pressed != e.Dragged)
        {
            PointerMessage.Up.Send(s_Pressed, e);
            s_Pressed = null;
        }
        PointerMessage.BeginDrag.Send(e.Dragged, e);
    }

    private static void Release(PointerEvent e)
    {
        PointerMessage.Up.Send(s_Pressed, e);
        if (e.IsDragging)
        {
            if (e.Dragged.Exists())
                PointerMessage.Drop.Send(PointerMessage.Drop.FindHandler(e.Hit), e);
            PointerMessage.EndDrag.Send(e.Dragged, e);
        }
        else if (s_ClickTarget == PointerMessage.Click.FindHandler(e.Hit))
            PointerMessage.Click.Send(s_ClickTarget, e);
        (e.Dragged, e.IsDragging) = (null, false);
        s_Pressed = s_ClickTarget = s_DragCandidate = null;
    }
}
