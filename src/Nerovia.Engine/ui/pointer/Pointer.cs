using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Turns the raw pointer into events for the UI and, where no UI is in the way, for the world.</summary>
public static class Pointer
{
    /// <summary>How far a press must move, in canvas units, to become a drag.</summary>
    public const float DragThreshold = 16;

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    /// <summary>Room for the nodes under the pointer, in the deepest screens, so that finding them never grows a list.</summary>
    private const int HitRoom = 64;

    private static List<Node> Hits => s_State.Value.Hits;
    private static List<Node> Hovered => s_State.Value.Hovered;
    private static ref Node? Pressed => ref s_State.Value.Pressed;
    private static ref Node? ClickTarget => ref s_State.Value.ClickTarget;
    private static ref Node? DragCandidate => ref s_State.Value.DragCandidate;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Node> Hits = new(HitRoom);
        public readonly List<Node> Beneath = new(HitRoom);
        public readonly List<Node> Hovered = new(HitRoom);
        public Node? Pressed;
        public Node? ClickTarget;
        public Node? DragCandidate;
        public PointerEvent Event = new();
    }

    public static PointerEvent Event
    {
        get => s_State.Value.Event;
        private set => s_State.Value.Event = value;
    }

    /// <summary>Whether the frontmost thing under the pointer belongs to a screen canvas.</summary>
    public static bool IsOverUi => Event.Hit?.GetInParents<Canvas>() != null;

    /// <summary>
    /// Every node under a screen position, front to back, in a list that the pointer keeps and fills anew at the next call:
    /// a pass that sends the pointer on asks at every event, and a list of each pass's own would grow in every one.
    /// </summary>
    public static List<Node> HitAll(Vector2 position)
    {
        var beneath = s_State.Value.Beneath;
        HitTest.Collect(position, beneath);
        return beneath;
    }

    /// <summary>The frontmost node under a screen position.</summary>
    public static Node? HitTop(Vector2 position)
    {
        HitTest.Collect(position, Hits);
        return Hits.Count > 0 ? Hits[0] : null;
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
        Hits.Clear();
        s_State.Value.Beneath.Clear();
        Hovered.Clear();
        Pressed = ClickTarget = DragCandidate = null;
    }

    private static void Hover(PointerEvent e)
    {
        for (int i = Hovered.Count - 1; i >= 0; i--)
        {
            var node = Hovered[i];
            if (e.Hit != null && e.Hit.IsWithin(node))
                continue;
            Hovered.RemoveAt(i);
            PointerMessage.Exit.Send(node, e);
        }
        for (var node = e.Hit; node != null; node = node.Parent)
        {
            if (Hovered.Contains(node))
                continue;
            Hovered.Add(node);
            PointerMessage.Enter.Send(node, e);
        }
    }

    private static void Press(PointerEvent e)
    {
        e.PressPosition = e.Position;
        InputField.EndEditingOutside(e.Hit);
        ClickTarget = PointerMessage.Click.FindHandler(e.Hit);
        Pressed = PointerMessage.Down.FindHandler(e.Hit) ?? PointerMessage.Up.FindHandler(e.Hit);
        DragCandidate = PointerMessage.Drag.FindHandler(e.Hit);
        PointerMessage.Down.Send(Pressed, e);
    }

    private static void Drag(PointerEvent e)
    {
        if (DragCandidate.Exists() && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
            BeginDrag(e, DragCandidate);
        PointerMessage.Drag.Send(e.Dragged, e);
    }

    private static void BeginDrag(PointerEvent e, Node nearest)
    {
        var willing = nearest;
        while (willing?.GetEnabled<IDraggable>()?.WantsDrag(e) == false)
            willing = PointerMessage.Drag.FindHandler(willing.Parent);
        (e.Dragged, e.IsDragging) = (willing ?? nearest, true);
        DragCandidate = ClickTarget = null;
        if (Pressed != e.Dragged)
        {
            PointerMessage.Up.Send(Pressed, e);
            Pressed = null;
        }
        PointerMessage.BeginDrag.Send(e.Dragged, e);
    }

    private static void Release(PointerEvent e)
    {
        PointerMessage.Up.Send(Pressed, e);
        if (e.IsDragging)
        {
            if (e.Dragged.Exists())
                PointerMessage.Drop.Send(PointerMessage.Drop.FindHandler(e.Hit), e);
            PointerMessage.EndDrag.Send(e.Dragged, e);
        }
        else if (ClickTarget == PointerMessage.Click.FindHandler(e.Hit))
            PointerMessage.Click.Send(ClickTarget, e);
        (e.Dragged, e.IsDragging) = (null, false);
        Pressed = ClickTarget = DragCandidate = null;
    }
}
