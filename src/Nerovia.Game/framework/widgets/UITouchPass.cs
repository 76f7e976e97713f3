namespace Nerovia;

/// <summary>Sends the pointer on to the first control beneath it, as through the hole of a tutorial's mask.</summary>
public sealed class UITouchPass
    : Behaviour,
        IPointerDown,
        IPointerUp,
        IPointerClick,
        IPointerEnter,
        IPointerExit,
        IPointerWheel,
        IDraggable,
        IDropTarget
{
    /// <summary>Never a target, and never in the way.</summary>
    public Node? Mask;

    /// <summary>Called when something beneath has taken a drop.</summary>
    public Action? OnDropped;

    private Node? m_Pressed;
    private Node? m_Hovered;

    /// <summary>What took the present drag.</summary>
    public Node? CachePuppet { get; private set; }

    /// <summary>Forgets its mask, its callback and what it passed to, and stops passing until it is enabled again.</summary>
    public void PutAway()
    {
        (Mask, OnDropped, m_Pressed, m_Hovered, CachePuppet) = (null, null, null, null, null);
        Enabled = false;
    }

    void IPointerDown.OnPointerDown(PointerEvent e) => m_Pressed = PassEvent(PointerMessage.Down, e, e.Position);

    void IPointerUp.OnPointerUp(PointerEvent e) => PointerMessage.Up.Send(m_Pressed, e);

    void IPointerClick.OnPointerClick(PointerEvent e) => PassEvent(PointerMessage.Click, e, e.Position);

    void IPointerEnter.OnPointerEnter(PointerEvent e) => m_Hovered = PassEvent(PointerMessage.Enter, e, e.Position);

    void IPointerExit.OnPointerExit(PointerEvent e) => PointerMessage.Exit.Send(m_Hovered, e);

    void IPointerWheel.OnWheel(PointerEvent e) => PassEvent(PointerMessage.Wheel, e, e.Position);

    // A quick drag has left the hole by the time it begins, so it goes to what lay under the press.
    void IDraggable.OnBeginDrag(PointerEvent e) =>
        CachePuppet = PassEvent(PointerMessage.BeginDrag, e, e.PressPosition);

    void IDraggable.OnDrag(PointerEvent e) => PointerMessage.Drag.Send(CachePuppet, e);

    void IDraggable.OnEndDrag(PointerEvent e)
    {
        PointerMessage.EndDrag.Send(CachePuppet, e);
        CachePuppet = null;
    }

    void IDropTarget.OnDrop(PointerEvent e)
    {
        if (PassEvent(PointerMessage.Drop, e, e.Position) is not null)
            OnDropped?.Invoke();
    }

    /// <summary>The first thing beneath decides: it or an ancestor handles the event, or it blocks it.</summary>
    private Node? PassEvent(PointerMessage message, PointerEvent e, Vector2 position)
    {
        var handler = message.FindHandler(FirstBeneath(Pointer.HitAll(position)));
        if (handler is null || handler.Get<UITouchPass>() is { Enabled: true })
            return null;
        message.Send(handler, e);
        return handler;
    }

    /// <summary>Walked by hand: a predicate that reads this pass would be made again at every event.</summary>
    private Node? FirstBeneath(List<Node> hits)
    {
        foreach (var hit in hits)
            if (!hit.IsWithin(Node) && hit != Mask)
                return hit;
        return null;
    }
}

/// <summary>Runs one action on the next press and another on the next click, each once.</summary>
public sealed class UIGetTouch : Behaviour, IPointerDown, IPointerClick
{
    public Action? OnClickPressAction;
    public Action? OnClickAction;

    /// <summary>Forgets both actions and stops listening until it is enabled again.</summary>
    public void PutAway()
    {
        (OnClickPressAction, OnClickAction) = (null, null);
        Enabled = false;
    }

    void IPointerDown.OnPointerDown(PointerEvent e) => Interlocked.Exchange(ref OnClickPressAction, null)?.Invoke();

    void IPointerClick.OnPointerClick(PointerEvent e) => Interlocked.Exchange(ref OnClickAction, null)?.Invoke();
}

/// <summary>An event for the next click only.</summary>
public sealed class ClickListener : Behaviour, IPointerClick
{
    public event Action? ClickCallback;

    /// <summary>Runs the handlers and forgets them, as a click does.</summary>
    public void Click() => Interlocked.Exchange(ref ClickCallback, null)?.Invoke();

    void IPointerClick.OnPointerClick(PointerEvent e) => Click();
}
