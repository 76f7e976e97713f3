namespace Nerovia.Engine;

/// <summary>
/// Sorts values by a 32-bit key a byte at a time. Equal keys keep their order, and the cost is linear: for many
/// thousand items each frame this is several times faster than a comparison sort.
/// </summary>
public static class RadixSort
{
    private const int Digits = 256;

    /// <summary>Sorts both spans by the keys, lowest first. The scratch spans must be as long as the keys.</summary>
    public static void Sort(Span<uint> keys, Span<int> values, Span<uint> keyScratch, Span<int> valueScratch)
    {
        if (values.Length != keys.Length || keyScratch.Length < keys.Length || valueScratch.Length < keys.Length)
            throw new ArgumentException("The values and the scratch must be as long as the keys.");
        keyScratch = keyScratch[..keys.Length];
        valueScratch = valueScratch[..keys.Length];
        Span<int> starts = stackalloc int[Digits];
        Span<uint> fromKeys = keys,
            toKeys = keyScratch;
        Span<int> fromValues = values,
            toValues = valueScratch;
        for (int shift = 0; shift < 32; shift += 8)
        {
            if (!CountDigits(fromKeys, shift, starts))
                continue;
            for (int i = 0; i < fromKeys.Length; i++)
            {
                int at = starts[(int)(fromKeys[i] >> shift) & (Digits - 1)]++;
                (toKeys[at], toValues[at]) = (fromKeys[i], fromValues[i]);
            }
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

    /// <summary>Where each digit's run starts; false when every key has the same digit, so the pass changes nothing.</summary>
    private static bool CountDigits(ReadOnlySpan<uint> keys, int shift, Span<int> starts)
    {
        starts.Clear();
        foreach (uint key in keys)
            starts[(int)(key >> shift) & (Digits - 1)]++;
        if (keys.Length == 0 || starts[(int)(keys[0] >> shift) & (Digits - 1)] == keys.Length)
            return false;
        int total = 0;
        foreach (ref int start in starts)
            (start, total) = (total, total + start);
        return true;
    }
}
