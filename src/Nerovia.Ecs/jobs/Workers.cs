using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Nerovia.Ecs;

/// <summary>Work over the items 0 to count - 1 that can be cut into batches.</summary>
public interface IBatchJob
{
    void Execute(int start, int end);
}

/// <summary>
/// The worker threads. A job is cut into batches, and has finished when <see cref="Run"/> returns. Each thread that
/// shares a system's job, the calling one too, owns a stretch of batches at the same place from job to job, so that it
/// mostly works on the entities whose cache lines it wrote in the job before; one that is done with its own takes the
/// first free batch of the thread that has most left, the longest that it has left. Other jobs, and those whose batches
/// wait for the ones before them, have them taken in order. A worker that has nothing to do stays awake for a moment
/// and then sleeps; only a job wakes sleepers, and only as many as it has batches for: the caller wakes one, which
/// wakes the others. While a burst is open, as for the whole update of a world, the workers that a job woke stay awake
/// for longer between its jobs, so that they seldom pay for waking a thread. A worker that finds it was kept from its
/// core while it waited awake, as when other processes want every core, sleeps at once, and for a while no worker waits
/// awake for longer than a moment: spinning then only takes time from the threads that have work, the caller's among
/// them.
/// </summary>
public static partial class Workers
{
    public const int MaxThreads = 64;
    internal const int MaxBatches = 64;

    // The job in hand, in one word: job number (32 bits), batch count (16), and whether its batches are taken in order.
    private const int CountShift = 16;
    private const long CountMask = (1L << CountShift) - 1;
    private const long InOrder = 1;
    private const int JobShift = 32;

    /// <summary>
    /// Turns of a wait between reads of the clock. A turn is the shortest spin, about 50 ns, so that a job or a finished
    /// batch is seen at once: a turn of a microsecond, as twenty spins take, made each thread see a job begin half a
    /// microsecond late on average, and the caller see the last batch end as late, at each of the forty meetings of a
    /// frame. Reading the clock, at over 20 ns, at every turn would be most of a turn's time.
    /// </summary>
    private const int TurnsPerClockRead = 16;

    /// <summary>Reads of the clock in a waiting worker's spin between yields of its core.</summary>
    private const int YieldEvery = 64;

    private static readonly long s_StayAwake = Stopwatch.Frequency / 20_000;

    /// <summary>Longer than the serial work between two jobs of a frame, but not than a level's loading.</summary>
    private static readonly long s_StayAwakeInBurst = Stopwatch.Frequency / 1_000;

    /// <summary>
    /// A gap this long between two turns of a spin, whose turns take well under a microsecond, means that the thread lost
    /// its core: the scheduler gives a thread that wants one a slice of about a millisecond.
    /// </summary>
    private static readonly long s_LostCore = Stopwatch.Frequency / 5_000;

    /// <summary>How long workers keep from waiting awake for long once one of them lost its core while spinning.</summary>
    private static readonly long s_CrowdedFor = Stopwatch.Frequency / 20;
    private static readonly SemaphoreSlim s_Wake = new(0);

    /// <summary>Held by the thread whose job the workers share: two worlds stepped on two threads take turns.</summary>
    private static readonly Lock s_InHand = new();

    /// <summary>What the job in hand has written to, in no set order: each merges its own batches in order.</summary>
    private static readonly IBatchedWriter?[] s_Writers = new IBatchedWriter?[MaxBatches];
    private static readonly List<IBatchedWriter> s_MoreWriters = [];
    private static int s_WriterCount;
    private static int s_Started;
    private static int s_Sleeping;

    /// <summary>How many more sleepers the first one that a job woke is to wake.</summary>
    private static int s_WakeAfterFirst;
    private static int s_Bursts;
    private static long s_BurstBegan;

    /// <summary>Until then the machine is taken to be crowded, and workers spin only for a moment before they sleep.</summary>
    private static long s_CrowdedUntil;

    /// <summary>Until then the workers stay awake as in a burst: what follows one, as drawing, has jobs too.</summary>
    private static long s_AfterBurst;
    private static HotState s_State = new() { Taken = -1 };
    private static bool s_Waited;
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

    /// <summary>
    /// Runs the job in batches of at least <paramref name="batchSize"/> items; inline when there is just one. The batches
    /// are taken in order, so that one may wait for what an earlier one does: by then that is under way or done.
    /// </summary>
    public static void Run(IBatchJob job, int count, int batchSize) => Run(job, count, batchSize, inOrder: true);

    /// <summary>
    /// Runs the job in batches, which each thread takes from its own stretch unless <paramref name="inOrder"/> says that
    /// they wait for the ones before them; those of a stretch may only wait through <see cref="WaitForEarlierBatches"/>.
    /// </summary>
    /// <returns>Whether a batch waited for the ones before it.</returns>
    internal static bool Run(IBatchJob job, int count, int batchSize, bool inOrder)
    {
        int batches = Math.Min(count / batchSize, MaxBatches);
        if (batches <= 1 || ThreadCount == 1 || InParallel)
        {
            long since = TimeCaller && !InParallel ? Stopwatch.GetTimestamp() : 0;
            job.Execute(0, count);
            if (since != 0)
                TimeInline(since);
            return false;
        }
        lock (s_InHand)
        {
            long began = TimeCaller ? Stopwatch.GetTimestamp() : 0;
            Start(job, count, batches, inOrder);
            TakeBatches();
            long waiting = began != 0 ? Stopwatch.GetTimestamp() : 0;
            WaitForBatchesBefore(batches);
            long merging = began != 0 ? Stopwatch.GetTimestamp() : 0;
            SharedJobs++;
            s_AllBatches += batches;
            bool waited = Finish();
            if (began != 0)
            {
                long now = Stopwatch.GetTimestamp();
                s_WaitedTicks += merging - waiting;
                s_CallerTime.SharedTicks += now - began;
                s_CallerTime.MergeTicks += now - merging;
            }
            return waited;
        }
    }

    /// <summary>Lets a batch touch shared state in the same order as one thread would.</summary>
    internal static void WaitForEarlierBatches()
    {
        if (!InParallel)
            return;
        s_Waited = true;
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

    private static void Start(IBatchJob job, int count, int batches, bool inOrder)
    {
        // Workers beyond the thread count are never started, and only these take batches.
        while (s_Started < ThreadCount - 1)
            new Thread(Serve) { IsBackground = true, Name = "Job worker" }.Start(++s_Started);
        (s_State.Work, s_State.Scope, s_State.Items, s_State.Owners) = (
            job,
            RuntimeScope.Current,
            count,
            Math.Min(ThreadCount, batches)
        );
        (s_State.Finished, BatchesOfJob, s_Waited) = (0, batches, false);
        s_InParallel = true;
        long number = (Volatile.Read(ref s_State.Job) >> JobShift) + 1;
        Interlocked.Exchange(
            ref s_State.Job,
            number << JobShift | (long)batches << CountShift | (inOrder ? InOrder : 0)
        );
        // Every batch of the last job was taken, so no thread can take one until the job is known: its batches are free
        // only now. The exchanges are full fences, so a worker about to sleep either sees the job or is counted here.
        Interlocked.Exchange(ref s_State.Taken, ~BatchesBefore(batches));
        // The caller wakes one sleeper and leaves the others to it: each wake is a call into the kernel, which the caller
        // would pay for before it could take its own batches.
        int sleeping = Volatile.Read(ref s_Sleeping);
        if (sleeping > 0)
        {
            Volatile.Write(ref s_WakeAfterFirst, Math.Min(sleeping, batches - 1) - 1);
            s_Wake.Release();
        }
    }

    /// <returns>Whether a batch waited for the ones before it.</returns>
    private static bool Finish()
    {
        s_InParallel = false;
        (s_State.Work, s_State.Scope) = (null, null);
        var writers = s_Writers.AsSpan(0, Math.Min(s_WriterCount, s_Writers.Length));
        foreach (var writer in writers)
            writer!.MergeBatches();
        foreach (var writer in s_MoreWriters)
            writer.MergeBatches();
        writers.Clear();
        s_MoreWriters.Clear();
        s_WriterCount = 0;
        Interlocked.Exchange(ref s_Error, null)?.Throw();
        return s_Waited;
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
    /// job wakes it. A worker that lost its core while it spun sleeps at once.
    /// </summary>
    private static long AwaitJobAfter(long seen)
    {
        long stayAwake = StayAwake;
        long since = Stopwatch.GetTimestamp();
        long last = since;
        for (int turn = 1; ; turn++)
        {
            long job = Volatile.Read(ref s_State.Job);
            if (job >> JobShift != seen)
            {
                CountAwake(Stopwatch.GetTimestamp() - since);
                return job >> JobShift;
            }
            if (turn % TurnsPerClockRead != 0)
            {
                Thread.SpinWait(1);
                continue;
            }
            long now = Stopwatch.GetTimestamp();
            if (now - since >= stayAwake)
            {
                CountAwake(now - since);
                break;
            }
            if (now - last >= s_LostCore)
            {
                CountAwake(now - since);
                Volatile.Write(ref s_CrowdedUntil, now + s_CrowdedFor);
                break;
            }
            last = now;
            // A long burst on a busy machine lets the other threads of this core have a turn now and then.
            // A yield that lets another thread run for long is caught by the next read of the clock, as a core lost.
            if (turn % (YieldEvery * TurnsPerClockRead) == 0)
                Thread.Yield();
            else
                Thread.SpinWait(1);
        }
        Interlocked.Increment(ref s_Sleeping);
        // The increment is a full fence: a job begun now is either seen here or sees this sleeper. A wake that was meant
        // for a job seen already, or taken by a thread beyond the count, only sends it back to sleep.
        while (Volatile.Read(ref s_State.Job) >> JobShift == seen)
        {
            s_Wake.Wait();
            PassOnWake();
        }
        Interlocked.Decrement(ref s_Sleeping);
        return Volatile.Read(ref s_State.Job) >> JobShift;
    }

    /// <summary>Wakes the others that the job in hand wants, on the thread that its one wake reached, batch or none.</summary>
    private static void PassOnWake()
    {
        if (Volatile.Read(ref s_WakeAfterFirst) > 0 && Interlocked.Exchange(ref s_WakeAfterFirst, 0) is > 0 and int n)
            s_Wake.Release(n);
    }

    /// <summary>
    /// Runs batches while there are any to take. Timed, the clock is read once between two batches, which ends the one
    /// and begins the next, so that a batch's time holds the taking of it. The word of taken batches is read once: each
    /// taking returns it as it stood, which the next one chooses by.
    /// </summary>
    private static void TakeBatches()
    {
        long since = TimeCaller ? Stopwatch.GetTimestamp() : 0;
        long taken = Volatile.Read(ref s_State.Taken);
        while (TryTakeBatch(ref taken, out int batch))
            since = RunBatch(batch, since);
    }

    /// <summary>Runs a batch; timed from <paramref name="since"/> unless that is 0.</summary>
    /// <returns>When it ended, as timed, or 0.</returns>
    private static long RunBatch(int batch, long since)
    {
        try
        {
            s_State.Work!.Execute(BatchStart(batch), BatchStart(batch + 1));
        }
        catch (Exception error)
        {
            Interlocked.CompareExchange(ref s_Error, ExceptionDispatchInfo.Capture(error), null);
        }
        long now = 0;
        if (since != 0)
        {
            now = Stopwatch.GetTimestamp();
            long ticks = now - since;
            CountBatch(ticks);
            if (s_Thread == 0)
                (s_CallerTime.BatchTicks, s_CallerTime.Batches) = (
                    s_CallerTime.BatchTicks + ticks,
                    s_CallerTime.Batches + 1
                );
        }
        Interlocked.Or(ref s_State.Finished, 1L << batch);
        return now;
    }

    /// <summary>
    /// Takes a batch of the job in hand: the first free one of this thread's own stretch, else the first free one of
    /// the thread that has most left, or the first free one when they go in order. A batch is taken by setting its bit,
    /// which fails if another thread set it first. No batch is free between jobs, and the batches of one are freed only
    /// after its word is written, so the job read after taking one is the job that it belongs to.
    /// </summary>
    /// <param name="taken">
    /// The taken batches as this thread last saw them, which it chooses by without reading the word again, and as the
    /// taking left them. The bits that it saw set stay set until the job ends, and one that is set since makes the
    /// taking fail and brings the word as it stands; so when it saw them all set, the job had none left.
    /// </param>
    private static bool TryTakeBatch(ref long taken, out int batch)
    {
        while (true)
        {
            long free = ~taken;
            if (free == 0)
            {
                batch = 0;
                return false;
            }
            long job = Volatile.Read(ref s_State.Job);
            int count = (int)(job >> CountShift & CountMask);
            batch = (job & InOrder) != 0 ? BitOperations.TrailingZeroCount(free) : Choose(free, count);
            if (batch >= count)
            {
                // The word seen and the job read belong to different jobs: the next job's word is read.
                taken = Volatile.Read(ref s_State.Taken);
                continue;
            }
            long bit = 1L << batch;
            long before = Interlocked.Or(ref s_State.Taken, bit);
            taken = before | bit;
            if ((before & bit) != 0)
                continue;
            // The job in hand now, which the batch belongs to, and whose fields were all written before its word.
            job = Volatile.Read(ref s_State.Job);
            (s_Batch, s_BatchCount) = (batch, (int)(job >> CountShift & CountMask));
            // A worker that goes on taking batches may have passed from one job to the next, which another runtime may
            // have begun, so each batch is run in the runtime of its own job. The caller's is its own already.
            if (s_Thread != 0)
                RuntimeScope.Follow(s_State.Scope);
            return true;
        }
    }

    private static long BatchesBefore(int batch) => batch >= 64 ? -1L : (1L << batch) - 1;

    private static int BatchStart(int batch) => (int)((long)s_State.Items * batch / s_BatchCount);

    /// <summary>
    /// Waits until every batch before this one has finished. One that no thread has taken yet is run here, as its own
    /// thread may be late or busy, so the wait is only for batches that are running. Once all of them are taken, which
    /// they stay until the job ends, the word of taken batches is not read again: each read would take its line from the
    /// threads that take the batches after them.
    /// </summary>
    private static void WaitForBatchesBefore(int batch)
    {
        long earlier = BatchesBefore(batch);
        (long since, int turn, bool allTaken) = (0, 0, false);
        while ((Volatile.Read(ref s_State.Finished) & earlier) != earlier)
        {
            long free = allTaken ? 0 : ~Volatile.Read(ref s_State.Taken) & earlier;
            if (free == 0)
            {
                allTaken = true;
                since = WaitForRunningBatch(since, turn++);
                continue;
            }
            int first = BitOperations.TrailingZeroCount(free);
            long bit = 1L << first;
            if ((Interlocked.Or(ref s_State.Taken, bit) & bit) != 0)
                continue;
            int outer = s_Batch;
            s_Batch = first;
            RunBatch(first, TimeCaller ? Stopwatch.GetTimestamp() : 0);
            s_Batch = outer;
        }
    }

    /// <summary>
    /// One turn of the wait for a batch that another thread is running. The thread spins without giving up its core: the
    /// wait is short, and a yield hands the core to any other thread that wants it, which on a busy machine keeps this
    /// one off it for a whole slice. Only once the wait has lasted as long as a lost core does, which the thread it waits
    /// for may have lost to this one, does it yield at each turn that reads the clock.
    /// </summary>
    /// <returns>When the wait began, as the clock was read at its first turn.</returns>
    private static long WaitForRunningBatch(long since, int turn)
    {
        if (turn % TurnsPerClockRead != 0)
        {
            Thread.SpinWait(1);
            return since;
        }
        long now = Stopwatch.GetTimestamp();
        if (since == 0)
            since = now;
        if (now - since >= s_LostCore)
            Thread.Yield();
        else
            Thread.SpinWait(1);
        return since;
    }

    /// <summary>
    /// The words that every thread writes while a job runs, each on a cache line of its own, so that taking a batch and
    /// finishing one do not slow each other or the reads of the job's other fields. The job's fields share the line of
    /// its word, which the caller writes once for each job: a worker that sees the job has them all in one fetch.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 4 * CacheLine)]
    private struct HotState
    {
        private const int CacheLine = 128;

        [FieldOffset(CacheLine)]
        public long Job;

        [FieldOffset(CacheLine + 8)]
        public IBatchJob? Work;

        /// <summary>The runtime whose job is in hand, whose statics the workers then read.</summary>
        [FieldOffset(CacheLine + 16)]
        public RuntimeScope? Scope;

        [FieldOffset(CacheLine + 24)]
        public int Items;

        /// <summary>How many threads own batches of the job in hand; the others only take what is left.</summary>
        [FieldOffset(CacheLine + 28)]
        public int Owners;

        /// <summary>A bit for each batch that a thread has taken; all set between jobs.</summary>
        [FieldOffset(2 * CacheLine)]
        public long Taken;

        [FieldOffset(3 * CacheLine)]
        public long Finished;
    }
}
