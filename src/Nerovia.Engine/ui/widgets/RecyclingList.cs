namespace Nerovia.Engine;

/// <summary>A row or page of a <see cref="RecyclingList{TItem}"/>. It is filled again whenever it is given another item.</summary>
public abstract class ListCell<TItem> : Behaviour
{
    /// <summary>The place in the list of the item shown; -1 while there is none.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>Runs once, before the first item.</summary>
    public virtual void Initialize() { }

    public abstract void UpdateContent(TItem item);

    /// <summary>
    /// Runs after the cell has been placed. <paramref name="position"/> is 0 as it leaves at the start of the view,
    /// 0.5 in the middle and 1 as it leaves at the end.
    /// </summary>
    public virtual void UpdatePosition(float position) { }
}

/// <summary>A position along a row of equal cells, moved by dragging and the wheel, and optionally resting on pages.</summary>
public abstract class Scroller : Behaviour, IPointerArea, IDraggable, IPointerWheel
{
    /// <summary>A flick turns the page if it would carry this many frames' travel past the halfway mark.</summary>
    private const float FlickFrames = 25;

    private float m_Position;
    private float m_LastPosition;
    private float m_GrabPosition;
    private float m_Speed;
    private float? m_Target;
    private bool m_Dragging;

    public Action<float>? OnPositionChanged;

    public Axis Axis = Axis.Vertical;

    /// <summary>Comes to rest on whole positions, one cell further for each flick.</summary>
    public bool Paged;

    /// <summary>The distance from one cell to the next; 0 means the whole view.</summary>
    public float CellSize;

    /// <summary>The index of the cell at the start of the view, with a fraction while between two.</summary>
    public float Position => m_Position;

    /// <summary>The cell that it rests on, or is heading for.</summary>
    public int Page => (int)MathF.Round(Confine(m_Target ?? m_Position));

    public int Count { get; private protected set; }

    private protected float ViewLength => Node.Rect.Size[(int)Axis];

    private protected float Pitch => MathF.Max(1, CellSize > 0 ? CellSize : ViewLength);

    public void JumpTo(float position)
    {
        (m_Target, m_Speed) = (null, 0);
        MoveTo(Confine(position));
    }

    /// <summary>Glides to a position.</summary>
    public void ScrollTo(float position) => (m_Target, m_Speed) = (Confine(position), 0);

    public bool WantsDrag(PointerEvent e) => ScrollFeel.AxisOf(e) == Axis;

    public void OnBeginDrag(PointerEvent e) =>
        (m_Dragging, m_GrabPosition, m_Target, m_Speed) = (true, m_Position, null, 0);

    public void OnDrag(PointerEvent e)
    {
        var moved = Node.ScreenToLocal(e.Position) - Node.ScreenToLocal(e.PressPosition);
        float wanted = m_GrabPosition + (Axis == Axis.Horizontal ? -moved.X : moved.Y) / Pitch;
        float allowed = Confine(wanted);
        MoveTo(allowed + ScrollFeel.Resist((wanted - allowed) * Pitch) / Pitch);
    }

    public void OnEndDrag(PointerEvent e)
    {
        m_Dragging = false;
        if (Paged)
            ScrollTo(MathF.Round(m_Position + Math.Clamp(m_Speed * FlickFrames, -0.49f, 0.49f)));
    }

    public void OnWheel(PointerEvent e)
    {
        float notches = -e.Wheel.X - e.Wheel.Y;
        ScrollTo(
            Paged ? Page + MathF.Sign(notches) : (m_Target ?? m_Position) + notches * ScrollFeel.WheelStep / Pitch
        );
    }

    protected override void OnLateUpdate()
    {
        if (m_Dragging)
            m_Speed = Maths.Lerp(m_Speed, m_Position - m_LastPosition, ScrollFeel.SpeedSmoothing);
        else if (m_Target is { } target)
            Approach(target);
        else if (Confine(m_Position) != m_Position)
            ScrollTo(m_Position);
        else if (MathF.Abs(m_Speed * Pitch) > ScrollFeel.Rest)
            MoveTo(m_Position + (m_Speed *= ScrollFeel.Glide));
        m_LastPosition = m_Position;
    }

    protected override void OnDisable()
    {
        m_Dragging = false;
        ScrollTo(Paged ? Page : m_Position);
    }

    private protected abstract void PlaceCells();

    private void Approach(float target)
    {
        bool arrived = MathF.Abs(target - m_Position) * Pitch < ScrollFeel.Rest;
        if (arrived)
            m_Target = null;
        MoveTo(arrived ? target : Maths.Lerp(m_Position, target, ScrollFeel.Spring));
    }

    private void MoveTo(float position)
    {
        bool moved = position != m_Position;
        m_Position = position;
        PlaceCells();
        if (moved)
            OnPositionChanged?.Invoke(position);
    }

    private float Confine(float position) =>
        Math.Clamp(position, 0, MathF.Max(0, Count - (Paged ? 1 : ViewLength / Pitch)));
}

/// <summary>A list of any length shown with only as many cells as fit the view. Its node should have a mask.</summary>
public abstract class RecyclingList<TItem> : Scroller
{
    private readonly List<ListCell<TItem>> m_Cells = [];

    /// <summary>Its root carries a <see cref="ListCell{TItem}"/>.</summary>
    public required Template CellPrefab;

    public IReadOnlyList<TItem> Items { get; private set; } = [];

    /// <summary>Shows these items, filling every visible cell again and keeping the position as far as it can.</summary>
    public void UpdateData(IEnumerable<TItem> items)
    {
        Items = [.. items];
        Count = Items.Count;
        foreach (var cell in m_Cells)
            cell.Index = -1;
        JumpTo(Paged ? Page : Position);
    }

    private protected override void PlaceCells()
    {
        int first = Math.Max(0, (int)MathF.Floor(Position));
        int end = Math.Min(Count, (int)MathF.Ceiling(Position + ViewLength / Pitch));
        foreach (var cell in m_Cells)
            if (cell.Index < first || cell.Index >= end)
                cell.Index = -1;
        for (int index = first; index < end; index++)
            Place(CellShowing(index) ?? Fill(CellShowing(-1) ?? AddCell(), index));
        foreach (var cell in m_Cells)
            cell.Node.Active = cell.Index >= 0;
    }

    private ListCell<TItem>? CellShowing(int index)
    {
        foreach (var cell in m_Cells)
            if (cell.Index == index)
                return cell;
        return null;
    }

    private ListCell<TItem> AddCell()
    {
        var cell = CellPrefab.Instantiate<ListCell<TItem>>(Node);
        m_Cells.Add(cell);
        cell.Initialize();
        return cell;
    }

    private ListCell<TItem> Fill(ListCell<TItem> cell, int index)
    {
        cell.Index = index;
        cell.Node.Active = true;
        cell.UpdateContent(Items[index]);
        return cell;
    }

    private void Place(ListCell<TItem> cell)
    {
        float along = (cell.Index - Position + 0.5f) * Pitch;
        var view = Node.Rect.Bounds;
        var center =
            Axis == Axis.Horizontal
                ? view.Center with
                {
                    X = view.X + along,
                }
                : view.Center with
                {
                    Y = view.YMax - along,
                };
        cell.Node.LocalPosition = (center - cell.Node.Rect.Bounds.Center).WithZ();
        cell.UpdatePosition((along + Pitch / 2) / (ViewLength + Pitch));
    }
}
