using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Many sprites that are not scene objects, already in painting order: the largest z first.</summary>
public interface ISortedSprites
{
    int Count { get; }

    float DepthAt(int index);

    /// <summary>Adds the sprites from <paramref name="start"/> up to, but without, <paramref name="end"/>.</summary>
    void Draw(DrawList list, int start, int end);

    /// <summary>The first sprite from <paramref name="start"/> on whose depth is at most <paramref name="depth"/>, else the count.</summary>
    int FirstAtOrBehind(int start, float depth)
    {
        int count = Count;
        while (start < count && !(DepthAt(start) <= depth))
            start++;
        return start;
    }
}

/// <summary>Makes the picture of a frame.</summary>
public static class Frame
{
    /// <summary>Raised for each frame that is really drawn, which on a slow machine is not each step.</summary>
    public static event Action? Drawn
    {
        add => s_State.Value.Drawn += value;
        remove => s_State.Value.Drawn -= value;
    }

    /// <summary>Draws the game and reads the picture back; null while there is no window.</summary>
    public static Func<Texture>? Capture
    {
        get => s_State.Value.Capture;
        set => s_State.Value.Capture = value;
    }

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    /// <summary>Whether a frame of this runtime has been drawn: one that is only stepped never needs pixels.</summary>
    public static bool IsDrawn => s_State.Value.IsDrawn;

    /// <summary>Refills the list with the world as the main camera sees it, and the UI over that.</summary>
    public static void Draw(DrawList list)
    {
        // A battle's picture is written in several jobs, between which the workers stay awake.
        bool battle = WorldDrawing.SortedSprites is not null;
        if (battle)
            Workers.BeginBurst();
        try
        {
            DrawAll(list);
        }
        finally
        {
            if (battle)
                Workers.EndBurst();
        }
        s_State.Value.IsDrawn = true;
        s_State.Value.Drawn?.Invoke();
    }

    /// <summary>The UI is painted while the other threads write the world's many quads.</summary>
    private static readonly Action<DrawList> s_PaintCanvases = PaintCanvases;

    private static void DrawAll(DrawList list)
    {
        list.Clear();
        if (Camera.Main is { } camera && !Canvas.ScreenIsCovered)
        {
            (list.Background, list.View) = (camera.Background, camera.View);
            WorldDrawing.Draw(list);
            list.View = Matrix3x2.Identity;
        }
        try
        {
            list.WriteSourcedQuads(alongside: s_PaintCanvases);
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
        // The UI's own faults are not the picture's: they go on to the caller.
        Interlocked.Exchange(ref s_State.Value.CanvasError, null)?.Throw();
    }

    private static void PaintCanvases(DrawList list)
    {
        try
        {
            Canvas.DrawAll(list);
        }
        catch (Exception error)
        {
            s_State.Value.CanvasError = ExceptionDispatchInfo.Capture(error);
        }
    }

    private sealed class State
    {
        public Action? Drawn;
        public Func<Texture>? Capture;
        public ExceptionDispatchInfo? CanvasError;
        public bool IsDrawn;
    }
}

/// <summary>Paints the world back to front.</summary>
public static class WorldDrawing
{
    private static readonly RuntimeLocal<Painting> s_Painting = new(() => new());

    static WorldDrawing() => Runtime.Stopped += () => SortedSprites = null;

    /// <summary>The battle's sprites. Renderers of the sprite layer are painted among them, by z.</summary>
    public static ISortedSprites? SortedSprites
    {
        get => s_Painting.Value.SortedSprites;
        set => s_Painting.Value.SortedSprites = value;
    }

    /// <summary>Lets an enabled renderer into the painting order, from the next picture on.</summary>
    internal static void Show(Renderer renderer) => s_Painting.Value.Take(renderer);

    /// <summary>Takes a disabled renderer out of the painting order at once, so that nothing here keeps it nor its nodes.</summary>
    internal static void Hide(Renderer renderer) => s_Painting.Value.Drop(renderer);

    internal static void Draw(DrawList list)
    {
        var painting = s_Painting.Value;
        int count = painting.Settle();
        int drawn = 0;
        // Once every sprite that is not behind all depths is drawn, the later renderers find none before them.
        bool behindAll = false;
        // Read a place at a time, as a renderer hidden while the others draw leaves a hole behind it.
        for (int at = 0; at < count; at++)
        {
            var (renderer, layer, depth, _) = painting[at];
            if (renderer is null)
                continue;
            if (layer >= DrawLayer.Sprites && !behindAll)
            {
                behindAll = layer > DrawLayer.Sprites;
                DrawSortedSprites(list, ref drawn, behind: behindAll ? float.NegativeInfinity : depth);
            }
            try
            {
                renderer.Draw(list);
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        }
        if (!behindAll)
            DrawSortedSprites(list, ref drawn, behind: float.NegativeInfinity);
    }

    private static void DrawSortedSprites(DrawList list, ref int drawn, float behind)
    {
        if (SortedSprites is not { } sprites)
            return;
        int start = drawn;
        drawn = sprites.FirstAtOrBehind(start, behind);
        if (drawn > start)
            sprites.Draw(list, start, drawn);
    }

    /// <summary>
    /// The shown renderers in painting order, which is kept from picture to picture: their depths seldom change, so the
    /// last order needs only the few moves of those that did, and those that joined since are sorted apart and merged in.
    /// Each renderer knows its place, so that one that is hidden leaves at once: the order holds only shown renderers.
    /// </summary>
    private sealed class Painting
    {
        /// <summary>
        /// Room for the renderers that a battle shows at once, its effects and puffs among them, so that the order grows
        /// only past that and not at a battle's first burst of them.
        /// </summary>
        private const int Room = 256;

        /// <summary>More moves than this many a renderer, and the order is sorted anew.</summary>
        private const int MovesEach = 8;

        /// <summary>
        /// Up to <see cref="m_Sorted"/> the order of the last picture, where a renderer hidden since leaves a hole; after
        /// it those shown since, in no order.
        /// </summary>
        private readonly List<Entry> m_Order = new(Room);

        /// <summary>Where those shown since the last picture are sorted apart, if they fit.</summary>
        private readonly Entry[] m_Joined = new Entry[Room];

        private int m_Sorted;
        public ISortedSprites? SortedSprites;

        public Entry this[int at] => m_Order[at];

        public void Take(Renderer renderer)
        {
            renderer.PaintedAt = m_Order.Count;
            m_Order.Add(new Entry(renderer, default, default, default));
        }

        public void Drop(Renderer renderer)
        {
            int at = renderer.PaintedAt;
            if (at < 0 || at >= m_Order.Count || m_Order[at].Renderer != renderer)
                return;
            renderer.PaintedAt = -1;
            if (at < m_Sorted)
            {
                m_Order[at] = default;
                return;
            }
            // Those that wait to join are in no order yet, so the last takes the place.
            var last = m_Order[^1];
            m_Order[at] = last;
            last.Renderer!.PaintedAt = at;
            m_Order.RemoveAt(m_Order.Count - 1);
        }

        /// <summary>Closes the holes, reads each renderer's layer and depth again, and sorts them all; gives the count.</summary>
        public int Settle()
        {
            var order = CollectionsMarshal.AsSpan(m_Order);
            int joined = order.Length - m_Sorted,
                kept = 0;
            foreach (var entry in order)
            {
                if (entry.Renderer is { } renderer)
                    order[kept++] = Entry.Of(renderer);
            }
            m_Order.RemoveRange(kept, order.Length - kept);
            order = order[..kept];
            // So many at once, as at a map's first picture, are sorted with the rest.
            if (joined > m_Joined.Length)
                order.Sort();
            else
            {
                SortNearlySorted(order[..^joined]);
                Join(order, joined);
            }
            for (int at = 0; at < order.Length; at++)
                order[at].Renderer!.PaintedAt = at;
            m_Sorted = order.Length;
            return m_Sorted;
        }

        /// <summary>Sorts the last <paramref name="count"/> entries apart and merges them into those before them.</summary>
        private void Join(Span<Entry> order, int count)
        {
            var joined = m_Joined.AsSpan(0, count);
            order[^count..].CopyTo(joined);
            joined.Sort();
            // Merged from the back, so that the entries already in order move only once; of equal ones, those that were
            // there stay first.
            int old = order.Length - count - 1,
                next = count - 1;
            for (int at = order.Length - 1; next >= 0; at--)
                order[at] = old >= 0 && order[old].CompareTo(joined[next]) > 0 ? order[old--] : joined[next--];
            joined.Clear();
        }

        /// <summary>Sorts by moving each entry back past those that it now goes before, or anew if too many moved.</summary>
        private static void SortNearlySorted(Span<Entry> order)
        {
            int moves = 0,
                most = order.Length * MovesEach;
            for (int i = 1; i < order.Length; i++)
            {
                var entry = order[i];
                int at = i;
                while (at > 0 && order[at - 1].CompareTo(entry) > 0)
                {
                    order[at] = order[at - 1];
                    at--;
                }
                order[at] = entry;
                moves += i - at;
                if (moves > most)
                {
                    order.Sort();
                    return;
                }
            }
        }
    }

    private readonly record struct Entry(Renderer? Renderer, DrawLayer Layer, float Depth, int Id) : IComparable<Entry>
    {
        public static Entry Of(Renderer renderer) => new(renderer, renderer.Layer, renderer.Depth, renderer.Node.Id);

        public int CompareTo(Entry other) =>
            Layer != other.Layer ? Layer - other.Layer
            : Depth != other.Depth ? other.Depth.CompareTo(Depth)
            : Id - other.Id;
    }
}
