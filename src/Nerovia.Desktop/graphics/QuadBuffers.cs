/*
 * Keeps a frame's quads in device buffers of 65,536 vertices, as many as a 16-bit index can tell
 * apart. Upload fills the pages from the first on, adding one when a frame needs more and keeping
 * it for later frames. Draw takes quad numbers counted over the whole frame, so it relies on the
 * frame's Upload having come first.
 */
using Raylib_cs;

namespace Nerovia.Desktop;

/// <summary>A frame's quads on the device, in pages that 16-bit indices can address.</summary>
internal sealed unsafe class QuadBuffers
{
    private const int PageVertices = ushort.MaxValue + 1;
    private const int PageQuads = PageVertices / 4;
    private const int QuadIndices = 6;

    private readonly List<(uint Array, uint Buffer)> m_Pages = [];

    /// <summary>Makes the first page, as every frame needs one.</summary>
    public void Prepare()
    {
        if (m_Pages.Count == 0)
            m_Pages.Add(CreatePage());
    }

    public void Upload(ReadOnlySpan<Vertex> vertices)
    {
        for (int page = 0; page * PageVertices < vertices.Length; page++)
        {
            if (page == m_Pages.Count)
                m_Pages.Add(CreatePage());
            int count = Math.Min(PageVertices, vertices.Length - page * PageVertices);
            fixed (Vertex* data = vertices[(page * PageVertices)..])
                Rlgl.UpdateVertexBuffer(m_Pages[page].Buffer, data, count * sizeof(Vertex), 0);
        }
    }

    public void Draw(int firstQuad, int quadCount)
    {
        for (int quad = firstQuad, end = firstQuad + quadCount; quad < end; )
        {
            // A run that crosses pages is split: quads 16,380 to 16,389 are drawn as the last four
            // of page 0, then the first six of page 1.
            var (page, offset) = Math.DivRem(quad, PageQuads);
            int count = Math.Min(end - quad, PageQuads - offset);
            Rlgl.EnableVertexArray(m_Pages[page].Array);
            Rlgl.DrawVertexArrayElements(offset * QuadIndices, count * QuadIndices, null);
            quad += count;
        }
    }

    private static (uint Array, uint Buffer) CreatePage()
    {
        uint array = Rlgl.LoadVertexArray();
        // The array records the fields and the index buffer set while it is bound, so Draw has
        // only the array to bind.
        Rlgl.EnableVertexArray(array);
        uint buffer = Rlgl.LoadVertexBuffer(null, PageVertices * sizeof(Vertex), true);
        DeclareField(0, 2, Rlgl.FLOAT, offset: 0);
        DeclareField(1, 2, Rlgl.FLOAT, offset: 8);
        DeclareField(2, 4, Rlgl.UNSIGNED_BYTE, offset: 16);
        DeclareField(3, 1, Rlgl.FLOAT, offset: 20);

        ReadOnlySpan<int> corners = [0, 1, 2, 0, 2, 3];
        var indices = new ushort[PageQuads * QuadIndices];
        // Quad 1 gets 4, 5, 6, 4, 6, 7. Indices count from the page's own start, so they never
        // need rewriting.
        for (int i = 0; i < indices.Length; i++)
            indices[i] = (ushort)(i / QuadIndices * 4 + corners[i % QuadIndices]);
        fixed (ushort* data = indices)
            _ = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        return (array, buffer);
    }

    private static void DeclareField(uint location, int components, int type, int offset)
    {
        // Byte fields are normalized: 255 reaches the shader as 1.
        Rlgl.SetVertexAttribute(location, components, type, type == Rlgl.UNSIGNED_BYTE, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute(location);
    }
}
