namespace Nerovia;

/// <summary>Thousands of small quads that are not entities but one mesh. Once it is full, the oldest gives way.</summary>
/// <remarks>
/// Every quad shows the whole sprite in one tint, so only its corners are kept: the mesh is written out in every frame
/// that is drawn, and reading a third of it costs less than reading whole vertices.
/// </remarks>
public abstract class ParticleHandler(Sprite sprite) : Renderer, IQuadSource
{
    public const int MaxParticle = 15000;

    private const int Corners = 4;

    private readonly Vector2[] m_Corners = new Vector2[MaxParticle * Corners];

    /// <summary>The colour that every quad multiplies its sprite by, set before the first quad.</summary>
    public uint Tint { get; protected init; } = Vertex.Pack(Color.White);

    /// <summary>The slot that the next quad takes.</summary>
    protected int Index { get; private set; }

    /// <summary>How many slots have been written.</summary>
    protected int Count { get; private set; }

    public override void Draw(DrawList list) => list.Quads(sprite.Texture, Count, this);

    void IQuadSource.Write(int first, Span<Vertex> corners, in Matrix3x2 view)
    {
        var own = m_Corners.AsSpan(first * Corners, corners.Length);
        // Copies, which the writes to the corners cannot change, so that they are not read again for each of them.
        var toCanvas = view;
        var uv = sprite.Uv;
        uint tint = Tint;
        var (bottomLeft, bottomRight) = (uv.Min, new Vector2(uv.XMax, uv.Y));
        var (topRight, topLeft) = (uv.Max, new Vector2(uv.X, uv.YMax));
        for (int i = 0; i + Corners <= corners.Length; i += Corners)
        {
            corners[i] = new Vertex(Vector2.Transform(own[i], toCanvas), bottomLeft, tint);
            corners[i + 1] = new Vertex(Vector2.Transform(own[i + 1], toCanvas), bottomRight, tint);
            corners[i + 2] = new Vertex(Vector2.Transform(own[i + 2], toCanvas), topRight, tint);
            corners[i + 3] = new Vertex(Vector2.Transform(own[i + 3], toCanvas), topLeft, tint);
        }
    }

    protected void AddParticle(Vector2 center, Vector2 halfSize, float degrees = 0)
    {
        UpdateParticle(Index, center, halfSize, degrees);
        Count = Math.Max(Count, Index + 1);
        Index = (Index + 1) % MaxParticle;
    }

    protected void UpdateParticle(int index, Vector2 center, Vector2 halfSize, float degrees = 0)
    {
        var (sin, cos) = degrees == 0 ? (0, 1) : MathF.SinCos(degrees * Maths.DegToRad);
        var (right, up) = (new Vector2(cos, sin) * halfSize.X, new Vector2(-sin, cos) * halfSize.Y);
        var quad = m_Corners.AsSpan(index * Corners, Corners);
        quad[0] = center - right - up;
        quad[1] = center + right - up;
        quad[2] = center + right + up;
        quad[3] = center - right + up;
    }
}
