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

    private readonly JobQueue<RenderData> m_Visible = new();

    /// <summary>The painting order, as indices in <see cref="m_Visible"/>, and the keys that it is sorted by.</summary>
    private int[] m_Order = [];
    private uint[] m_Keys = [];
    private int[] m_OrderScratch = [];
    private uint[] m_KeyScratch = [];
    private int m_Count;

    private Rect m_View;
    private bool m_IsStale;

    private readonly record struct RenderData(float Depth, Matrix3x2 Matrix, Vector4 Uv, uint Tint, float White);

    public int Count
    {
        get
        {
            if (m_IsStale)
                Gather();
            return m_Count;
        }
    }

    public float DepthAt(int index) => At(index).Depth;

    public void Draw(DrawList list, int start, int end)
    {
        list.Quads(ReadOnlySpriteData.SpriteSheetDatabase.Atlas.Texture, end - start, this, from: start);
    }

    void IQuadSource.Write(int first, Span<Vertex> corners, in Matrix3x2 view)
    {
        var visible = m_Visible.Items;
        var order = m_Order.AsSpan(first, corners.Length / 4);
        for (int i = 0; i < order.Length; i++)
        {
            ref readonly var sprite = ref visible[order[i]];
            var uv = new Rect(sprite.Uv.Z, sprite.Uv.W, sprite.Uv.X, sprite.Uv.Y);
            DrawList.Place(corners.Slice(i * 4, 4), sprite.Matrix * view, s_UnitQuad, uv, sprite.Tint, sprite.White);
        }
    }

    protected override void OnCreate() => WorldDrawing.SortedSprites = this;

    protected override void OnUpdate() => m_IsStale = true;

    protected override void OnDestroy()
    {
        if (WorldDrawing.SortedSprites == this)
            WorldDrawing.SortedSprites = null;
    }

    private ref readonly RenderData At(int index) => ref m_Visible.Items[m_Order[index]];

    private void Gather()
    {
        m_IsStale = false;
        m_Visible.Clear();
        m_Count = 0;
        if (Camera.Main is not { } camera || !Matrix3x2.Invert(camera.View, out var screenToWorld))
            return;
        m_View = Screen.Bounds.Transformed(screenToWorld);
        RunJobs();
        var visible = m_Visible.Items;
        if (m_Order.Length < visible.Length)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)visible.Length);
            (m_Order, m_Keys, m_OrderScratch, m_KeyScratch) = (
                new int[size],
                new uint[size],
                new int[size],
                new uint[size]
            );
        }
        m_Count = visible.Length;
        for (int i = 0; i < visible.Length; i++)
            (m_Keys[i], m_Order[i]) = (FarFirst(visible[i].Depth), i);
        RadixSort.Sort(m_Keys.AsSpan(0, m_Count), m_Order.AsSpan(0, m_Count), m_KeyScratch, m_OrderScratch);
    }

    [ParallelJob(BatchSize = Sprites.BatchSize)]
    private void Collect(in LocalToWorld world, in SpriteMatrix matrix, in SpriteUv uv, in SpriteColor color)
    {
        var quad = matrix.Value;
        var size = Vector2.Abs(quad.X) + Vector2.Abs(quad.Y);
        if (size.X * size.Y == 0 || color.Value.W <= 0 || !Rect.Around(quad.Translation, size).Overlaps(m_View))
            return;
        m_Visible.Enqueue(
            new RenderData(world.Position.Z, quad, uv.Value, Vertex.Pack(color.Value), color.WhiteProgress)
        );
    }

    /// <summary>A key that falls as the depth rises, because whole numbers sort several times faster than records.</summary>
    private static uint FarFirst(float depth)
    {
        int bits = BitConverter.SingleToInt32Bits(depth);
        // The signed order of whole numbers, with the sign bit flipped, is the order of keys without a sign.
        return (uint)(bits < 0 ? bits & int.MaxValue : -bits) ^ 0x8000_0000;
    }
}
