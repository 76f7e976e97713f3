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

    protected override void OnEnable() => WorldDrawing.Renderers.Add(this);

    protected override void OnDisable() => WorldDrawing.Renderers.Remove(this);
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
        for (int i = 0; i < Points.Count - (Closed ? 0 : 1); i++)
        {
            var along = Points[(i + 1) % Points.Count] - Points[i];
            var across = new Vector2(-along.Y, along.X).Normalized() * Width;
            var stretch = new Matrix3x2(along.X, along.Y, across.X, across.Y, Points[i].X, Points[i].Y);
            list.Quad(sprite.Texture, stretch * Node.WorldMatrix, new Rect(0, -0.5f, 1, 1), sprite.Uv, Color);
        }
    }
}
