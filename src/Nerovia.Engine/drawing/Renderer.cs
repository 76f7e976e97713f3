namespace Nerovia.Engine;

/// <summary>The world's layers, back to front.</summary>
public enum DrawLayer
{
    Tiles,

    /// <summary>What lies flat on the tiles: stains, road marks, areas.</summary>
    Ground,

    /// <summary>What stands in the world, the <see cref="WorldDrawing.SortedSprites"/> among it.</summary>
    Sprites,
    Overlay,
}

/// <summary>Something seen in the world. Within a layer the largest z is painted first, and ties in order of making.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The depth that a step up the world adds to what stands in it.</summary>
    public const float DepthPerY = 0.1f;

    public DrawLayer Layer = DrawLayer.Sprites;

    /// <summary>Adds the depth of the node's y to its z, so that it needs no z of its own to sort among units.</summary>
    public bool SortByY;

    public float Depth => Node.Position.Z + (SortByY ? Node.Position.Y * DepthPerY : 0);

    /// <summary>Adds its quads, in world units. Not every frame is drawn, so this must change nothing in the game.</summary>
    public abstract void Draw(DrawList list);

    /// <summary>Its place in the world's painting order while it is shown, else -1.</summary>
    internal int PaintedAt = -1;

    protected override void OnEnable() => WorldDrawing.Show(this);

    protected override void OnDisable() => WorldDrawing.Hide(this);
}

/// <summary>Shows a mesh that code writes, four vertices to the quad, in the node's space.</summary>
public sealed class MeshRenderer : Renderer
{
    public MeshRenderer() => Layer = DrawLayer.Ground;

    public Texture? Texture { get; set; }

    /// <summary>Read when drawn, so changes need no announcing.</summary>
    public Vertex[] Vertices { get; set; } = [];

    /// <summary>How many quads, from the first, are in use.</summary>
    public int QuadCount { get; set; }

    public override void Draw(DrawList list) =>
        list.Quads(Texture, Node.WorldMatrix, Vertices.AsSpan(0, QuadCount * 4));
}

/// <summary>A line of even width through points in the node's space.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector2> Points = [];
    public float Width = 0.1f;
    public Color Color = Color.White;

    /// <summary>Stretched along each stretch of the line, its left edge at the start; plain without one.</summary>
    public Sprite? Sprite;

    /// <summary>Joins the last point to the first.</summary>
    public bool Closed;

    public override void Draw(DrawList list)
    {
        var sprite = Sprite ?? Sprite.White;
        var (uv, tint) = (sprite.Uv, Vertex.Pack(Color));
        Span<Vertex> quad = stackalloc Vertex[4];
        for (int from = 0; from < Points.Count - (Closed ? 0 : 1); from++)
        {
            int to = (from + 1) % Points.Count;
            var (start, end) = (SideAt(from), SideAt(to));
            quad[0] = new Vertex(Points[from] - start, uv.Min, tint);
            quad[1] = new Vertex(Points[to] - end, new Vector2(uv.XMax, uv.Y), tint);
            quad[2] = new Vertex(Points[to] + end, uv.Max, tint);
            quad[3] = new Vertex(Points[from] + start, new Vector2(uv.X, uv.YMax), tint);
            list.Quads(sprite.Texture, Node.WorldMatrix, quad);
        }
    }

    /// <summary>From a point to the line's left edge. Corners are mitred, the sharpest ones less than they would need.</summary>
    private Vector2 SideAt(int index)
    {
        var arriving = (Points[index] - PointAt(index - 1)).Normalized();
        var leaving = (PointAt(index + 1) - Points[index]).Normalized();
        var along = (arriving + leaving).Normalized();
        float squeeze = MathF.Max(0.5f, MathF.Max(Vector2.Dot(along, arriving), Vector2.Dot(along, leaving)));
        return new Vector2(-along.Y, along.X) * Width / 2 / squeeze;
    }

    private Vector2 PointAt(int index) =>
        Points[Closed ? (index + Points.Count) % Points.Count : Math.Clamp(index, 0, Points.Count - 1)];
}
