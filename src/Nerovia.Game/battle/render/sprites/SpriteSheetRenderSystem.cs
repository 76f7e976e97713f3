using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>
/// Hands the battle's sprites to the renderer, far ones first; those at the same depth keep their order from frame to
/// frame. They are gathered only when a picture is made: by then the camera has settled, and a game without a window
/// pays nothing.
/// </summary>
[InGroup<SpriteSheetRenderSystemGroup>(Last = true), AlwaysUpdate]
public sealed class SpriteSheetRenderSystem : EntitySystem, ISortedSprites
{
    private static readonly Rect s_UnitQuad = Rect.Around(Vector2.Zero, Vector2.One);

    private readonly JobQueue<RenderData> m_Visible = new();

    /// <summary>The painting order: each key is a sprite's depth above its index in <see cref="m_Visible"/>.</summary>
    private readonly List<long> m_Order = [];
    private Rect m_View;
    private bool m_IsStale;

    private readonly record struct RenderData(float Depth, Matrix3x2 Matrix, Vector4 Uv, SpriteColor Color);

    public int Count
    {
        get
        {
            if (m_IsStale)
                Gather();
            return m_Order.Count;
        }
    }

    public float DepthAt(int index) => At(index).Depth;

    public void Draw(DrawList list, int start, int end)
    {
        var atlas = ReadOnlySpriteData.SpriteSheetDatabase.Atlas.Texture;
        for (int i = start; i < end; i++)
        {
            ref readonly var sprite = ref At(i);
            var uv = new Rect(sprite.Uv.Z, sprite.Uv.W, sprite.Uv.X, sprite.Uv.Y);
            list.Quad(atlas, sprite.Matrix, s_UnitQuad, uv, sprite.Color.Value, sprite.Color.WhiteProgress);
        }
    }

    protected override void OnCreate() => WorldDrawing.SortedSprites = this;

    protected override void OnUpdate() => m_IsStale = true;

    protected override void OnDestroy()
    {
        if (WorldDrawing.SortedSprites == this)
            WorldDrawing.SortedSprites = null;
    }

    private ref readonly RenderData At(int index) => ref m_Visible.Items[(int)m_Order[index]];

    private void Gather()
    {
        m_IsStale = false;
        m_Visible.Clear();
        m_Order.Clear();
        if (Camera.Main is not { } camera || !Matrix3x2.Invert(camera.View, out var screenToWorld))
            return;
        m_View = Screen.Bounds.Transformed(screenToWorld);
        RunJobs();
        var visible = m_Visible.Items;
        for (int i = 0; i < visible.Length; i++)
            m_Order.Add((long)FarFirst(visible[i].Depth) << 32 | (uint)i);
        CollectionsMarshal.AsSpan(m_Order).Sort();
    }

    [ParallelJob]
    private void Collect(in LocalToWorld world, in SpriteMatrix matrix, in SpriteUv uv, in SpriteColor color)
    {
        var quad = matrix.Value;
        var size = Vector2.Abs(quad.X) + Vector2.Abs(quad.Y);
        if (size.X * size.Y == 0 || color.Value.W <= 0 || !Rect.Around(quad.Translation, size).Overlaps(m_View))
            return;
        m_Visible.Enqueue(new RenderData(world.Position.Z, quad, uv.Value, color));
    }

    /// <summary>A whole number that falls as the depth rises, because those sort several times faster than records.</summary>
    private static int FarFirst(float depth)
    {
        int bits = BitConverter.SingleToInt32Bits(depth);
        return bits < 0 ? bits & int.MaxValue : -bits;
    }
}
