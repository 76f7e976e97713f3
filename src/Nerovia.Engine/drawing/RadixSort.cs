using System.Runtime.CompilerServices;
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
            CountDigits(key, counts);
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

    /// <summary>Counts each of the key's four digits, in the counts of its pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CountDigits(uint key, Span<int> counts)
    {
        counts[(int)(key & (Digits - 1))]++;
        counts[Digits + (int)(key >> 8 & (Digits - 1))]++;
        counts[2 * Digits + (int)(key >> 16 & (Digits - 1))]++;
        counts[3 * Digits + (int)(key >> 24)]++;
    }

    /// <summary>
    /// Sorts items by their upper 32 bits, lowest first; items with equal keys keep their order. An item that holds its
    /// key over what it sorts moves in one write a pass, where a key and a value take two. The scratch must be as long.
    /// </summary>
    internal static void SortByUpperHalf(Span<ulong> items, Span<ulong> scratch)
    {
        scratch = scratch[..items.Length];
        Span<int> counts = stackalloc int[Passes * Digits];
        counts.Clear();
        foreach (ulong item in items)
            CountDigits((uint)(item >> 32), counts);
        Span<ulong> from = items,
            to = scratch;
        for (int pass = 0; pass < Passes; pass++)
        {
            int shift = 32 + pass * 8;
            var starts = counts.Slice(pass * Digits, Digits);
            if (items.Length == 0 || starts[(int)(from[0] >> shift) & (Digits - 1)] == items.Length)
                continue;
            int total = 0;
            foreach (ref int start in starts)
                (start, total) = (total, total + start);
            foreach (ulong item in from)
                to[starts[(int)(item >> shift) & (Digits - 1)]++] = item;
            Span<ulong> sorted = to;
            to = from;
            from = sorted;
        }
        if (from != items)
            from.CopyTo(items);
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

/// <summary>
/// Picks items out of a list and sorts them by a 32-bit key, on several threads when there are many, with the result
/// of a stable sort on one: equal keys keep the items' order. Each thread picks a stretch of the list and deals its
/// picks out by ranges of keys, and then sorts one range of keys from all the stretches into its place; the ranges split
/// the keys of the last sort evenly, as those of the next are likely to lie much as they did.
/// </summary>
public sealed class PickingSort
{
    /// <summary>Below twice this many items, one thread does it all.</summary>
    private const int ItemsAStretch = 1024;
    private const int MostStretches = 16;

    private readonly DealJob m_DealStretches;
    private readonly SortJob m_SortRanges;

    /// <summary>Where each range of keys begins, from 0 up; the last ends above every key.</summary>
    private readonly ulong[] m_Splits = new ulong[MostStretches + 1];

    /// <summary>How many picks each stretch has in each range, a row of ranges for each stretch.</summary>
    private readonly int[] m_RangePicks = new int[MostStretches * MostStretches];

    private uint[] m_Keys = [];
    private bool[] m_Picked = [];
    private uint[] m_SortedKeys = [];
    private int[] m_Order = [];
    private int m_Count;
    private int m_Stretches;

    /// <summary>
    /// The picks of each stretch, where the stretch starts, each with its key over its index, dealt out by range with
    /// the picks of each range in the stretch's order; the picks of each range from all the stretches, where the range
    /// starts; and the scratch of the picking and of the sorts, with the range of each pick while it is dealt out.
    /// </summary>
    private ulong[] m_StretchPicks = [];
    private ulong[] m_RangeItems = [];
    private ulong[] m_Scratch = [];
    private byte[] m_Ranges = [];

    public PickingSort()
    {
        m_DealStretches = new DealJob(this);
        m_SortRanges = new SortJob(this);
        m_Splits.AsSpan(1).Fill(1UL << 32);
    }

    /// <summary>
    /// Writes the picked items among the first <paramref name="count"/>, by index, to <paramref name="order"/> and their
    /// keys to <paramref name="sortedKeys"/>, lowest key first, and returns how many there are. The two outputs must
    /// hold <paramref name="count"/> items.
    /// </summary>
    public int Sort(uint[] keys, bool[] picked, int count, uint[] sortedKeys, int[] order)
    {
        if (keys.Length < count || picked.Length < count || sortedKeys.Length < count || order.Length < count)
            throw new ArgumentException("The keys, the picks and the outputs must hold as many as are sorted.");
        // The scratch takes the length of the caller's tables as soon as they grow, not when the count first passes its
        // old length: a caller that keeps headroom over its count would otherwise see it grow again later, in mid-fight.
        if (m_Scratch.Length < Math.Max(count, keys.Length))
        {
            (m_StretchPicks, m_Scratch) = (new ulong[keys.Length], new ulong[keys.Length]);
            (m_RangeItems, m_Ranges) = (new ulong[keys.Length], new byte[keys.Length]);
        }
        int stretches = StretchesFor(count);
        if (stretches <= 1)
            return Split(SortOnOneThread(keys, picked, count, sortedKeys, order), sortedKeys, StretchesFor(count));

        (m_Keys, m_Picked, m_SortedKeys, m_Order, m_Count, m_Stretches) = (
            keys,
            picked,
            sortedKeys,
            order,
            count,
            stretches
        );
        try
        {
            Workers.Run(m_DealStretches, stretches, 1);
            Workers.Run(m_SortRanges, stretches, 1);
        }
        finally
        {
            (m_Keys, m_Picked, m_SortedKeys, m_Order) = ([], [], [], []);
        }
        int sorted = 0;
        for (int stretch = 0; stretch < stretches; stretch++)
        {
            foreach (int picks in m_RangePicks.AsSpan(stretch * MostStretches, stretches))
                sorted += picks;
        }
        return Split(sorted, sortedKeys, stretches);
    }

    private static int StretchesFor(int count) =>
        Math.Clamp(Math.Min(count / ItemsAStretch, Workers.ThreadCount), 1, MostStretches);

    private int SortOnOneThread(uint[] keys, bool[] picked, int count, uint[] sortedKeys, int[] order)
    {
        var picks = m_StretchPicks.AsSpan(0, Pick(keys, picked, 0, count, m_StretchPicks));
        RadixSort.SortByUpperHalf(picks, m_Scratch);
        for (int i = 0; i < picks.Length; i++)
            (sortedKeys[i], order[i]) = (KeyOf(picks[i]), IndexOf(picks[i]));
        return picks.Length;
    }

    /// <summary>Writes the picked items from <paramref name="start"/> to <paramref name="end"/> where that starts.</summary>
    private static int Pick(uint[] keys, bool[] picked, int start, int end, ulong[] picks)
    {
        int at = start;
        for (int i = start; i < end; i++)
        {
            if (picked[i])
                picks[at++] = (ulong)keys[i] << 32 | (uint)i;
        }
        return at - start;
    }

    private static uint KeyOf(ulong pick) => (uint)(pick >> 32);

    private static int IndexOf(ulong pick) => (int)(uint)pick;

    private int StretchStart(int stretch) => (int)((long)m_Count * stretch / m_Stretches);

    /// <summary>The range of a pick's key; the keys beyond the ranges of this sort's number fall to the last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RangeOf(ulong pick, ReadOnlySpan<ulong> splits)
    {
        ulong key = pick >> 32;
        int range = 0;
        foreach (ulong split in splits)
            range += key >= split ? 1 : 0;
        return range;
    }

    /// <summary>
    /// Picks a stretch's items, noting each one's range as it goes, and deals them out by range, each range's in the order
    /// of the list.
    /// </summary>
    private void DealStretch(int stretch)
    {
        int start = StretchStart(stretch),
            end = StretchStart(stretch + 1);
        var splits = m_Splits.AsSpan(1, m_Stretches - 1);
        Span<int> next = stackalloc int[MostStretches];
        next.Clear();
        var (keys, picked, picks, ranges) = (m_Keys, m_Picked, m_Scratch, m_Ranges);
        int at = start;
        for (int i = start; i < end; i++)
        {
            if (!picked[i])
                continue;
            ulong pick = (ulong)keys[i] << 32 | (uint)i;
            int range = RangeOf(pick, splits);
            (picks[at], ranges[at++]) = (pick, (byte)range);
            next[range]++;
        }
        var inRange = m_RangePicks.AsSpan(stretch * MostStretches, m_Stretches);
        next[..m_Stretches].CopyTo(inRange);
        int dealtAt = start;
        for (int range = 0; range < inRange.Length; range++)
            (next[range], dealtAt) = (dealtAt, dealtAt + inRange[range]);
        var dealt = m_StretchPicks;
        for (int i = start; i < at; i++)
            dealt[next[ranges[i]]++] = picks[i];
    }

    /// <summary>
    /// Gathers one range's picks from every stretch, in the stretches' order, after all the picks below the range, and
    /// sorts them there. The picks of a later stretch have higher indices, so the gathering is in the list's order, which
    /// the stable sort keeps for equal keys.
    /// </summary>
    private void SortRange(int range)
    {
        int first = 0,
            count = 0;
        for (int stretch = 0; stretch < m_Stretches; stretch++)
        {
            var inRange = m_RangePicks.AsSpan(stretch * MostStretches, m_Stretches);
            for (int below = 0; below < range; below++)
                first += inRange[below];
        }
        for (int stretch = 0; stretch < m_Stretches; stretch++)
        {
            var inRange = m_RangePicks.AsSpan(stretch * MostStretches, m_Stretches);
            int from = StretchStart(stretch);
            for (int below = 0; below < range; below++)
                from += inRange[below];
            m_StretchPicks.AsSpan(from, inRange[range]).CopyTo(m_RangeItems.AsSpan(first + count));
            count += inRange[range];
        }
        var picks = m_RangeItems.AsSpan(first, count);
        RadixSort.SortByUpperHalf(picks, m_Scratch.AsSpan(first, count));
        var sortedKeys = m_SortedKeys.AsSpan(first, count);
        var order = m_Order.AsSpan(first, count);
        for (int i = 0; i < picks.Length; i++)
            (sortedKeys[i], order[i]) = (KeyOf(picks[i]), IndexOf(picks[i]));
    }

    /// <summary>The number of keys below a bound.</summary>
    internal static int LowerBound(ReadOnlySpan<uint> keys, ulong bound)
    {
        int low = 0,
            high = keys.Length;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (keys[middle] < bound)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    /// <summary>
    /// Splits the keys of this sort into ranges of as many keys each, for the next, which is likely to have as many
    /// stretches: a range beyond their number would fall to the last.
    /// </summary>
    private int Split(int sorted, uint[] sortedKeys, int ranges)
    {
        for (int range = 1; range <= MostStretches; range++)
            m_Splits[range] = sorted == 0 || range >= ranges ? 1UL << 32 : sortedKeys[(long)sorted * range / ranges];
        return sorted;
    }

    private sealed class DealJob(PickingSort sort) : IBatchJob
    {
        public void Execute(int start, int end)
        {
            for (int stretch = start; stretch < end; stretch++)
                sort.DealStretch(stretch);
        }
    }

    private sealed class SortJob(PickingSort sort) : IBatchJob
    {
        public void Execute(int start, int end)
        {
            for (int range = start; range < end; range++)
                sort.SortRange(range);
        }
    }
}

/// <summary>Whole numbers for depths that sort far ones first, because they sort several times faster than records.</summary>
public static class DepthKeys
{
    private static readonly uint s_Deepest = FarFirst(float.NegativeInfinity);

    /// <summary>A key that falls as the depth rises. NaN has keys too: below all others, or with its sign above them.</summary>
    public static uint FarFirst(float depth)
    {
        int bits = BitConverter.SingleToInt32Bits(depth);
        // The signed order of whole numbers, with the sign bit flipped, is the order of keys without a sign.
        return (uint)(bits < 0 ? bits & int.MaxValue : -bits) ^ 0x8000_0000;
    }

    /// <summary>The depth of a key; of the two zeros, the one without a sign, which compares the same.</summary>
    public static float DepthOf(uint key) =>
        BitConverter.Int32BitsToSingle(key > 0x8000_0000 ? (int)key : -(int)(key ^ 0x8000_0000));

    /// <summary>
    /// Of sorted keys, the first from <paramref name="start"/> on whose depth is at most <paramref name="depth"/>, else
    /// their count: where a scan from the start stops, which passes over every NaN.
    /// </summary>
    public static int FirstAtOrBehind(ReadOnlySpan<uint> keys, int start, float depth)
    {
        if (float.IsNaN(depth) || start >= keys.Length)
            return keys.Length;
        int low = start + PickingSort.LowerBound(keys[start..], FarFirst(depth));
        // Past the deepest key lie only those of NaN with the sign bit, over which the scan goes on to the end.
        return low < keys.Length && keys[low] <= s_Deepest ? low : keys.Length;
    }
}
