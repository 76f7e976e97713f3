namespace Nerovia.Ecs.Tests;

public sealed class RuntimeLocalTests
{
    private static readonly RuntimeLocal<List<string>> s_Heard = new(() => ["first"]);

    [Fact]
    public void RuntimesOnTwoThreadsEachKeepTheirOwnAndTheirTasksTheirs()
    {
        using var ready = new Barrier(2);
        string[] Run(string name)
        {
            using var runtime = RuntimeScope.EnterApart();
            s_Heard.Value.Add(name);
            // Both have written before either reads.
            ready.SignalAndWait();
            string inTask = Task.Run(() => string.Join(' ', s_Heard.Value)).Result;
            string onThread = "";
            var thread = new Thread(() => onThread = string.Join(' ', s_Heard.Value));
            thread.Start();
            thread.Join();
            return [string.Join(' ', s_Heard.Value), inTask, onThread];
        }

        var (a, b) = OnTwoThreads(() => Run("a"), () => Run("b"));

        Assert.Equal(["first a", "first a", "first a"], a);
        Assert.Equal(["first b", "first b", "first b"], b);
    }

    [Fact]
    public void LeavingARuntimeGoesBackToTheOneAroundIt()
    {
        var outer = RuntimeScope.EnterApart();
        s_Heard.Value = ["outer"];
        using (RuntimeScope.EnterApart())
            Assert.Equal(["first"], s_Heard.Value);
        Assert.Equal(["outer"], s_Heard.Value);
        outer.Dispose();
        // Outside them is the process's own, which no test here writes to.
        Assert.Equal(["first"], s_Heard.Value);
    }

    /// <summary>The workers are the process's threads: each batch of a job sees the runtime that ran the job.</summary>
    [Fact]
    public void EveryBatchOfAParallelJobSeesTheRuntimeThatRunsIt()
    {
        string[] Run(string name) =>
            WithOwnRuntime(() =>
            {
                s_Heard.Value = [name];
                var job = new Reading();
                Workers.Run(job, count: 64 * 1000, batchSize: 1000);
                return job.Seen;
            });

        var (a, b) = OnTwoThreads(() => Run("a"), () => Run("b"));

        Assert.All(a, seen => Assert.Equal("a", seen));
        Assert.All(b, seen => Assert.Equal("b", seen));
    }

    /// <summary>
    /// A worker that has just finished a batch may find the next job begun already, by another runtime, and take a batch
    /// of it: that batch too sees the runtime of its own job.
    /// </summary>
    [Fact]
    public void BatchesOfJobsThatTwoRuntimesRunInTurnEachSeeTheirOwn()
    {
        int Run(string name) =>
            WithOwnRuntime(() =>
            {
                s_Heard.Value = [name];
                var job = new Checking(name);
                for (int i = 0; i < 4000; i++)
                    Workers.Run(job, count: 16, batchSize: 1);
                return job.Wrong;
            });

        var (a, b) = OnTwoThreads(() => Run("a"), () => Run("b"));

        Assert.Equal((0, 0), (a, b));
    }

    private static (T, T) OnTwoThreads<T>(Func<T> first, Func<T> second)
    {
        T[] results = new T[2];
        Thread[] threads = [new(() => results[0] = first()), new(() => results[1] = second())];
        Array.ForEach(threads, thread => thread.Start());
        Array.ForEach(threads, thread => thread.Join());
        return (results[0], results[1]);
    }

    private static T WithOwnRuntime<T>(Func<T> work)
    {
        using var runtime = RuntimeScope.EnterApart();
        return work();
    }

    private sealed class Reading : IBatchJob
    {
        public readonly string[] Seen = new string[64 * 1000];

        public void Execute(int start, int end)
        {
            for (int i = start; i < end; i++)
                Seen[i] = s_Heard.Value[0];
        }
    }

    private sealed class Checking(string name) : IBatchJob
    {
        public int Wrong;

        public void Execute(int start, int end)
        {
            if (s_Heard.Value[0] != name)
                Interlocked.Increment(ref Wrong);
        }
    }
}
