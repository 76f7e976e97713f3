namespace Nerovia.Engine;

/// <summary>
/// Sorts values by a 32-bit key a byte at a time. Equal keys keep their order, and the cost is linear: for many
/// thousand items each frame this is several times faster than a comparison sort.
/// </summary>
public static class RadixSort
{
    private const int Digits = 256;
    private const int Passes = 4;

    /// <summary>Sorts both spans by the keys, lowest first. The scratch spans must be as long as the keys.</summary>
    public static void Sort(Span<uint> keys, Span<int> values, Span<uint> keyScratch, Span<int> valueScratch)
    {
        if (values.Length != keys.Length || keyScratch.Length < keys.Length || valueScratch.Length < keys.Length)
            throw new ArgumentException("The values and the scratch must be as long as the keys.");
        keyScratch = keyScratch[..keys.Length];
        valueScratch = valueScratch[..keys.Length];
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
}
