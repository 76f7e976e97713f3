using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// Sorts values by a 32-bit key a byte at a time. Equal keys keep their order, and the cost is linear: for many
/// thousand items each frame this is several times faster than a comparison sort.
/// </summary>
public static class RadixSort
{
    private const int Digits = 256;
    private const int Passes = 4;

    /// <summary>From this many keys on, each pass is shared out among the workers in pieces.</summary>
    private const int KeysToShare = 16_384;

    [ThreadStatic]
    private static SharedPass? s_Shared;

    /// <summary>Sorts both spans by the keys, lowest first. The scratch spans must be as long as the keys.</summary>
    public static void Sort(Span<uint> keys, Span<int> values, Span<uint> keyScratch, Span<int> valueScratch)
    {
        if (values.Length != keys.Length || keyScratch.Length < keys.Length || valueScratch.Length < keys.Length)
            throw new ArgumentException("The values and the scratch must be as long as the keys.");
        keyScratch = keyScratch[..keys.Length];
        valueScratch = valueScratch[..keys.Length];
        if (keys.Length >= KeysToShare && Workers.ThreadCount > 1)
        {
            (s_Shared ??= new SharedPass()).Sort(keys, values, keyScratch, valueScratch);
            return;
        }
        // The counts of all four digits come from one read of the keys.
        Span<int> counts = stackalloc int[Passes * Digits];
        counts.Clear();
        foreach (uint key in keys)
        {
            counts[(int)(key & (Digits - 1))]++;
            counts[Digits + (int)(key >> 8 & (Digits - 1))]++;
            counts[2 * Digits + (int)(key >> 16 & (Digits - 1))]++;
            counts[3 * Digits + (int)(key >> 24)]++;
        }
        Span<uint> fromKeys = keys,
            toKeys = keyScratch;
        Span<int> fromValues = values,
            toValues = valueScratch;
        for (int pass = 0; pass < Passes; pass++)
        {
            var starts = counts.Slice(pass * Digits, Digits);
            if (!ToStarts(fromKeys, pass * 8, starts))
                continue;
            Scatter(fromKeys, fromValues, toKeys, toValues, pass * 8, starts);
            Span<uint> keysSorted = toKeys;
            toKeys = fromKeys;
            fromKeys = keysSorted;
            Span<int> valuesSorted = toValues;
            toValues = fromValues;
            fromValues = valuesSorted;
        }
        // After an odd number of passes the result is in the scratch.
        if (fromKeys != keys)
        {
            fromKeys.CopyTo(keys);
            fromValues.CopyTo(values);
        }
    }

    /// <summary>Turns a digit's counts into where each run starts; false when every key has the same digit.</summary>
    private static bool ToStarts(ReadOnlySpan<uint> keys, int shift, Span<int> starts)
    {
        if (keys.Length == 0 || starts[(int)(keys[0] >> shift) & (Digits - 1)] == keys.Length)
            return false;
        int total = 0;
        foreach (ref int start in starts)
            (start, total) = (total, total + start);
        return true;
    }

    private static void Scatter(
        ReadOnlySpan<uint> fromKeys,
        ReadOnlySpan<int> fromValues,
        Span<uint> toKeys,
        Span<int> toValues,
        int shift,
        Span<int> starts
    )
    {
        fromValues = fromValues[..fromKeys.Length];
        for (int i = 0; i < fromKeys.Length; i++)
        {
            uint key = fromKeys[i];
            int at = starts[(int)(key >> shift) & (Digits - 1)]++;
            toKeys[at] = key;
            toValues[at] = fromValues[i];
        }
    }

    /// <summary>
    /// One pass after another, each a count and then a scatter over pieces of the keys in order. Each piece puts its keys
    /// of a digit after those of the earlier pieces, so the sort is as stable as on one thread, and gives the same result.
    /// </summary>
    private sealed unsafe class SharedPass : IBatchJob
    {
        private const int Pieces = 16;

        /// <summary>By piece, then digit: how many keys, and then where the piece's first key of the digit goes.</summary>
        private readonly int[] m_Counts = new int[Pieces * Digits];
        private uint* m_FromKeys;
        private uint* m_ToKeys;
        private int* m_FromValues;
        private int* m_ToValues;
        private int m_Length;
        private int m_Shift;
        private bool m_Counting;

        public void Sort(Span<uint> keys, Span<int> values, Span<uint> keyScratch, Span<int> valueScratch)
        {
            fixed (
                uint* sortedKeys = keys,
                    otherKeys = keyScratch
            )
            fixed (
                int* sortedValues = values,
                    otherValues = valueScratch
            )
            {
                m_FromKeys = sortedKeys;
                m_ToKeys = otherKeys;
                m_FromValues = sortedValues;
                m_ToValues = otherValues;
                m_Length = keys.Length;
                for (m_Shift = 0; m_Shift < 32; m_Shift += 8)
                {
                    m_Counting = true;
                    Workers.Run(this, Pieces, 1);
                    if (!ToStarts())
                        continue;
                    m_Counting = false;
                    Workers.Run(this, Pieces, 1);
                    var keysSorted = m_ToKeys;
                    m_ToKeys = m_FromKeys;
                    m_FromKeys = keysSorted;
                    var valuesSorted = m_ToValues;
                    m_ToValues = m_FromValues;
                    m_FromValues = valuesSorted;
                }
                // After an odd number of passes the result is in the scratch.
                if (m_FromKeys != sortedKeys)
                {
                    new Span<uint>(m_FromKeys, m_Length).CopyTo(keys);
                    new Span<int>(m_FromValues, m_Length).CopyTo(values);
                }
                m_FromKeys = m_ToKeys = null;
                m_FromValues = m_ToValues = null;
            }
        }

        public void Execute(int start, int end)
        {
            for (int piece = start; piece < end; piece++)
            {
                var counts = m_Counts.AsSpan(piece * Digits, Digits);
                int last = PieceStart(piece + 1);
                if (m_Counting)
                {
                    counts.Clear();
                    for (int i = PieceStart(piece); i < last; i++)
                        counts[(int)(m_FromKeys[i] >> m_Shift) & (Digits - 1)]++;
                    continue;
                }
                for (int i = PieceStart(piece); i < last; i++)
                {
                    uint key = m_FromKeys[i];
                    int at = counts[(int)(key >> m_Shift) & (Digits - 1)]++;
                    m_ToKeys[at] = key;
                    m_ToValues[at] = m_FromValues[i];
                }
            }
        }

        /// <summary>Turns the counts into where each piece's run of each digit starts; false when all keys share a digit.</summary>
        private bool ToStarts()
        {
            int first = (int)(m_FromKeys[0] >> m_Shift) & (Digits - 1);
            int withFirst = 0;
            for (int piece = 0; piece < Pieces; piece++)
                withFirst += m_Counts[piece * Digits + first];
            if (withFirst == m_Length)
                return false;
            int total = 0;
            for (int digit = 0; digit < Digits; digit++)
            for (int piece = 0; piece < Pieces; piece++)
            {
                ref int start = ref m_Counts[piece * Digits + digit];
                (start, total) = (total, total + start);
            }
            return true;
        }

        private int PieceStart(int piece) => (int)((long)m_Length * piece / Pieces);
    }
}
