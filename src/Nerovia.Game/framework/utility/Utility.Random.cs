using System.Runtime.InteropServices;

namespace Nerovia;

public static partial class Utility
{
    private static readonly RuntimeLocal<RandomSource?> s_Random = new(() => null);

    static Utility() => Runtime.Stopped += () => s_Random.Value = null;

    /// <summary>
    /// The random source of main-thread code, seeded by the host on its first draw. The game's battles draw from it
    /// too, through their <see cref="Battle.Random"/>.
    /// </summary>
    public static RandomSource Random => s_Random.Value ??= new RandomSource();
}

/// <summary>A stream of draws for one owner. Upper bounds are exclusive unless named otherwise.</summary>
public sealed class RandomSource
{
    private const int SequenceLength = 100;

    private readonly int? m_Seed;
    private System.Random? m_Random;
    private int[]? m_Sequence;

    /// <summary>A source that takes its seed from the host when it is first drawn from.</summary>
    public RandomSource() { }

    public RandomSource(int seed) => m_Seed = seed;

    private System.Random Source => m_Random ??= new System.Random(m_Seed ?? (int)Host.NextSeed());

    /// <summary>Draws from here on as a new source of that seed would.</summary>
    public void SetSeed(int seed) => m_Random = new System.Random(seed);

    public int GetRandom() => Source.Next();

    public int GetRandom(int maxValue) => Source.Next(maxValue);

    public long GetRandom(long maxValue) => (long)(Source.NextDouble() * maxValue);

    public int GetRandom(int minValue, int maxValue) => Source.Next(minValue, maxValue);

    public float GetRandom(float minValue, float maxValue) => float.Lerp(minValue, maxValue, Source.NextSingle());

    public int GetRandomInclusive(int minValue, int maxValue) => (int)Source.NextInt64(minValue, maxValue + 1L);

    public long GetRandomInclusive(long minValue, long maxValue) =>
        minValue + Source.NextInt64(maxValue - minValue + 1);

    /// <summary>Between two values given in either order.</summary>
    public int GetRandomInRange(int value1, int value2) => GetRandom(int.Min(value1, value2), int.Max(value1, value2));

    public float GetRandomInRange(float value1, float value2) => GetRandom(value1, value2);

    public double GetRandomDouble() => Source.NextDouble();

    /// <summary>A new GUID in its lower-case, hyphenated form.</summary>
    public string GetGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        GetRandomBytes(bytes);
        // A seed has only 32 bits, too few to tell all players apart; the moment makes up the rest.
        BitConverter.TryWriteBytes(bytes, BitConverter.ToInt64(bytes) ^ Host.UtcNow.Ticks);
        return new Guid(bytes).ToString();
    }

    public void GetRandomBytes(Span<byte> buffer) => Source.NextBytes(buffer);

    /// <summary>A chance given as a whole percentage.</summary>
    public bool Probability(int value) => GetRandom(100) < value;

    /// <summary>A chance given as a fraction of 1.</summary>
    public bool Probability(double value) => GetRandomDouble() < value;

    /// <summary>Any one of them, each as likely.</summary>
    public T Pick<T>(IReadOnlyList<T> list) => list[GetRandom(list.Count)];

    /// <summary>Picks by weight; the last item when nothing has any. A total past the largest int throws.</summary>
    /// <remarks>Spawners draw in mid-battle, so the list is walked by index, which makes no enumerator.</remarks>
    public T GetRandom<T>(IReadOnlyList<T> list, Func<T, int> getWeight)
    {
        int total = 0;
        for (int i = 0; i < list.Count; i++)
            total = checked(total + getWeight(list[i]));
        int draw = GetRandom(int.Max(total, 0));
        for (int i = 0; i < list.Count; i++)
            if ((draw -= getWeight(list[i])) < 0)
                return list[i];
        return list[^1];
    }

    public T GetRandom<T>()
        where T : struct, Enum => Pick(Enum.GetValues<T>());

    /// <summary>The same kind of fill, from either of its ends.</summary>
    public FillMethod GetRandomFillOrigin(FillMethod fillMethod) =>
        fillMethod switch
        {
            FillMethod.FromLeft or FillMethod.FromRight => GetRandom(2) == 0
                ? FillMethod.FromLeft
                : FillMethod.FromRight,
            FillMethod.FromBottom or FillMethod.FromTop => GetRandom(2) == 0
                ? FillMethod.FromBottom
                : FillMethod.FromTop,
            _ => GetRandom(2) == 0 ? FillMethod.Clockwise : FillMethod.CounterClockwise,
        };

    /// <summary>A percentage that stays the same for its index until <see cref="RandomSequence"/>.</summary>
    public int GetSequenceValue(int index) => (m_Sequence ??= DrawSequence())[index % SequenceLength];

    public void RandomSequence() => m_Sequence = DrawSequence();

    /// <summary>Shuffles the first <paramref name="length"/> elements.</summary>
    public void RealRandomArray<T>(T[] array, int length) => Source.Shuffle(array.AsSpan(0, length));

    public void RealRandomList<T>(List<T> list) => Source.Shuffle(CollectionsMarshal.AsSpan(list));

    private int[] DrawSequence() => [.. Enumerable.Range(0, SequenceLength).Select(_ => GetRandom(100))];
}
