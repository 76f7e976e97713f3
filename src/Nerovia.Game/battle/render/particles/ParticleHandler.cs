namespace Nerovia;

/// <summary>Thousands of small quads that are not entities but one mesh. Once it is full, the oldest gives way.</summary>
public abstract class ParticleHandler(Sprite sprite) : Renderer, IQuadSource
{
    public const int MaxParticle = 15000;

    private const int Corners = 4;

    private readonly Vertex[] m_Vertices = new Vertex[MaxParticle * Corners];

    /// <summary>The colour that every quad multiplies its sprite by.</summary>
    public uint Tint { get; protected set; } = Vertex.Pack(Color.White);

    /// <summary>The slot that the next quad takes.</summary>
    protected int Index { get; private set; }

    /// <summary>How many slots have been written.</summary>
    protected int Count { get; private set; }

    public override void Draw(DrawList list) => list.Quads(sprite.Texture, Count, this);

    void IQuadSource.Write(int first, Span<Vertex> corners, in Matrix3x2 view)
    {
        var own = m_Vertices.AsSpan(first * Corners, corners.Length);
        // A copy, which the writes to the corners cannot change, so that it is not read again for each of them.
        var toCanvas = view;
        for (int i = 0; i < corners.Length; i++)
        {
            ref readonly var vertex = ref own[i];
            corners[i] = vertex with { Position = Vector2.Transform(vertex.Position, toCanvas) };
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
        var uv = sprite.Uv;
        var quad = m_Vertices.AsSpan(index * Corners, Corners);
        quad[0] = new Vertex(center - right - up, uv.Min, Tint);
        quad[1] = new Vertex(center + right - up, new Vector2(uv.XMax, uv.Y), Tint);
        quad[2] = new Vertex(center + right + up, uv.Max, Tint);
        quad[3] = new Vertex(center - right + up, new Vector2(uv.X, uv.YMax), Tint);
    }
}
