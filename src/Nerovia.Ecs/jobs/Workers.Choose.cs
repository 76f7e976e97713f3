using System.Numerics;

namespace Nerovia.Ecs;

// Which batch a thread takes next of a job whose batches need not go in order.
public static partial class Workers
{
    /// <summary>
    /// The first free batch of this thread's own stretch, else the last free one of the thread that has most left, the
    /// shortest as a stretch's batches shrink towards its end, or that thread's first while it has not begun.
    /// </summary>
    private static int Choose(long free, int count)
    {
        int owners = Math.Min(Volatile.Read(ref s_Owners), count);
        if (owners <= 0)
            return BitOperations.TrailingZeroCount(free);
        int thread = s_Thread;
        if (thread < owners)
        {
            long own = free & Stretch(thread, owners, count);
            if (own != 0)
                return BitOperations.TrailingZeroCount(own);
        }
        int most = 0;
        long victim = 0,
            whole = 0;
        for (int owner = 0; owner < owners; owner++)
        {
            long stretch = Stretch(owner, owners, count);
            long left = free & stretch;
            if (BitOperations.PopCount((ulong)left) > most)
                (most, victim, whole) = (BitOperations.PopCount((ulong)left), left, stretch);
        }
        if (victim == 0)
            return BitOperations.TrailingZeroCount(free);
        // An owner that has not begun its stretch yet, as one kept from its core, would leave its first batch, the
        // longest, to be begun last, by whoever takes it: it is begun now instead.
        if ((victim & whole & -whole) != 0)
            return BitOperations.TrailingZeroCount(victim);
        return 63 - BitOperations.LeadingZeroCount((ulong)victim);
    }

    /// <summary>The batches that a thread owns: its share of them, in one stretch.</summary>
    private static long Stretch(int thread, int owners, int count) =>
        BatchesBefore(count * (thread + 1) / owners) & ~BatchesBefore(count * thread / owners);
}
