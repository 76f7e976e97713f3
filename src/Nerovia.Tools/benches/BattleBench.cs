using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// Whole frames of the real game, picture included, while a horde storms the posts of a town. The fallen of both sides
/// are replaced in every step.
/// </summary>
internal sealed class BattleBench : Bench
{
    private const int Steps = 1800;

    /// <summary>Steps of the great horde, 20,000 against 2,000, which costs several times as much a step.</summary>
    private const int HordeSteps = 600;

    private readonly DrawList m_Picture = new();
    private readonly TownStorm m_Town = new("battle");
    private TimeSpan m_Drawing;
    private TimeSpan m_ToppingUp;

    /// <summary>Where the stepping thread's time went in the measured steps of the last fight.</summary>
    private CallerTime m_Caller;

    /// <summary>The warm-up of the last fight, and what the runtime compiled on any thread in its measured steps.</summary>
    private (Warmed WarmUp, Compiles InSteps) m_Compiled;

    protected override void Run() =>
        m_Town.Play(
            Options,
            () =>
            {
                PrecompileAsTheGameDoes();
                double small = Fight(1000, 100, Steps).Milliseconds[Steps / 2];
                var (milliseconds, bytes, kills, collections, cpu, shared, waited, awake) = Fight(5000, 500, Steps);
                var compiled = m_Compiled;
                PrintCosts(milliseconds.Average());
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
                Report("growth", milliseconds[Steps / 2] / small);
                Report("bytesPerStep", bytes / Steps);
                Report("cpuMsPerStep", cpu);
                // The points where the threads meet, and what the thread that steps the world waited at them.
                Report("sharedJobsPerStep", shared);
                Report("callerWaitMsPerStep", waited);
                // What the workers spent waiting awake for the next job, holding their cores: most of cpuMsPerStep beyond the jobs.
                Report("awakeWaitMsPerStep", awake);
                ReportCaller(m_Caller, Steps);
                Report("peakMB", Process.GetCurrentProcess().PeakWorkingSet64 >> 20);
                Report("kills", kills);
                ReportCompiles("", compiled.WarmUp, compiled.InSteps);
                if (Workers.ThreadCount > 1)
                    ReportSpeedUp(milliseconds[Steps / 2], cpu, m_Caller);
                var horde = Fight(20_000, 2_000, HordeSteps).Milliseconds;
                Report("hordeMedianMs", horde[HordeSteps / 2]);
                Report("hordeP99Ms", horde[HordeSteps * 99 / 100]);
                ReportCompiles("horde", m_Compiled.WarmUp, m_Compiled.InSteps);
                // Gen 0 collections in the measured steps of the 5,000.
                Report("collections", collections);
            }
        );

    /// <summary>
    /// The same fight on one thread, in the same run, how many times faster all the threads are, and how many times the
    /// processor time of one thread they take: what they spend on sharing the work, and on waiting for it awake. On one
    /// thread every job runs inline, so its jobs' time is what the jobs cost there; the jobs of all the threads cost their
    /// batches on every thread and what the stepping thread ran alone, and how many times that is says what splitting
    /// them costs, apart from the waits.
    /// </summary>
    private void ReportSpeedUp(double median, double cpu, CallerTime shared)
    {
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 1;
        try
        {
            var alone = Fight(5000, 500, Steps);
            Report("oneThreadMedianMs", alone.Milliseconds[Steps / 2]);
            Report("speedUp", alone.Milliseconds[Steps / 2] / median);
            Report("cpuRatio", cpu / alone.CpuMs);
            double jobs = m_Caller.InlineMs / Steps;
            Report("oneThreadJobCpuMsPerStep", jobs);
            Report("jobCpuRatio", (shared.AllBatchMs + shared.InlineMs) / Steps / jobs);
            ReportCompiles("oneThread", m_Compiled.WarmUp, m_Compiled.InSteps);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    /// <summary>
    /// The sorted step times, the bytes allocated, the enemies killed, the garbage collections, and a step's processor
    /// time of the whole process, jobs shared out, the caller's wait for them and the workers' wait for them awake, in
    /// milliseconds.
    /// </summary>
    private (
        double[] Milliseconds,
        long Bytes,
        int Kills,
        int Collections,
        double CpuMs,
        double SharedJobs,
        double WaitedMs,
        double AwakeMs
    ) Fight(int zombies, int humans, int steps)
    {
        var warmUp = WarmUp(m_Town.Start, () => TimeStep(zombies, humans));

        var milliseconds = new double[steps];
        (World.Default!.MeasureSystems, m_Drawing, m_ToppingUp) = (true, default, default);
        int kills = LevelSystem.DeadCount;
        int collections = GC.CollectionCount(0);
        var (cpu, shared, waited) = (Environment.CpuUsage.TotalTime, Workers.SharedJobs, Workers.CallerWaited);
        var awake = Workers.WaitedAwake;
        Workers.TimeCaller = true;
        var caller = Workers.CallerTime;
        var compiled = Compiles.SoFar;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int step = 0; step < steps; step++)
            milliseconds[step] = TimeStep(zombies, humans);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        m_Compiled = (warmUp, Compiles.SoFar - compiled);
        (m_Caller, Workers.TimeCaller) = (Workers.CallerTime - caller, false);
        cpu = Environment.CpuUsage.TotalTime - cpu;
        (shared, waited, awake) = (
            Workers.SharedJobs - shared,
            Workers.CallerWaited - waited,
            Workers.WaitedAwake - awake
        );
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(milliseconds);
        return (
            milliseconds,
            allocated,
            LevelSystem.DeadCount - kills,
            collections,
            cpu.TotalMilliseconds / steps,
            (double)shared / steps,
            waited.TotalMilliseconds / steps,
            awake.TotalMilliseconds / steps
        );
    }

    private double TimeStep(int zombies, int humans)
    {
        long start = Stopwatch.GetTimestamp();
        TopUp(zombies - LevelSystem.ZombieCount, humans - LevelSystem.HumanCount);
        long toppedUp = Stopwatch.GetTimestamp();
        Drive.Step();
        long stepped = Stopwatch.GetTimestamp();
        m_ToppingUp += Stopwatch.GetElapsedTime(start, toppedUp);
        Frame.Draw(m_Picture);
        m_Drawing += Stopwatch.GetElapsedTime(stepped);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void TopUp(int zombies, int humans)
    {
        for (int i = 0; i < zombies; i++)
            m_Town.SpawnZombie(Constant.DefaultZombieUnitId);
        m_Town.SpawnDefenders(humans);
    }

    private void PrintCosts(double wholeStep)
    {
        var costs = World
            .Default!.Systems.Where(system => system is not SystemGroup)
            .Select(system => (system.GetType().Name, Time: system.TimeSpent))
            .Where(cost => cost.Time > TimeSpan.Zero)
            .Append((Name: "drawing", Time: m_Drawing))
            .Select(cost => (cost.Name, Ms: cost.Time.TotalMilliseconds / Steps))
            .OrderByDescending(cost => cost.Ms)
            .ToList();
        double systems = costs.Sum(cost => cost.Ms);
        double drawing = m_Drawing.TotalMilliseconds / Steps;
        // Topping up, the clock and the frame around the systems; under it, the topping up, what the groups cost between
        // their members, and what the world's update and the frame cost around the groups: the commands played, the
        // queries found again.
        double outside = wholeStep - systems;
        double toppingUp = m_ToppingUp.TotalMilliseconds / Steps;
        double between = World.Default!.Simulation.TimeSpent.TotalMilliseconds / Steps - (systems - drawing);
        costs.Add(("outside the systems", outside));
        costs.Add(("  topping up", toppingUp));
        costs.Add(("  between the systems", between));
        costs.Add(("  around the world's systems", outside - toppingUp - between));
        foreach (var (name, milliseconds) in costs)
            Console.WriteLine($"{name, -32} {milliseconds, 6:0.000} ms");
    }
}
