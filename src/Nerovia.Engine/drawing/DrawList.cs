using System.Runtime.ExceptionServices;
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
    public void WriteSourcedQuads() => WriteSourcedQuads(null);

    /// <summary>
    /// Has the sources write what they owe while <paramref name="alongside"/> goes on adding to the list on this thread,
    /// as the other threads write. Its quads are placed after those of the sources, as they would be without it; what
    /// it adds from sources is written after it. An error of a source is thrown once everything is written.
    /// </summary>
    public void WriteSourcedQuads(Action<DrawList>? alongside)
    {
        var vertices = m_Vertices;
        int sourced = m_VertexCount;
        try
        {
            m_Write.Run(vertices, this, alongside);
        }
        finally
        {
            // Quads added alongside may have outgrown the vertices that the sources were writing to.
            if (m_Vertices != vertices)
                vertices.AsSpan(0, sourced).CopyTo(m_Vertices);
        }
        m_Write.Run(m_Vertices, this, null);
    }

    /// <summary>How many quads the list holds, with those that its sources are yet to write.</summary>
    internal int QuadCount => m_VertexCount / 4;

    /// <summary>
    /// Copies the quads from <paramref name="first"/> on, which no source writes, and the texture of each run of them,
    /// so that <see cref="AddPlaced"/> can add them again; returns how many runs, or -1 if the corners do not fit.
    /// </summary>
    internal int CopySince(int first, Span<Vertex> corners, Span<(Texture? Texture, int Quads)> runs)
    {
        var since = m_Vertices.AsSpan(first * 4, m_VertexCount - first * 4);
        if (!since.TryCopyTo(corners))
            return -1;
        // Their batches are the last ones: a world's picture has hundreds before them.
        var batches = CollectionsMarshal.AsSpan(m_Batches);
        int from = batches.Length;
        while (from > 0 && batches[from - 1].FirstQuad + batches[from - 1].QuadCount > first)
            from--;
        int count = 0;
        foreach (var batch in batches[from..])
            runs[count++] = (batch.State.Texture, batch.FirstQuad + batch.QuadCount - Math.Max(batch.FirstQuad, first));
        return count;
    }

    /// <summary>Adds quads already placed in canvas units, all of one texture.</summary>
    internal void AddPlaced(Texture? texture, ReadOnlySpan<Vertex> corners) =>
        corners.CopyTo(Reserve(texture, corners.Length / 4));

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
        Clip = Clip.Intersection(screenRect);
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
        private SourcedQuads[] m_Runs = new SourcedQuads[64];
        private int m_Count;

        /// <summary>How many quads the runs before each have, and then the whole count.</summary>
        private int[] m_Before = new int[65];

        /// <summary>The runs before this are written.</summary>
        private int m_Done;

        /// <summary>While a job runs: its runs and the quads before each, which runs added meanwhile leave as they are.</summary>
        private SourcedQuads[] m_Writing = [];
        private int[] m_WritingBefore = [];
        private int m_WritingCount;
        private Vertex[] m_Vertices = [];
        private DrawList? m_List;
        private Action<DrawList>? m_Alongside;
        private ExceptionDispatchInfo? m_AlongsideError;

        public void Add(in SourcedQuads run)
        {
            if (m_Count == m_Runs.Length)
            {
                // New arrays, as a job that is running may still read the old ones.
                Array.Resize(ref m_Runs, m_Count * 2);
                Array.Resize(ref m_Before, m_Count * 2 + 1);
            }
            m_Before[m_Count + 1] = m_Before[m_Count] + run.Count;
            m_Runs[m_Count++] = run;
        }

        public void Clear()
        {
            m_Runs.AsSpan(0, m_Count).Clear();
            (m_Count, m_Done) = (0, 0);
        }

        /// <summary>Writes the runs not yet written, while the calling thread does <paramref name="alongside"/>.</summary>
        public void Run(Vertex[] vertices, DrawList list, Action<DrawList>? alongside)
        {
            if (m_Writing.Length != 0)
                throw new InvalidOperationException("The picture cannot be read while its quads are being written.");
            if (m_Done == m_Count)
            {
                alongside?.Invoke(list);
                return;
            }
            (m_Writing, m_WritingBefore, m_WritingCount) = (m_Runs, m_Before, m_Count);
            (m_Vertices, m_List, m_Alongside) = (vertices, list, alongside);
            ExceptionDispatchInfo? failed = null;
            try
            {
                Workers.Run(this, m_Before[m_WritingCount] - m_Before[m_Done], QuadsABatch);
            }
            catch (Exception error)
            {
                failed = ExceptionDispatchInfo.Capture(error);
            }
            // All the batches may have gone to other threads.
            RunAlongside();
            // After an error the quads that the sources owe stay as they are.
            m_Done = failed is null ? m_WritingCount : m_Count;
            (m_Writing, m_WritingBefore, m_Vertices, m_List) = ([], [], [], null);
            if (m_Done == m_Count)
                Clear();
            (Interlocked.Exchange(ref m_AlongsideError, null) ?? failed)?.Throw();
        }

        private void RunAlongside()
        {
            if (m_Alongside is not { } alongside)
                return;
            m_Alongside = null;
            try
            {
                alongside(m_List!);
            }
            catch (Exception error)
            {
                m_AlongsideError = ExceptionDispatchInfo.Capture(error);
            }
        }

        public void Execute(int start, int end)
        {
            // The calling thread does the work alongside before its first batch.
            if (Workers.ThreadIndex == 0)
                RunAlongside();
            var runs = m_Writing.AsSpan(0, m_WritingCount);
            var before = m_WritingBefore;
            int offset = before[m_Done];
            (start, end) = (start + offset, end + offset);
            // The last run that starts at or before the first quad.
            int index = before.AsSpan(0, runs.Length).BinarySearch(start);
            if (index < 0)
                index = ~index - 1;
            for (int quad = start; quad < end; index++)
            {
                ref readonly var run = ref runs[index];
                int skip = quad - before[index];
                int stop = Math.Min(end - before[index], run.Count);
                var corners = m_Vertices.AsSpan((run.First + skip) * 4, (stop - skip) * 4);
                run.Source.Write(run.From + skip, corners, run.View);
                quad = before[index] + stop;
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
