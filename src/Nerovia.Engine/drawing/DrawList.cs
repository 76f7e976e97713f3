using System.Runtime.InteropServices;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// One frame's picture, for any graphics device to show: quads in canvas units, painted in the order they were added.
/// Neighbours that share a texture and state form one batch. Refilling a list allocates nothing.
/// </summary>
/// <remarks>
/// Quads that an <see cref="IQuadSource"/> writes take their place at once but are written together, on several threads,
/// when the picture is first read: a world's sprites, ground and tiles come in hundreds of short runs between others.
/// </remarks>
public sealed class DrawList
{
    public static readonly Rect WholeTexture = new(0, 0, 1, 1);

    /// <summary>Below this many quads, one thread writes them all.</summary>
    private const int QuadsABatch = 1024;

    private readonly List<DrawBatch> m_Batches = [];
    private readonly Stack<Rect> m_OuterClips = new();
    private Vertex[] m_Vertices = new Vertex[4096];
    private int m_VertexCount;
    private int m_MaskDepth;
    private int m_MaskCount;
    private int m_WritesMask;

    /// <summary>False while everything of the state but the texture is as in the last batch.</summary>
    private bool m_StateChanged = true;
    private readonly WriteJob m_Write = new();

    /// <summary>What shows where nothing is drawn.</summary>
    public Color Background { get; set; } = Palette.Ink;

    /// <summary>Takes what is added, after its own matrix, to canvas units. A camera sets it for the world.</summary>
    public Matrix3x2 View { get; set; } = Matrix3x2.Identity;

    /// <summary>Shades what is added from now on; null is the plain look.</summary>
    public Material? Material
    {
        get;
        set => (field, m_StateChanged) = (value, true);
    }

    /// <summary>While set, what is added shows only outside the innermost mask.</summary>
    public bool InvertMask
    {
        get;
        set => (field, m_StateChanged) = (value, true);
    }

    /// <summary>The part of the canvas that can be painted now; callers may skip what lies outside.</summary>
    public Rect Clip
    {
        get;
        private set => (field, m_StateChanged) = (value, true);
    } = Screen.Bounds;

    /// <summary>Four to a quad: bottom left, bottom right, top right, top left.</summary>
    public ReadOnlySpan<Vertex> Vertices
    {
        get
        {
            WriteSourcedQuads();
            return m_Vertices.AsSpan(0, m_VertexCount);
        }
    }

    public ReadOnlySpan<DrawBatch> Batches => CollectionsMarshal.AsSpan(m_Batches);

    public void Clear()
    {
        m_Write.Clear();
        m_Batches.Clear();
        m_OuterClips.Clear();
        m_VertexCount = m_MaskDepth = m_MaskCount = m_WritesMask = 0;
        m_StateChanged = true;
        Background = Palette.Ink;
        View = Matrix3x2.Identity;
        Material = null;
        InvertMask = false;
        Clip = Screen.Bounds;
    }

    /// <summary>Adds <paramref name="rect"/>, placed by a matrix, showing the part <paramref name="uv"/> of a texture.</summary>
    public void Quad(Texture? texture, in Matrix3x2 matrix, Rect rect, Rect uv, Color tint, float white = 0) =>
        Place(Reserve(texture, 1), matrix * View, rect, uv, Vertex.Pack(tint), white);

    /// <summary>Writes the corners of <paramref name="rect"/>, placed by a matrix to canvas units, into a quad.</summary>
    public static void Place(Span<Vertex> quad, in Matrix3x2 toCanvas, Rect rect, Rect uv, uint tint, float white = 0)
    {
        var corner = Vector2.Transform(rect.Min, toCanvas);
        var right = toCanvas[0] * rect.Width;
        var up = toCanvas[1] * rect.Height;
        quad[3] = new Vertex(corner + up, new Vector2(uv.X, uv.YMax), tint, white);
        quad[0] = new Vertex(corner, uv.Min, tint, white);
        quad[1] = new Vertex(corner + right, new Vector2(uv.XMax, uv.Y), tint, white);
        quad[2] = new Vertex(corner + right + up, uv.Max, tint, white);
    }

    /// <summary>
    /// Adds the quads <paramref name="from"/> to <paramref name="from"/> + <paramref name="quads"/> - 1 of a source, all
    /// of one texture, in that order. The source writes them, in canvas units, only when the picture is read, and many
    /// on several threads: until then what it writes from must stay as it is, and writing must change nothing else.
    /// </summary>
    public void Quads(Texture? texture, int quads, IQuadSource source, int from = 0)
    {
        if (quads <= 0)
            return;
        int first = m_VertexCount / 4;
        Reserve(texture, quads);
        m_Write.Add(new SourcedQuads(source, from, first, quads, View));
    }

    /// <summary>Has the sources write what they owe. The picture is whole after this, and reading it calls it.</summary>
    public void WriteSourcedQuads() => m_Write.Run(m_Vertices);

    /// <summary>Adds a sprite at its size in the world, with its pivot at the matrix's origin.</summary>
    public void Sprite(Sprite sprite, in Matrix3x2 matrix, Color tint, float white = 0)
    {
        var size = sprite.WorldSize;
        Quad(sprite.Texture, matrix, new Rect(-sprite.Pivot * size, size), sprite.Uv, tint, white);
    }

    /// <summary>Adds a mesh of four vertices to the quad, each quad's in order around it.</summary>
    public void Quads(Texture? texture, in Matrix3x2 matrix, ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length < 4)
            return;
        var toCanvas = matrix * View;
        var added = Reserve(texture, vertices.Length / 4);
        for (int i = 0; i < added.Length; i++)
            added[i] = vertices[i] with { Position = Vector2.Transform(vertices[i].Position, toCanvas) };
    }

    public void Triangle(Texture? texture, in Matrix3x2 matrix, Vertex a, Vertex b, Vertex c) =>
        Quads(texture, matrix, [a, b, c, c]);

    /// <summary>Narrows <see cref="Clip"/> to a rectangle of the canvas until the matching <see cref="PopClip"/>.</summary>
    public void PushClip(Rect screenRect)
    {
        m_OuterClips.Push(Clip);
        var min = Vector2.Max(Clip.Min, screenRect.Min);
        Clip = new Rect(min, Vector2.Max(Vector2.Min(Clip.Max, screenRect.Max) - min, Vector2.Zero));
    }

    public void PopClip() => Clip = m_OuterClips.Pop();

    /// <summary>What is added until <see cref="EndMask"/> is not shown: its alpha becomes a mask. Masks nest.</summary>
    public void BeginMask()
    {
        m_WritesMask = ++m_MaskCount;
        m_StateChanged = true;
        // A mask without a shape must still replace the one before it.
        Reserve(null, 0);
    }

    /// <summary>What is added until <see cref="PopMask"/> shows only through the mask just drawn.</summary>
    public void EndMask()
    {
        m_WritesMask = 0;
        m_MaskDepth++;
        m_StateChanged = true;
    }

    public void PopMask() => (m_MaskDepth, m_StateChanged) = (m_MaskDepth - 1, true);

    private Span<Vertex> Reserve(Texture? texture, int quads)
    {
        var batches = CollectionsMarshal.AsSpan(m_Batches);
        if (!m_StateChanged && batches.Length > 0 && ReferenceEquals(batches[^1].State.Texture, texture))
            batches[^1].QuadCount += quads;
        else
            AddBatch(texture, quads);

        int start = m_VertexCount;
        m_VertexCount += quads * 4;
        if (m_VertexCount > m_Vertices.Length)
            Array.Resize(ref m_Vertices, m_VertexCount * 2);
        return m_Vertices.AsSpan(start..m_VertexCount);
    }

    private void AddBatch(Texture? texture, int quads)
    {
        var state = new DrawState(texture, Material, Clip, m_MaskDepth, InvertMask, m_WritesMask);
        m_StateChanged = false;
        if (CollectionsMarshal.AsSpan(m_Batches) is [.., var last] batches && last.State == state)
            batches[^1].QuadCount += quads;
        else
            m_Batches.Add(new DrawBatch(state, m_VertexCount / 4, quads));
    }

    /// <param name="From">The source's number of the first quad.</param>
    /// <param name="First">Where the quads are in the list.</param>
    private readonly record struct SourcedQuads(IQuadSource Source, int From, int First, int Count, Matrix3x2 View);

    /// <summary>All the sourced quads of a picture, which it numbers from 0 in the order they were added.</summary>
    private sealed class WriteJob : IBatchJob
    {
        private readonly List<SourcedQuads> m_Runs = [];

        /// <summary>How many quads the runs before each have, and then the whole count.</summary>
        private int[] m_Before = new int[64];
        private Vertex[] m_Vertices = [];

        public void Add(in SourcedQuads run)
        {
            int runs = m_Runs.Count;
            if (m_Before.Length < runs + 2)
                Array.Resize(ref m_Before, m_Before.Length * 2);
            m_Before[runs + 1] = m_Before[runs] + run.Count;
            m_Runs.Add(run);
        }

        public void Clear() => m_Runs.Clear();

        public void Run(Vertex[] vertices)
        {
            if (m_Runs.Count == 0)
                return;
            m_Vertices = vertices;
            try
            {
                Workers.Run(this, m_Before[m_Runs.Count], QuadsABatch);
            }
            finally
            {
                // The sources are let go of; after an error the quads that they owe stay as they are.
                m_Vertices = [];
                Clear();
            }
        }

        public void Execute(int start, int end)
        {
            var runs = CollectionsMarshal.AsSpan(m_Runs);
            // The last run that starts at or before the first quad.
            int index = m_Before.AsSpan(0, runs.Length).BinarySearch(start);
            if (index < 0)
                index = ~index - 1;
            for (int quad = start; quad < end; index++)
            {
                ref readonly var run = ref runs[index];
                int skip = quad - m_Before[index];
                int stop = Math.Min(end - m_Before[index], run.Count);
                var corners = m_Vertices.AsSpan((run.First + skip) * 4, (stop - skip) * 4);
                run.Source.Write(run.From + skip, corners, run.View);
                quad = m_Before[index] + stop;
            }
        }
    }
}

/// <summary>Many quads of one texture, which any thread may write in any order.</summary>
public interface IQuadSource
{
    /// <summary>
    /// Writes the corners of the quads from <paramref name="first"/> on, four to a quad, as many as there are corners
    /// for, after a matrix that takes the world to canvas units.
    /// </summary>
    void Write(int first, Span<Vertex> corners, in Matrix3x2 view);
}
