using System.Runtime.ExceptionServices;

namespace Nerovia.Ecs;

/// <summary>Work over the items 0 to count - 1 that can be cut into batches.</summary>
public interface IBatchJob
{
    void Execute(int start, int end);
}

/// <summary>
/// The worker threads. A job is cut into batches that are taken in order, by the calling thread too, and has finished
/// when <see cref="Run"/> returns. Idle workers sleep.
/// </summary>
public static class Workers
{
    public const int MaxThreads = 8;
    internal const int MaxBatches = 32;

    // One monitor for sleeping workers and one for those that wait on a batch, so that neither wakes the other.
    private static readonly object s_Work = new();
    private static readonly object s_Progress = new();
    private static readonly List<IBatchedWriter> s_Writers = [];
    private static int s_Started;
    private static int s_Wanted;
    private static IBatchJob? s_Job;
    private static int s_Items;
    private static int s_Batches;
    private static int s_NextBatch;
    private static ulong s_Finished;
    private static ExceptionDispatchInfo? s_Error;

    [ThreadStatic]
    private static int s_Batch;

    [ThreadStatic]
    private static int s_Thread;

    /// <summary>How many threads share a large job, the caller included. Results do not depend on it.</summary>
    public static int ThreadCount
    {
        get;
        set => field = Math.Clamp(value, 1, MaxThreads);
    } = Math.Min(Environment.ProcessorCount, MaxThreads);

    /// <summary>Tells threads apart, for scratch memory: 0 on the main thread, always below <see cref="MaxThreads"/>.</summary>
    public static int ThreadIndex => s_Thread;

    internal static bool InParallel { get; private set; }

    internal static int CurrentBatch => s_Batch;

    /// <summary>Runs the job in batches of at least <paramref name="batchSize"/> items; inline when there is just one.</summary>
    public static void Run(IBatchJob job, int count, int batchSize)
    {
        int batches = Math.Min(count / batchSize, MaxBatches);
        if (batches <= 1 || ThreadCount == 1 || InParallel)
        {
            job.Execute(0, count);
            return;
        }
        Start(job, count, batches);
        TakeBatches();
        WaitForBatchesBefore(batches);
        Finish();
    }

    /// <summary>Lets a batch touch shared state in the same order as one thread would.</summary>
    internal static void WaitForEarlierBatches()
    {
        if (InParallel)
            WaitForBatchesBefore(s_Batch);
    }

    internal static void MergeAfterJob(IBatchedWriter writer)
    {
        lock (s_Writers)
            s_Writers.Add(writer);
    }

    internal static void RefuseInParallel()
    {
        if (InParallel)
            throw new InvalidOperationException("A parallel job must change the world through a command buffer.");
    }

    private static void Start(IBatchJob job, int count, int batches)
    {
        int helpers = Math.Min(ThreadCount, batches) - 1;
        while (s_Started < helpers)
            new Thread(Serve) { IsBackground = true, Name = "Job worker" }.Start(++s_Started);
        lock (s_Work)
        {
            (s_Job, s_Items, s_Batches, s_NextBatch, s_Finished) = (job, count, batches, 0, 0);
            InParallel = true;
            s_Wanted = helpers;
            Monitor.Pulse(s_Work);
        }
    }

    private static void Finish()
    {
        InParallel = false;
        s_Job = null;
        foreach (var writer in s_Writers)
            writer.MergeBatches();
        s_Writers.Clear();
        Interlocked.Exchange(ref s_Error, null)?.Throw();
    }

    private static void Serve(object? threadIndex)
    {
        s_Thread = (int)threadIndex!;
        while (true)
        {
            lock (s_Work)
            {
                while (s_Wanted == 0 || s_NextBatch == s_Batches)
                    Monitor.Wait(s_Work);
                // Each worker wakes the next, so the main thread pays for one wake-up and a short job for few.
                if (--s_Wanted > 0)
                    Monitor.Pulse(s_Work);
            }
            TakeBatches();
        }
    }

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
            lock (s_Progress)
            {
                s_Finished |= 1UL << s_Batch;
                Monitor.PulseAll(s_Progress);
            }
        }
    }

    private static bool TryTakeBatch()
    {
        lock (s_Work)
        {
            if (s_NextBatch == s_Batches)
                return false;
            s_Batch = s_NextBatch++;
            return true;
        }
    }

    private static int BatchStart(int batch) => (int)((long)s_Items * batch / s_Batches);

    private static void WaitForBatchesBefore(int batch)
    {
        ulong earlier = (1UL << batch) - 1;
        lock (s_Progress)
        {
            while ((s_Finished & earlier) != earlier)
                Monitor.Wait(s_Progress);
        }
    }
}
