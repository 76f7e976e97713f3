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
    internal static void Show(Renderer renderer)
    {
        renderer.IsShown = true;
        if (renderer.IsListed)
            return;
        renderer.IsListed = true;
        s_Painting.Value.Take(renderer);
    }

    /// <summary>
    /// Takes a disabled renderer out of the painting order: at once if it has not joined it yet, as a runtime that is only
    /// stepped draws no picture, or else at the next picture.
    /// </summary>
    internal static void Hide(Renderer renderer)
    {
        renderer.IsShown = false;
        s_Painting.Value.Drop(renderer);
    }

    internal static void Draw(DrawList list)
    {
        var order = s_Painting.Value.Settle();
        int drawn = 0;
        // Once every sprite that is not behind all depths is drawn, the later renderers find none before them.
        bool behindAll = false;
        foreach (var (renderer, layer, depth, _) in order)
        {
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
    /// The renderers in painting order, which is kept from picture to picture: their depths seldom change, so the last
    /// order needs only the few moves of those that did, and those that joined since are sorted apart and merged in.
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

        private readonly List<Entry> m_Order = new(Room);
        private readonly List<Entry> m_Joined = new(Room);
        private readonly List<Renderer> m_Joining = new(Room);
        public ISortedSprites? SortedSprites;

        /// <summary>Takes a renderer in at the next picture.</summary>
        public void Take(Renderer renderer)
        {
            renderer.JoiningAt = m_Joining.Count;
            m_Joining.Add(renderer);
        }

        /// <summary>
        /// Lets go of a renderer that waits to join, so that nothing here keeps a hidden one, nor its nodes, until a picture
        /// is drawn; the order in which they wait does not matter, as they are sorted as they join.
        /// </summary>
        public void Drop(Renderer renderer)
        {
            int at = renderer.JoiningAt;
            if (at < 0 || at >= m_Joining.Count || m_Joining[at] != renderer)
                return;
            var last = m_Joining[^1];
            m_Joining[at] = last;
            last.JoiningAt = at;
            m_Joining.RemoveAt(m_Joining.Count - 1);
            renderer.JoiningAt = -1;
            renderer.IsListed = false;
        }

        /// <summary>Whether a renderer leaves the order for being hidden, which unlists it.</summary>
        private static bool LetGo(Renderer renderer)
        {
            if (renderer.IsShown)
                return false;
            renderer.IsListed = false;
            return true;
        }

        /// <summary>Drops the renderers disabled since the last picture, takes in those enabled, and sorts them all.</summary>
        public ReadOnlySpan<Entry> Settle()
        {
            var order = CollectionsMarshal.AsSpan(m_Order);
            int kept = 0;
            foreach (var entry in order)
            {
                if (!LetGo(entry.Renderer))
                    order[kept++] = Entry.Of(entry.Renderer);
            }
            m_Order.RemoveRange(kept, order.Length - kept);
            SortNearlySorted(CollectionsMarshal.AsSpan(m_Order));
            if (m_Joining.Count > 0)
                Join();
            return CollectionsMarshal.AsSpan(m_Order);
        }

        private void Join()
        {
            foreach (var renderer in m_Joining)
            {
                renderer.JoiningAt = -1;
                if (!LetGo(renderer))
                    m_Joined.Add(Entry.Of(renderer));
            }
            m_Joining.Clear();
            var joined = CollectionsMarshal.AsSpan(m_Joined);
            joined.Sort();
            // Merged from the back, so that the entries already in order move only once; of equal ones, those that were
            // there stay first.
            int old = m_Order.Count - 1,
                next = joined.Length - 1;
            foreach (var entry in joined)
                m_Order.Add(entry);
            var order = CollectionsMarshal.AsSpan(m_Order);
            for (int at = order.Length - 1; next >= 0; at--)
                order[at] = old >= 0 && order[old].CompareTo(joined[next]) > 0 ? order[old--] : joined[next--];
            m_Joined.Clear();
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

    private readonly record struct Entry(Renderer Renderer, DrawLayer Layer, float Depth, int Id) : IComparable<Entry>
    {
        public static Entry Of(Renderer renderer) => new(renderer, renderer.Layer, renderer.Depth, renderer.Node.Id);

        public int CompareTo(Entry other) =>
            Layer != other.Layer ? Layer - other.Layer
            : Depth != other.Depth ? other.Depth.CompareTo(Depth)
            : Id - other.Id;
    }
}
