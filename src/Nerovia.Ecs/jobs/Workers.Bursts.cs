using System.Diagnostics;

namespace Nerovia.Ecs;

// Bursts of jobs, through which the workers wait awake for the next job.
public static partial class Workers
{
    /// <summary>
    /// Opens a stretch of work with many jobs and serial work between them, until <see cref="EndBurst"/>: a worker that
    /// a job of it woke waits for the next job awake for up to a millisecond. Bursts may nest. No worker is woken here, as
    /// a burst may have no job worth sharing out.
    /// </summary>
    public static void BeginBurst()
    {
        if (Interlocked.Increment(ref s_Bursts) == 1)
            s_BurstBegan = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Closes a burst. The workers stay awake a little after it, for a quarter of its length and at most for as long as
    /// between its jobs, so that a long one is followed without waking threads and a short one costs little more.
    /// </summary>
    public static void EndBurst()
    {
        if (Interlocked.Decrement(ref s_Bursts) != 0)
            return;
        long now = Stopwatch.GetTimestamp();
        Volatile.Write(ref s_AfterBurst, now + Math.Min((now - s_BurstBegan) / 4, s_StayAwakeInBurst));
    }

    /// <summary>Only the workers within the thread count stay awake longer for a burst, and none while the machine is crowded.</summary>
    private static long StayAwake
    {
        get
        {
            long now = Stopwatch.GetTimestamp();
            bool inBurst = Volatile.Read(ref s_Bursts) > 0 || now < Volatile.Read(ref s_AfterBurst);
            return inBurst && s_Thread < ThreadCount && now >= Volatile.Read(ref s_CrowdedUntil)
                ? s_StayAwakeInBurst
                : s_StayAwake;
        }
    }
}
