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
