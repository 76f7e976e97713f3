using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>Work over the items 0 to count - 1 that can be cut into batches.</summary>
public interface IBatchJob
{
    void Execute(int start, int end);
}

/// <summary>
/// The worker threads. A job is cut into batches that are taken in order, by the calling thread too, and has finished
/// when <see cref="Run"/> returns. A worker that has nothing to do stays awake for a moment and then sleeps; a job wakes
/// only as many sleepers as it has batches for. While a burst is open, as for the whole update of a world, the workers
/// are woken at once and stay awake for longer between its jobs, so that they seldom pay for waking a thread.
/// </summary>
public static class Workers
{
    public const int MaxThreads = 64;
    internal const int MaxBatches = 64;

    // The job in hand and its batches, in one word: job number (32 bits), batch count (16) and next batch (16). Taking
    // a batch is one exchange, which fails if another thread took it first or the job is already another.
    private const int CountShift = 16;
    private const long BatchMask = (1L << CountShift) - 1;
    private const int JobShift = 32;

    /// <summary>Turns of a waiting worker's spin between yields of its core.</summary>
    private const int YieldEvery = 64;

    private static readonly long s_StayAwake = Stopwatch.Frequency / 20_000;

    /// <summary>Longer than the serial work between two jobs of a frame, but not than a level's loading.</summary>
    private static readonly long s_StayAwakeInBurst = Stopwatch.Frequency / 1_000;
    private static readonly SemaphoreSlim s_Wake = new(0);

    /// <summary>Held by the thread whose job the workers share: two worlds stepped on two threads take turns.</summary>
    private static readonly Lock s_InHand = new();

    /// <summary>What the job in hand has written to, in no set order: each merges its own batches in order.</summary>
    private static readonly IBatchedWriter?[] s_Writers = new IBatchedWriter?[MaxBatches];
    private static readonly List<IBatchedWriter> s_MoreWriters = [];
    private static int s_WriterCount;
    private static int s_Started;
    private static int s_Sleeping;
    private static int s_Bursts;
    private static int s_BurstsBegun;
    private static long s_BurstBegan;

    /// <summary>Until then the workers stay awake as in a burst: what follows one, as drawing, has jobs too.</summary>
    private static long s_AfterBurst;
    private static HotState s_State;
    private static IBatchJob? s_Job;
    private static int s_Items;
    private static ExceptionDispatchInfo? s_Error;

    [ThreadStatic]
    private static int s_Batch;

    [ThreadStatic]
    private static int s_BatchCount;

    [ThreadStatic]
    private static int s_Thread;

    [ThreadStatic]
    private static bool s_InParallel;

    /// <summary>How many threads share a large job, the caller included. Results do not depend on it.</summary>
    public static int ThreadCount
    {
        get;
        set => field = Math.Clamp(value, 1, MaxThreads);
    } = Math.Min(Environment.ProcessorCount, MaxThreads);

    /// <summary>Tells threads apart, for scratch memory: 0 on the main thread, always below <see cref="MaxThreads"/>.</summary>
    public static int ThreadIndex => s_Thread;

    /// <summary>Whether this thread is running a batch of a shared job.</summary>
    internal static bool InParallel => s_InParallel;

    internal static int CurrentBatch => s_Batch;

    /// <summary>How many batches the job in hand, or the last one, was cut into.</summary>
    internal static int BatchesOfJob { get; private set; } = 1;

    /// <summary>Runs the job in batches of at least <paramref name="batchSize"/> items; inline when there is just one.</summary>
    public static void Run(IBatchJob job, int count, int batchSize)
    {
        int batches = Math.Min(count / batchSize, MaxBatches);
        if (batches <= 1 || ThreadCount == 1 || InParallel)
        {
            job.Execute(0, count);
            return;
        }
        lock (s_InHand)
        {
            Start(job, count, batches);
            TakeBatches();
            WaitForBatchesBefore(batches);
            Finish();
        }
    }

    /// <summary>
    /// Opens a stretch of work with many jobs and serial work between them, until <see cref="EndBurst"/>: the workers
    /// wake now, while the caller goes on, and wait for the next job awake for up to a millisecond. Bursts may nest.
    /// </summary>
    public static void BeginBurst()
    {
        if (Interlocked.Increment(ref s_Bursts) != 1)
            return;
        s_BurstBegan = Stopwatch.GetTimestamp();
        // The increment is a full fence: a worker that is about to sleep either sees the burst or is counted here.
        Interlocked.Increment(ref s_BurstsBegun);
        if (Volatile.Read(ref s_Sleeping) is > 0 and int sleeping)
            s_Wake.Release(sleeping);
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

    /// <summary>Lets a batch touch shared state in the same order as one thread would.</summary>
    internal static void WaitForEarlierBatches()
    {
        if (InParallel)
            WaitForBatchesBefore(s_Batch);
    }

    internal static void MergeAfterJob(IBatchedWriter writer)
    {
        int slot = Interlocked.Increment(ref s_WriterCount) - 1;
        if (slot < s_Writers.Length)
            s_Writers[slot] = writer;
        else
        {
            lock (s_MoreWriters)
                s_MoreWriters.Add(writer);
        }
    }

    internal static void RefuseInParallel()
    {
        if (InParallel)
            throw new InvalidOperationException("A parallel job must change the world through a command buffer.");
    }

    private static void Start(IBatchJob job, int count, int batches)
    {
        // Workers beyond the thread count are never started, and only these take batches.
        while (s_Started < ThreadCount - 1)
            new Thread(Serve) { IsBackground = true, Name = "Job worker" }.Start(++s_Started);
        (s_Job, s_Items, s_State.Finished, BatchesOfJob) = (job, count, 0, batches);
        s_InParallel = true;
        long number = (Volatile.Read(ref s_State.Batches) >> JobShift) + 1;
        Interlocked.Exchange(ref s_State.Batches, number << JobShift | (long)batches << CountShift);
        // The exchange above is a full fence, so a worker that is about to sleep either sees the job or is counted here.
        int sleeping = Volatile.Read(ref s_Sleeping);
        if (sleeping > 0)
            s_Wake.Release(Math.Min(sleeping, batches - 1));
    }

    private static void Finish()
    {
        s_InParallel = false;
        s_Job = null;
        var writers = s_Writers.AsSpan(0, Math.Min(s_WriterCount, s_Writers.Length));
        foreach (var writer in writers)
            writer!.MergeBatches();
        foreach (var writer in s_MoreWriters)
            writer.MergeBatches();
        writers.Clear();
        s_MoreWriters.Clear();
        s_WriterCount = 0;
        Interlocked.Exchange(ref s_Error, null)?.Throw();
    }

    private static void Serve(object? threadIndex)
    {
        s_Thread = (int)threadIndex!;
        long seen = 0;
        while (true)
        {
            seen = AwaitJobAfter(seen);
            if (s_Thread < ThreadCount)
            {
                s_InParallel = true;
                TakeBatches();
                s_InParallel = false;
            }
        }
    }

    /// <summary>
    /// Waits for a job other than the one seen last: awake for a moment, or for longer in a burst, then asleep until a
    /// job or a burst begins.
    /// </summary>
    private static long AwaitJobAfter(long seen)
    {
        while (true)
        {
            long since = Stopwatch.GetTimestamp();
            for (int turn = 1; Stopwatch.GetTimestamp() - since < StayAwake; turn++)
            {
                long batches = Volatile.Read(ref s_State.Batches);
                if (batches >> JobShift != seen)
                    return batches >> JobShift;
                // A long burst on a busy machine lets the other threads of this core have a turn now and then.
                if (turn % YieldEvery == 0)
                    Thread.Yield();
                else
                    Thread.SpinWait(20);
            }
            int burst = Volatile.Read(ref s_BurstsBegun);
            Interlocked.Increment(ref s_Sleeping);
            // A wake that was meant for a job seen already, or taken by a thread beyond the count, only sends it back here.
            while (Volatile.Read(ref s_State.Batches) >> JobShift == seen && Volatile.Read(ref s_BurstsBegun) == burst)
                s_Wake.Wait();
            Interlocked.Decrement(ref s_Sleeping);
        }
    }

    /// <summary>Only the workers within the thread count stay awake longer for a burst.</summary>
    private static long StayAwake =>
        (Volatile.Read(ref s_Bursts) > 0 || Stopwatch.GetTimestamp() < Volatile.Read(ref s_AfterBurst))
        && s_Thread < ThreadCount
            ? s_StayAwakeInBurst
            : s_StayAwake;

    private static void TakeBatches()
    {
        while (TryTakeBatch())
        {
            try
            {
                s_Job!.Execute(BatchStart(s_Batch), BatchStart(s_Batch + 1));
            }
            catch (Exception error)
            {
                Interlocked.CompareExchange(ref s_Error, ExceptionDispatchInfo.Capture(error), null);
            }
            Interlocked.Or(ref s_State.Finished, 1L << s_Batch);
        }
    }

    /// <summary>
    /// Takes the next batch of the job in hand with one increment. One that comes too late only counts past the end, by
    /// at most one a thread, which the next job's word replaces; and a worker that still thinks of the last job takes a
    /// batch of the one in hand, whose fields were all written before its word.
    /// </summary>
    private static bool TryTakeBatch()
    {
        long batches = Interlocked.Increment(ref s_State.Batches) - 1;
        int next = (int)(batches & BatchMask);
        int count = (int)(batches >> CountShift & BatchMask);
        if (next >= count)
            return false;
        (s_Batch, s_BatchCount) = (next, count);
        return true;
    }

    private static int BatchStart(int batch) => (int)((long)s_Items * batch / s_BatchCount);

    /// <summary>Earlier batches are all taken already, so this wait is short: it stays awake.</summary>
    private static void WaitForBatchesBefore(int batch)
    {
        long earlier = batch == MaxBatches ? -1L : (1L << batch) - 1;
        var spinner = new SpinWait();
        while ((Volatile.Read(ref s_State.Finished) & earlier) != earlier)
            spinner.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>
    /// The two words that every thread writes while a job runs, each on a cache line of its own, so that taking a batch
    /// and finishing one do not slow each other or the reads of the job's other fields.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 3 * CacheLine)]
    private struct HotState
    {
        private const int CacheLine = 128;

        [FieldOffset(CacheLine)]
        public long Batches;

        [FieldOffset(2 * CacheLine)]
        public long Finished;
    }
}
