/*
 * Checks that quads filled in later by an IQuadSource end up exactly where they were added among
 * quads written directly. Each quad carries a number in its White, so Whites reads the drawing
 * order back as a list of integers. The runs are thousands long to bring in writing on several
 * threads and growth of the vertex store.
 */
namespace Nerovia.Engine.Tests;

public sealed class DrawListTests
{
    private static readonly Rect s_Unit = new(0, 0, 1, 1);
    private readonly DrawList m_List = new();
    private readonly Numbered m_Numbered = new();

    /// <summary>Runs long enough to be written on several threads, between quads that are written at once.</summary>
    [Fact]
    public void SourcedQuadsKeepTheirPlacesAndBatchesAmongOthers()
    {
        var other = new Texture(1, 1);
        m_List.Quads(null, 3000, m_Numbered, from: 100);
        m_List.Quad(other, Matrix3x2.Identity, s_Unit, s_Unit, Color.White, white: -1);
        m_List.Quads(null, 5, m_Numbered);
        m_List.Quads(null, 2500, m_Numbered, from: 7000);

        int[] expected =
        [
            .. Enumerable.Range(100, 3000),
            -1,
            .. Enumerable.Range(0, 5),
            .. Enumerable.Range(7000, 2500),
        ];
        Assert.Equal(expected, Whites());
        // The other texture splits the list into batches; the runs of 5 and 2500 after it share a
        // state and merge into one of 2505.
        Assert.Equal(
            [(null, 0, 3000), (other, 3000, 1), (null, 3001, 2505)],
            m_List.Batches.ToArray().Select(batch => (batch.State.Texture, batch.FirstQuad, batch.QuadCount))
        );
    }

    /// <summary>Enough added alongside to outgrow the vertices being written to, and a run of a source among it.</summary>
    [Fact]
    public void WhatIsAddedAlongsideTheWritingComesAfterTheSourcedQuads()
    {
        m_List.Quads(null, 5000, m_Numbered);
        // The callback adds to the same list while the 5000 quads are being written, so growth
        // must not lose them, and a source added inside it must be written too.
        m_List.WriteSourcedQuads(list =>
        {
            for (int i = 0; i < 6000; i++)
                list.Quad(null, Matrix3x2.Identity, s_Unit, s_Unit, Color.White, white: -1);
            list.Quads(null, 10, m_Numbered, from: 20_000);
        });

        int[] expected =
        [
            .. Enumerable.Range(0, 5000),
            .. Enumerable.Repeat(-1, 6000),
            .. Enumerable.Range(20_000, 10),
        ];
        Assert.Equal(expected, Whites());
    }

    [Fact]
    public void ClearingForgetsWhatSourcesStillOwe()
    {
        m_List.Quads(null, 4000, m_Numbered);
        m_List.Clear();
        m_List.Quad(null, Matrix3x2.Identity, s_Unit, s_Unit, Color.White, white: 9);
        Assert.Equal([9], Whites());
    }

    /// <summary>
    /// Single throws if the four corners of a quad disagree, which would show a quad torn between
    /// two writes.
    /// </summary>
    private IEnumerable<int> Whites() =>
        m_List.Vertices.ToArray().Chunk(4).Select(quad => quad.Select(corner => (int)corner.White).Distinct().Single());

    /// <summary>Gives each quad its own number as its mix to white, on all four corners.</summary>
    private sealed class Numbered : IQuadSource
    {
        /// <summary>
        /// A run may arrive in pieces on several threads, so the number comes from first and the
        /// corner's index alone, with no state kept between calls.
        /// </summary>
        public void Write(int first, Span<Vertex> corners, in Matrix3x2 view)
        {
            for (int i = 0; i < corners.Length; i++)
                corners[i] = new Vertex(Vector2.Transform(new Vector2(i % 4, 0), view), default, 0, first + i / 4);
        }
    }
}
