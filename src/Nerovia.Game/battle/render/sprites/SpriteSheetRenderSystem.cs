using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>
/// Hands the battle's sprites to the renderer, far ones first; those at the same depth keep their order from frame to
/// frame. They are gathered only when a picture is made: by then the camera has settled, and a game without a window
/// pays nothing.
/// </summary>
[InGroup<SpriteSheetRenderSystemGroup>(Last = true), AlwaysUpdate]
public sealed class SpriteSheetRenderSystem : EntitySystem, ISortedSprites, IQuadSource
{
    private static readonly Rect s_UnitQuad = Rect.Around(Vector2.Zero, Vector2.One);

    /// <summary>Where a sprite's data ends, from where it starts.</summary>
    private static readonly int s_LastByte = Unsafe.SizeOf<RenderData>() - 1;

    /// <summary>
    /// The sprites that the tables have room for from the first picture: a level's units with their parts, its buildings
    /// and its props stay within a few hundred.
    /// </summary>
    internal const int SpritesReadied = 1024;

    /// <summary>How many sprites ahead of the one placed their data is asked for.</summary>
    private const int ReadAhead = 8;

    /// <summary>
    /// What each sprite of the query shows, by its index in the query, and whether it is in view: every entity writes
    /// only its own slots, so the sprites are gathered on all cores with nothing to merge.
    /// </summary>
    private RenderData[] m_Sprites = [];
    private uint[] m_SpriteKeys = [];
    private bool[] m_InView = [];

    /// <summary>
    /// The painting order, as indices in <see cref="m_Sprites"/>, and the keys that it is sorted by, from which drawing
    /// reads the depths again and again.
    /// </summary>
    private int[] m_Order = [];
    private uint[] m_Keys = [];
    private readonly PickingSort m_Sort = new();
    private int m_Count;

    private Rect m_View;
    private bool m_IsStale;

    private readonly record struct RenderData(Matrix3x2 Matrix, Vector4 Uv, uint Tint, float White);

    public int Count
    {
        get
        {
            if (m_IsStale)
                Gather();
            return m_Count;
        }
    }

    public float DepthAt(int index) => DepthKeys.DepthOf(m_Keys[index]);

    public int FirstAtOrBehind(int start, float depth)
    {
        int count = Count;
        return DepthKeys.FirstAtOrBehind(m_Keys.AsSpan(0, count), start, depth);
    }

    public void Draw(DrawList list, int start, int end) =>
        list.Quads(ReadOnlySpriteData.SpriteSheetDatabase.Atlas.Texture, end - start, this, from: start);

    void IQuadSource.Write(int first, Span<Vertex> corners, in Matrix3x2 view)
    {
        var order = m_Order.AsSpan(first, corners.Length / 4);
        var sprites = m_Sprites;
        // A copy, which the writes to the corners cannot change, so that it is not read again for each sprite.
        var toCanvas = view;
        for (int i = 0; i < order.Length; i++)
        {
            // Painting order leaps all over the table, which the gathering wrote on every core: the lines of the sprites a
            // few ahead are asked for while this one is placed, both of them where a sprite's data crosses into the next.
            if (i + ReadAhead < order.Length)
            {
                ref readonly var ahead = ref sprites[order[i + ReadAhead]];
                CacheLines.Prefetch(in ahead);
                CacheLines.Prefetch(
                    in Unsafe.Add(ref Unsafe.As<RenderData, byte>(ref Unsafe.AsRef(in ahead)), s_LastByte)
                );
            }
            ref readonly var sprite = ref sprites[order[i]];
            var uv = new Rect(sprite.Uv.Z, sprite.Uv.W, sprite.Uv.X, sprite.Uv.Y);
            DrawList.Place(
                corners.Slice(i * 4, 4),
                sprite.Matrix * toCanvas,
                s_UnitQuad,
                uv,
                sprite.Tint,
                sprite.White
            );
        }
    }

    protected override void OnUpdate() => m_IsStale = true;

    /// <summary>Draws the sprites of the default world, which a world made apart must never take from it.</summary>
    internal void Show() => WorldDrawing.SortedSprites = this;

    protected override void OnDestroy()
    {
        if (WorldDrawing.SortedSprites == this)
            WorldDrawing.SortedSprites = null;
    }

    private void Gather()
    {
        m_IsStale = false;
        m_Count = 0;
        if (Camera.Main is not { } camera || !Matrix3x2.Invert(camera.View, out var screenToWorld))
            return;
        m_View = Screen.Bounds.Transformed(screenToWorld);
        int sprites = QueryOf(nameof(Collect)).Count;
        // The tables, and the sort's scratch that follows their length, keep a quarter over the count, so that they
        // reach their size while the battle fills up: a settled battle's peak that first passes a power of two would
        // otherwise make megabytes of them in mid-fight. They start with room for a level's crowd, so that its horde
        // growing in play does not make them again and again.
        if (m_Sprites.Length < sprites + sprites / 4)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(SpritesReadied, sprites + sprites / 4));
            (m_Sprites, m_SpriteKeys, m_InView) = (new RenderData[size], new uint[size], new bool[size]);
            (m_Order, m_Keys) = (new int[size], new uint[size]);
        }
        RunJobs();
        m_Count = m_Sort.Sort(m_SpriteKeys, m_InView, sprites, m_Keys, m_Order);
    }

    [ParallelJob(BatchSize = Sprites.BatchSize), All(typeof(LocalToWorld))]
    private void Collect(int index, in SpriteMatrix matrix, in SpriteUv uv, in SpriteColor color)
    {
        var quad = matrix.Value;
        var size = Vector2.Abs(quad.X) + Vector2.Abs(quad.Y);
        bool inView =
            size.X * size.Y != 0 && !(color.Value.W <= 0) && Rect.Around(quad.Translation, size).Overlaps(m_View);
        m_InView[index] = inView;
        if (!inView)
            return;
        m_Sprites[index] = new RenderData(quad, uv.Value, Vertex.Pack(color.Value), color.WhiteProgress);
        m_SpriteKeys[index] = DepthKeys.FarFirst(matrix.Depth);
    }
}
