namespace Nerovia.Engine.Tests;

public sealed class RadixSortTests
{
    /// <summary>Keys that differ in one byte only, in none, or in all four, with ties that must keep their order.</summary>
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(1, 0u)]
    [InlineData(500, 0xFFu)]
    [InlineData(500, 0xFF00u)]
    [InlineData(500, 0u)]
    [InlineData(3000, 0xFFFF_FFFFu)]
    [InlineData(3000, 0xF000_000Fu)]
    public void SortsLikeAStableComparisonSort(int count, uint varyingBits)
    {
        var random = new Random(count ^ (int)varyingBits);
        var keys = new uint[count];
        for (int i = 0; i < count; i++)
            keys[i] = (uint)random.NextInt64(0, 1L << 32) & varyingBits | 0x0A0B_0C00u & ~varyingBits;
        var expected = Enumerable.Range(0, count).OrderBy(i => keys[i]).ToArray();

        int[] order = [.. Enumerable.Range(0, count)];
        var sorted = (uint[])keys.Clone();
        RadixSort.Sort(sorted, order, new uint[count + 3], new int[count + 3]);

        Assert.Equal(expected, order);
        Assert.Equal(expected.Select(i => keys[i]), sorted);
    }

    [Fact]
    public void RefusesScratchShorterThanTheKeys() =>
        Assert.Throws<ArgumentException>(() => RadixSort.Sort(new uint[4], new int[4], new uint[3], new int[4]));
}

/// <summary>These tests set the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(PickingSortTests), DisableParallelization = true)]
[Collection(nameof(PickingSortTests))]
public sealed class PickingSortTests
{
    /// <summary>
    /// Lists long enough for several threads and too short, with ties and with keys that move between sorts, since each
    /// sort shares out its work by the keys of the one before.
    /// </summary>
    [Fact]
    public void PicksAndSortsLikeAStableComparisonSortOnAnyThreadCount()
    {
        var sort = new PickingSort();
        var random = new Random(7);
        int threads = Workers.ThreadCount;
        try
        {
            foreach (
                var (count, varyingBits, threadCount) in new[]
                {
                    (0, 0xFFFF_FFFFu, 8),
                    (700, 0xFFFF_FFFFu, 8),
                    (9000, 0xFFu, 8),
                    (9000, 0xFFFF_0000u, 8),
                    (9000, 0u, 8),
                    (20000, 0xFFFF_FFFFu, 15),
                    (20000, 0x0FFF_F000u, 3),
                    (20000, 0x0FFF_F000u, 8),
                    (5000, 0xFFFF_FFFFu, 1),
                    (5000, 0x000F_FFFFu, 16),
                }
            )
            {
                Workers.ThreadCount = threadCount;
                var keys = new uint[count + 5];
                var picked = new bool[count + 5];
                for (int i = 0; i < keys.Length; i++)
                {
                    keys[i] = (uint)random.NextInt64(0, 1L << 32) & varyingBits | 0x4A0B_0C00u & ~varyingBits;
                    picked[i] = random.Next(3) > 0;
                }
                var expected = Enumerable.Range(0, count).Where(i => picked[i]).OrderBy(i => keys[i]).ToArray();

                var (sortedKeys, order) = (new uint[count], new int[count]);
                int sorted = sort.Sort(keys, picked, count, sortedKeys, order);

                Assert.Equal(expected, order[..sorted]);
                Assert.Equal(expected.Select(i => keys[i]), sortedKeys[..sorted]);
            }
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    /// <summary>
    /// A caller keeps tables with room over its count and makes larger ones before its count outgrows them: the sort's
    /// scratch grows with the tables, so that the count that later rises within them makes nothing, on one thread or on
    /// several.
    /// </summary>
    [Fact]
    public void MakesNoScratchAsTheCountGrowsWithinTheTables()
    {
        var sort = new PickingSort();
        int threads = Workers.ThreadCount;
        try
        {
            Workers.ThreadCount = 4;
            Sort(sort, Tables(1024), 800);
            var tables = Tables(4096);
            Sort(sort, tables, 900);
            foreach (int count in new[] { 1000, 3000, 4096 })
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Sort(sort, tables, count);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        finally
        {
            Workers.ThreadCount = threads;
        }

        static (uint[] Keys, bool[] Picked, uint[] SortedKeys, int[] Order) Tables(int room)
        {
            var (keys, picked) = (new uint[room], new bool[room]);
            for (int i = 0; i < room; i++)
                (keys[i], picked[i]) = ((uint)i * 2_654_435_761u, true);
            return (keys, picked, new uint[room], new int[room]);
        }

        static void Sort(
            PickingSort sort,
            (uint[] Keys, bool[] Picked, uint[] SortedKeys, int[] Order) tables,
            int count
        ) => sort.Sort(tables.Keys, tables.Picked, count, tables.SortedKeys, tables.Order);
    }
}

public sealed class DepthKeysTests
{
    private static readonly float[] s_Depths =
    [
        3,
        -2.5f,
        0,
        -0f,
        float.PositiveInfinity,
        float.NegativeInfinity,
        float.NaN,
        -float.NaN,
        BitConverter.Int32BitsToSingle(0x7F80_0001),
        3,
        1e-40f,
        -1e-40f,
        float.MaxValue,
        float.MinValue,
    ];

    /// <summary>Depths back from their keys, and the search for where a scan over them stops, NaN and zeros included.</summary>
    [Fact]
    public void TheSearchStopsWhereTheScanDoes()
    {
        var keys = s_Depths.Select(DepthKeys.FarFirst).Order().ToArray();
        var depths = keys.Select(DepthKeys.DepthOf).ToArray();
        Assert.Equal(
            s_Depths.Select(depth => depth == 0 ? 0 : BitConverter.SingleToInt32Bits(depth)).Order(),
            depths.Select(BitConverter.SingleToInt32Bits).Order()
        );
        for (int start = 0; start <= keys.Length; start++)
        {
            foreach (float behind in s_Depths.Append(1).Append(-1))
            {
                int scan = start;
                while (scan < depths.Length && !(depths[scan] <= behind))
                    scan++;
                Assert.Equal(scan, DepthKeys.FirstAtOrBehind(keys, start, behind));
            }
        }
    }
}
