using System.Numerics;

namespace Nerovia.Ecs;

// Which batch a thread takes next of a job whose batches need not go in order.
public static partial class Workers
{
    /// <summary>
    /// The first free batch of this thread's own stretch, else the first free one of the thread that has most left: the
    /// longest of what it has left, as a stretch's batches shrink towards its end, so that the last batches taken, which
    /// end the job, are the shortest. That thread goes on with the next free one of its own.
    /// </summary>
    private static int Choose(long free, int count)
    {
        int owners = Math.Min(Volatile.Read(ref s_State.Owners), count);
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
        long victim = 0;
        for (int owner = 0; owner < owners; owner++)
        {
            long left = free & Stretch(owner, owners, count);
            if (BitOperations.PopCount((ulong)left) > most)
                (most, victim) = (BitOperations.PopCount((ulong)left), left);
        }
        return BitOperations.TrailingZeroCount(victim == 0 ? free : victim);
    }

    /// <summary>The batches that a thread owns: its share of them, in one stretch.</summary>
    private static long Stretch(int thread, int owners, int count) =>
        BatchesBefore(count * (thread + 1) / owners) & ~BatchesBefore(count * thread / owners);
}
