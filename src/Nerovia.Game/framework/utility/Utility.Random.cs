using System.Runtime.InteropServices;

namespace Nerovia;

public static partial class Utility
{
    /// <summary>The random source of main-thread code, seeded by the host. Upper bounds are exclusive unless named otherwise.</summary>
    public static class Random
    {
        private const int SequenceLength = 100;

        private static readonly RuntimeLocal<Draws> s_Draws = new(() => new());

        private static ref System.Random? Drawn => ref s_Draws.Value.Drawn;
        private static ref int[]? Sequence => ref s_Draws.Value.Sequence;

        /// <summary>What each runtime keeps for itself.</summary>
        private sealed class Draws
        {
            public System.Random? Drawn;
            public int[]? Sequence;
        }

        static Random() => Runtime.Stopped += () => (Drawn, Sequence) = (null, null);

        private static System.Random Source => Drawn ??= new System.Random((int)Host.NextSeed());

        public static void SetSeed(int seed) => Drawn = new System.Random(seed);

        public static int GetRandom() => Source.Next();

        public static int GetRandom(int maxValue) => Source.Next(maxValue);

        public static long GetRandom(long maxValue) => (long)(Source.NextDouble() * maxValue);

        public static int GetRandom(int minValue, int maxValue) => Source.Next(minValue, maxValue);

        public static float GetRandom(float minValue, float maxValue) =>
            float.Lerp(minValue, maxValue, Source.NextSingle());

        public static int GetRandomInclusive(int minValue, int maxValue) =>
            (int)Source.NextInt64(minValue, maxValue + 1L);

        public static long GetRandomInclusive(long minValue, long maxValue) =>
            minValue + Source.NextInt64(maxValue - minValue + 1);

        /// <summary>Between two values given in either order.</summary>
        public static int GetRandomInRange(int value1, int value2) =>
            GetRandom(int.Min(value1, value2), int.Max(value1, value2));

        public static float GetRandomInRange(float value1, float value2) => GetRandom(value1, value2);

        public static double GetRandomDouble() => Source.NextDouble();

        /// <summary>A new GUID in its lower-case, hyphenated form.</summary>
        public static string GetGuid()
        {
            Span<byte> bytes = stackalloc byte[16];
            GetRandomBytes(bytes);
            // A seed has only 32 bits, too few to tell all players apart; the moment makes up the rest.
            BitConverter.TryWriteBytes(bytes, BitConverter.ToInt64(bytes) ^ Host.UtcNow.Ticks);
            return new Guid(bytes).ToString();
        }

        public static void GetRandomBytes(Span<byte> buffer) => Source.NextBytes(buffer);

        /// <summary>A chance given as a whole percentage.</summary>
        public static bool Probability(int value) => GetRandom(100) < value;

        /// <summary>A chance given as a fraction of 1.</summary>
        public static bool Probability(double value) => GetRandomDouble() < value;

        public static T GetRandom<T>()
            where T : struct, Enum => Enum.GetValues<T>().GetRandom();

        /// <summary>Picks by weight; the last item when nothing has any.</summary>
        public static T GetRandom<T>(IReadOnlyList<T> list, Func<T, int> getWeight)
        {
            int draw = GetRandom(int.Max(list.Sum(getWeight), 0));
            foreach (var item in list)
                if ((draw -= getWeight(item)) < 0)
                    return item;
            return list[^1];
        }

        /// <summary>The same kind of fill, from either of its ends.</summary>
        public static FillMethod GetRandomFillOrigin(FillMethod fillMethod)
        {
            FillMethod[] origins = fillMethod switch
            {
                FillMethod.FromLeft or FillMethod.FromRight => [FillMethod.FromLeft, FillMethod.FromRight],
                FillMethod.FromBottom or FillMethod.FromTop => [FillMethod.FromBottom, FillMethod.FromTop],
                _ => [FillMethod.Clockwise, FillMethod.CounterClockwise],
            };
            return origins.GetRandom();
        }

        /// <summary>A percentage that stays the same for its index until <see cref="RandomSequence"/>.</summary>
        public static int GetSequenceValue(int index) => (Sequence ??= DrawSequence())[index % SequenceLength];

        public static void RandomSequence() => Sequence = DrawSequence();

        /// <summary>Shuffles the first <paramref name="length"/> elements.</summary>
        public static void RealRandomArray<T>(T[] array, int length) => Source.Shuffle(array.AsSpan(0, length));

        public static void RealRandomList<T>(List<T> list) => Source.Shuffle(CollectionsMarshal.AsSpan(list));

        private static int[] DrawSequence() => [.. Enumerable.Range(0, SequenceLength).Select(_ => GetRandom(100))];
    }
}
