namespace Nerovia.Engine;

/// <summary>The pointer as its handlers see it. There is one, reused; positions are on the screen, in canvas units.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The notches turned; y is positive away from the player.</summary>
    public Vector2 Wheel { get; internal set; }

    /// <summary>The frontmost node under the pointer.</summary>
    public Node? Hit { get; internal set; }

    /// <summary>The node that is being dragged: what a drop receives.</summary>
    public Node? Dragged { get; internal set; }

    public bool IsDragging { get; internal set; }
}

public interface IPointerDown
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Goes to the node that took the press, wherever the pointer is by then; also when a drag takes over.</summary>
public interface IPointerUp
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>A press and a release on the same handler, with no drag between.</summary>
public interface IPointerClick
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Goes to every node that the pointer comes over, ancestors included.</summary>
public interface IPointerEnter
{
    void OnPointerEnter(PointerEvent e);
}

public interface IPointerExit
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>Takes a press that then moves. Only <see cref="OnDrag"/> must be written.</summary>
public interface IDraggable
{
    /// <summary>Asked as a drag starts; refusing offers it to the next handler up the tree.</summary>
    bool WantsDrag(PointerEvent e) => true;

    void OnBeginDrag(PointerEvent e) { }

    void OnDrag(PointerEvent e);

    void OnEndDrag(PointerEvent e) { }
}

/// <summary>Receives <see cref="PointerEvent.Dragged"/> when it is let go here, just before its drag ends.</summary>
public interface IDropTarget
{
    void OnDrop(PointerEvent e);
}

public interface IPointerWheel
{
    void OnWheel(PointerEvent e);
}

/// <summary>One kind of pointer event, for finding its handler and for sending it on to something else.</summary>
public abstract class PointerMessage
{
    public static readonly PointerMessage Down = new Of<IPointerDown>((to, e) => to.OnPointerDown(e));
    public static readonly PointerMessage Up = new Of<IPointerUp>((to, e) => to.OnPointerUp(e));
    public static readonly PointerMessage Click = new Of<IPointerClick>((to, e) => to.OnPointerClick(e));
    public static readonly PointerMessage Enter = new Of<IPointerEnter>((to, e) => to.OnPointerEnter(e));
    public static readonly PointerMessage Exit = new Of<IPointerExit>((to, e) => to.OnPointerExit(e));
    public static readonly PointerMessage BeginDrag = new Of<IDraggable>((to, e) => to.OnBeginDrag(e));
    public static readonly PointerMessage Drag = new Of<IDraggable>((to, e) => to.OnDrag(e));
    public static readonly PointerMessage EndDrag = new Of<IDraggable>((to, e) => to.OnEndDrag(e));
    public static readonly PointerMessage Drop = new Of<IDropTarget>((to, e) => to.OnDrop(e));
    public static readonly PointerMessage Wheel = new Of<IPointerWheel>((to, e) => to.OnWheel(e));

    /// <summary>The node itself or its nearest ancestor with an enabled handler of this kind.</summary>
    public Node? FindHandler(Node? node)
    {
        while (node != null && !IsHandledBy(node))
            node = node.Parent;
        return node;
    }

    /// <summary>Calls every enabled handler on the node itself, if it is still there and active.</summary>
    public abstract void Send(Node? node, PointerEvent e);

    private protected abstract bool IsHandledBy(Node node);

    private sealed class Of<T>(Action<T, PointerEvent> deliver) : PointerMessage
        where T : class
    {
        public override void Send(Node? node, PointerEvent e)
        {
            if (!node.Exists() || !node.ActiveInHierarchy)
                return;
            for (int i = 0; i < node.Behaviours.Count; i++)
            {
                try
                {
                    if (node.Behaviours[i] is T handler && node.Behaviours[i].Enabled)
                        deliver(handler, e);
                }
                catch (Exception error)
                {
                    Log.Exception(error);
                }
            }
        }

        private protected override bool IsHandledBy(Node node) => node.GetEnabled<T>() != null;
    }
}
