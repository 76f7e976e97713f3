namespace Nerovia.Ecs.Tests;

public class DynamicBufferTests
{
    /// <summary>
    /// A buffer reads its elements without the array's own bounds, so one that has shrunk must still refuse the room
    /// it keeps, and its span must end where its elements do.
    /// </summary>
    [Theory]
    [InlineData(nameof(DynamicBuffer<int>.Clear), 0)]
    [InlineData(nameof(DynamicBuffer<int>.RemoveAt), 19)]
    [InlineData(nameof(DynamicBuffer<int>.Resize), 3)]
    public void AShrunkBufferReadsOnlyWhatItHolds(string shrink, int left)
    {
        var buffer = new DynamicBuffer<int>();
        for (int i = 0; i < 20; i++)
            buffer.Add(i);
        switch (shrink)
        {
            case nameof(buffer.Clear):
                buffer.Clear();
                break;
            case nameof(buffer.RemoveAt):
                buffer.RemoveAt(0);
                break;
            default:
                buffer.Resize(3);
                break;
        }

        Assert.True(buffer.Capacity >= 20);
        Assert.Equal(left, buffer.AsSpan().Length);
        Assert.Throws<IndexOutOfRangeException>(() => buffer[left]);
        Assert.Throws<IndexOutOfRangeException>(() => buffer[-1]);
        if (left > 0)
            Assert.Equal(shrink == nameof(buffer.RemoveAt) ? 19 : left - 1, buffer[left - 1]);
    }
}
