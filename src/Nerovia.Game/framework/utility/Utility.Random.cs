using System.Runtime.InteropServices;

namespace Nerovia;

public static partial class Utility
{
    private static RandomSource? s_Random;

    static Utility() => Runtime.Stopped += () => s_Random = null;

    /// <summary>
    /// The random source of main-thread code, seeded by the host on its first draw. The game's battles draw from it
    /// too, through their <see cref="Battle.Random"/>.
    /// </summary>
    public static RandomSource Random => s_Random ??= new RandomSource();
}

/// <summary>A stream of draws for one owner. Upper bounds are exclusive unless named otherwise.</summary>
public sealed class RandomSource
{
    private readonly int? m_Seed;
    private System.Random? m_Random;

    /// <summary>A source that takes its seed from the host when it is first drawn from.</summary>
    public RandomSource() { }

    public RandomSource(int seed) => m_Seed = seed;

    private System.Random Source => m_Random ??= new System.Random(m_Seed ?? (int)Host.NextSeed());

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
        Source.NextBytes(bytes);
        // A seed has only 32 bits, too few to tell all players apart; the moment makes up the rest.
        BitConverter.TryWriteBytes(bytes, BitConverter.ToInt64(bytes) ^ Host.UtcNow.Ticks);
        return new Guid(bytes).ToString();
    }

    /// <summary>A chance given as a whole percentage.</summary>
    public bool Probability(int value) => GetRandom(100) < value;

    /// <summary>A chance given as a fraction of 1.</summary>
    public bool Probability(double value) => GetRandomDouble() < value;

    /// <summary>Any one of them, each as likely.</summary>
    public T Pick<T>(IReadOnlyList<T> list) => list[GetRandom(list.Count)];

    /// <summary>Picks by weight; the last item when nothing has any.</summary>
    public T GetRandom<T>(IReadOnlyList<T> list, Func<T, int> getWeight)
    {
        int draw = GetRandom(int.Max(list.Sum(getWeight), 0));
        foreach (var item in list)
            if ((draw -= getWeight(item)) < 0)
                return item;
        return list[^1];
    }

    public void RealRandomList<T>(List<T> list) => Source.Shuffle(CollectionsMarshal.AsSpan(list));
}
