using System.Diagnostics;

namespace Nerovia.Ecs;

// What the threads spend on shared jobs, counted for benches and tests.
public static partial class Workers
{
    /// <summary>How many jobs have been shared out since the process began: each is a point where the threads meet.</summary>
    public static long SharedJobs { get; private set; }

    /// <summary>
    /// How long the threads that shared out those jobs waited, with nothing left to take, for the batches that others were
    /// running: the time that uneven or late batches cost the caller. Counted while <see cref="TimeCaller"/> is on.
    /// </summary>
    public static TimeSpan CallerWaited => Stopwatch.GetElapsedTime(0, s_WaitedTicks);

    private static long s_WaitedTicks;

    /// <summary>
    /// How long the workers have waited for a job awake, all of them together: time in which each held a core and ran no
    /// job, the price of starting every job at once. While no other process wants the cores, it is most of the processor
    /// time that the threads take beyond what the jobs cost.
    /// </summary>
    public static TimeSpan WaitedAwake => Stopwatch.GetElapsedTime(0, SumOfCounts(AwakeSlot));

    /// <summary>
    /// What each thread counts of its own: the time it waited awake and what its batches cost, on lines of its own. One
    /// shared word would be added to by every worker as a job begins, each taking the line from the others just as they
    /// read the job's fields beside it, and by every thread at the end of each batch.
    /// </summary>
    private static readonly long[] s_Counts = new long[(MaxThreads + 1) * CountsApart];

    /// <summary>In longs: two cache lines, with the thread's counts in the second, so that no two threads share one.</summary>
    private const int CountsApart = 16;
    private const int AwakeSlot = CountsApart;
    private const int BatchSlot = CountsApart + 1;

    private static void CountAwake(long ticks) => s_Counts[s_Thread * CountsApart + AwakeSlot] += ticks;

    private static void CountBatch(long ticks) => s_Counts[s_Thread * CountsApart + BatchSlot] += ticks;

    private static long SumOfCounts(int slot)
    {
        long sum = 0;
        for (int thread = 0; thread < MaxThreads; thread++)
            sum += Volatile.Read(ref s_Counts[thread * CountsApart + slot]);
        return sum;
    }

    /// <summary>
    /// Whether the thread that shares out jobs keeps <see cref="CallerTime"/>: what it spends on batches, on waiting for
    /// them, on merging what they wrote, on jobs that it runs alone and on playing back commands. Off, it costs a test.
    /// </summary>
    public static bool TimeCaller { get; set; }

    /// <summary>What the thread that shares out jobs has spent on them since <see cref="TimeCaller"/> was first switched on.</summary>
    public static CallerTime CallerTime =>
        s_CallerTime with
        {
            AllBatchTicks = SumOfCounts(BatchSlot),
            AllBatches = s_AllBatches,
        };

    private static long s_AllBatches;

    private static CallerTime s_CallerTime;

    internal static void TimeInline(long since) => s_CallerTime.InlineTicks += Stopwatch.GetTimestamp() - since;

    internal static void TimePlayback(long since) => s_CallerTime.PlaybackTicks += Stopwatch.GetTimestamp() - since;
}

/// <summary>
/// Where the time of the thread that shares out jobs goes, in clock ticks, summed: whole shared jobs, from handing them
/// out to the last merge, and within them its own batches and the merges; jobs that it ran alone; command playback.
/// </summary>
public struct CallerTime
{
    public long SharedTicks;
    public long BatchTicks;
    public long MergeTicks;
    public long InlineTicks;
    public long PlaybackTicks;

    /// <summary>The batches that it ran, and all batches of its shared jobs, with what they cost on every thread.</summary>
    public long Batches;
    public long AllBatches;
    public long AllBatchTicks;

    public readonly double SharedMs => Milliseconds(SharedTicks);
    public readonly double BatchMs => Milliseconds(BatchTicks);
    public readonly double MergeMs => Milliseconds(MergeTicks);

    /// <summary>What shared jobs cost it beyond its batches and the merges: handing them out and waiting for the others.</summary>
    public readonly double WaitMs => Milliseconds(SharedTicks - BatchTicks - MergeTicks);
    public readonly double InlineMs => Milliseconds(InlineTicks);
    public readonly double PlaybackMs => Milliseconds(PlaybackTicks);
    public readonly double AllBatchMs => Milliseconds(AllBatchTicks);

    public static CallerTime operator -(CallerTime a, CallerTime b) =>
        new()
        {
            SharedTicks = a.SharedTicks - b.SharedTicks,
            BatchTicks = a.BatchTicks - b.BatchTicks,
            MergeTicks = a.MergeTicks - b.MergeTicks,
            InlineTicks = a.InlineTicks - b.InlineTicks,
            PlaybackTicks = a.PlaybackTicks - b.PlaybackTicks,
            Batches = a.Batches - b.Batches,
            AllBatches = a.AllBatches - b.AllBatches,
            AllBatchTicks = a.AllBatchTicks - b.AllBatchTicks,
        };

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
