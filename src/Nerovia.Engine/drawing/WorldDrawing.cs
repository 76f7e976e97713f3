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

    internal static HashSet<Renderer> Renderers => s_Painting.Value.Renderers;

    private static List<Entry> Order => s_Painting.Value.Order;

    internal static void Draw(DrawList list)
    {
        foreach (var renderer in Renderers)
            Order.Add(new Entry(renderer, renderer.Layer, renderer.Depth));
        CollectionsMarshal.AsSpan(Order).Sort();

        int drawn = 0;
        foreach (var (renderer, layer, depth) in Order)
        {
            if (layer >= DrawLayer.Sprites)
                DrawSortedSprites(list, ref drawn, behind: layer == DrawLayer.Sprites ? depth : float.NegativeInfinity);
            try
            {
                renderer.Draw(list);
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        }
        DrawSortedSprites(list, ref drawn, behind: float.NegativeInfinity);
        Order.Clear();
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

    private sealed class Painting
    {
        /// <summary>
        /// Room for the renderers that a battle shows at once, its effects and puffs among them, so that the set and the
        /// order grow only past that and not at a battle's first burst of them.
        /// </summary>
        private const int Room = 256;

        public readonly List<Entry> Order = new(Room);
        public readonly HashSet<Renderer> Renderers = new(Room);
        public ISortedSprites? SortedSprites;
    }

    private readonly record struct Entry(Renderer Renderer, DrawLayer Layer, float Depth) : IComparable<Entry>
    {
        public int CompareTo(Entry other) =>
            Layer != other.Layer ? Layer - other.Layer
            : Depth != other.Depth ? other.Depth.CompareTo(Depth)
            : Renderer.Node.Id - other.Renderer.Node.Id;
    }
}
