using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// Three hundred of each special zombie kind, and plain ones to make five thousand, storm the posts of a town in one
/// battle, in whole frames with the picture, as in <see cref="BattleBench"/>. Every kind's rule must be seen at work at
/// least once, and no error may be logged; the fallen of both sides are replaced, the kinds by their own, so that the mix
/// holds.
/// </summary>
internal sealed class KindsBench : Bench
{
    private const int EachKind = 300;
    private const int Horde = 5000;
    private const int Humans = 500;
    private const int Steps = 1800;
    private const int SystemsShown = 40;

    private const string Outside = "outside the systems";

    /// <summary>The parts of <see cref="Outside"/>, printed under it.</summary>
    private static readonly string[] s_OutsideParts = ["  between the systems", "  around the world's systems"];

    private static readonly int[] s_Kinds =
    [
        10051,
        10052,
        10053,
        10054,
        10055,
        10056,
        10057,
        10058,
        10059,
        10060,
        10061,
        10062,
        10070,
        10072,
        10074,
        10075,
    ];

    /// <summary>Kinds that bring more zombies into the field: they are replaced only while the horde is short.</summary>
    private static readonly int[] s_Breeders = [10070, 10072];

    /// <summary>The cart that zombies push, which no player fields: a few stand in the town without a road.</summary>
    private const int Cart = 10076;
    private const int Carts = 10;

    /// <summary>Whether a fielded unit has fallen or gone; made once, as a lambda that took the world would be made anew.</summary>
    private static readonly Predicate<Entity> s_IsGone = unit =>
        !World.Default!.Has<Translation>(unit) || World.Default!.Has<Dead>(unit);

    private readonly DrawList m_Picture = new();
    private readonly TownStorm m_Town = new("kinds");
    private readonly Dictionary<int, List<Entity>> m_Fielded = [];
    private TimeSpan m_ToppingUp;
    private TimeSpan m_Drawing;

    /// <summary>What the main thread allocated in the measured steps: the bench's replacements, the step and the picture.</summary>
    private (long ToppingUp, long Stepping, long Drawing) m_MainBytes;

    /// <summary>
    /// How many measured steps allocated anything on the main thread in stepping, and the most that one did: a room that
    /// grows once reads as the same bytes a step as a steady cost, and these tell the two apart.
    /// </summary>
    private (int Steps, long Most) m_SteppingAllocations;

    /// <summary>Where the stepping thread's time went in the measured steps of the last storm, as in <see cref="BattleBench"/>.</summary>
    private CallerTime m_Caller;

    /// <summary>
    /// The warm-up of the last storm, and what the runtime compiled on any thread in its measured steps: code that has run
    /// hot is compiled again, optimized, on the runtime's own thread, which takes a core from the workers.
    /// </summary>
    private (Warmed WarmUp, Compiles InSteps) m_Compiled;

    /// <summary>The zombies and humans in the field as the last storm ended: the same battle ends the same on any thread.</summary>
    private (int Zombies, int Humans) m_End;

    protected override void Run() =>
        m_Town.Play(
            Options,
            () =>
            {
                // As the game's start does, which traces the plain Latin glyphs ahead: a drive does not, and the first
                // toast of a storm traced the letters of its words that no text had shown before.
                Fonts.Preload();
                PrecompileAsTheGameDoes();
                var (milliseconds, bytes, collections, peakHorde, rules, costs, work) = Storm();
                var (mainBytes, caller, compiled, end) = (m_MainBytes, m_Caller, m_Compiled, m_End);
                var stepping = m_SteppingAllocations;
                var alone = Workers.ThreadCount > 1 ? StormAlone() : default;
                PrintCosts(costs, alone.Costs);
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
                // Hatchlings and children come on top of the five thousand.
                Report("peakHorde", peakHorde);
                Report("endZombies", end.Zombies);
                Report("endHumans", end.Humans);
                Report("bytesPerStep", bytes / Steps);
                // Of those, the main thread's: in fielding the replacements, in the step, and in drawing.
                Report("topUpBytesPerStep", mainBytes.ToppingUp / Steps);
                Report("stepMainBytesPerStep", mainBytes.Stepping / Steps);
                Report("drawBytesPerStep", mainBytes.Drawing / Steps);
                Report("stepMainAllocatingSteps", stepping.Steps);
                Report("stepMainMostBytes", stepping.Most);
                // Gen 0 collections in the measured steps.
                Report("collections", collections);
                // The time of every thread of the process a step, and the jobs shared out among the workers: on a busy
                // machine these move less than the step's own time.
                Report("cpuMsPerStep", work.CpuMs);
                Report("sharedJobsPerStep", work.SharedJobs);
                ReportCaller(caller, Steps);
                // The first storm of a process meets most of the runtime's recompiling of the code that has run hot, as
                // a player's first battle does: its warm-up starts again until that is done.
                ReportCompiles("", compiled.WarmUp, compiled.InSteps);
                foreach (var (rule, frames) in rules.Frames)
                    Report($"{char.ToLowerInvariant(rule.ToString()[0])}{rule.ToString()[1..]}Frames", frames);
                var unseen = rules.Frames.Where(rule => rule.Value == 0).Select(rule => rule.Key).ToArray();
                if (unseen.Length > 0)
                    throw new DriveFailure($"never seen at work: {string.Join(", ", unseen)}");
                if (alone.Milliseconds is { } one)
                {
                    Report("oneThreadMedianMs", one[Steps / 2]);
                    Report("speedUp", one[Steps / 2] / milliseconds[Steps / 2]);
                    ReportCompiles("oneThread", m_Compiled.WarmUp, m_Compiled.InSteps);
                    // In all of its measured steps, not a step: a few bytes in one step would round to none.
                    Report("oneThreadBytes", alone.Bytes);
                    Report("oneThreadStepMainBytes", alone.StepBytes);
                    Report("oneThreadEndZombies", m_End.Zombies);
                    Report("oneThreadEndHumans", m_End.Humans);
                }
            }
        );

    /// <summary>
    /// The same storm on one thread, in the same run, to set beside that of all the threads, with the bytes of its
    /// measured steps and those that the main thread allocated in stepping.
    /// </summary>
    private (double[] Milliseconds, Dictionary<string, double> Costs, long Bytes, long StepBytes) StormAlone()
    {
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 1;
        try
        {
            var alone = Storm();
            return (alone.Milliseconds, alone.Costs, alone.Bytes, m_MainBytes.Stepping);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    /// <summary>
    /// A storm in a fresh town: the sorted step times, the bytes and collections of the measured steps, what each
    /// system, the topping up and the drawing cost a step, and the process's time and shared jobs a step.
    /// </summary>
    private (
        double[] Milliseconds,
        long Bytes,
        int Collections,
        int PeakHorde,
        KindRules Rules,
        Dictionary<string, double> Costs,
        (double CpuMs, double SharedJobs) Work
    ) Storm()
    {
        KindRules rules = null!;
        int peakHorde = 0;
        var warmUp = WarmUp(
            () =>
            {
                // Each start draws from the seeds of the first, so that every storm, on any thread, is the same battle.
                Host.Reseed(Host.Info.Seed);
                int seed = (int)Host.NextSeed();
                Utility.Random.SetSeed(seed);
                m_Fielded.Clear();
                m_Town.Start();
                // The last storm's battle fights on behind the loading screen, where what its mixers make draws from the
                // game's source: the new storm's units draw from the seed afresh.
                Utility.Random.SetSeed(seed);
                for (int i = 0; i < Carts; i++)
                    World.Default!.Add(m_Town.SpawnZombie(Cart), new TransportCarrier(2, 3));
                (rules, peakHorde) = (new KindRules(World.Default!), 0);
            },
            () =>
            {
                TimeStep();
                rules.Look();
                peakHorde = Math.Max(peakHorde, LevelSystem.ZombieCount);
            }
        );
        var milliseconds = new double[Steps];
        (World.Default!.MeasureSystems, m_ToppingUp, m_Drawing, m_MainBytes) = (true, default, default, default);
        m_SteppingAllocations = default;
        int collections = GC.CollectionCount(0);
        var (cpu, shared) = (Environment.CpuUsage.TotalTime, Workers.SharedJobs);
        Workers.TimeCaller = true;
        var caller = Workers.CallerTime;
        var compiled = Compiles.SoFar;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int step = 0; step < Steps; step++)
        {
            milliseconds[step] = TimeStep();
            rules.Look();
            peakHorde = Math.Max(peakHorde, LevelSystem.ZombieCount);
        }
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        m_End = (LevelSystem.ZombieCount, LevelSystem.HumanCount);
        m_Compiled = (warmUp, Compiles.SoFar - compiled);
        (m_Caller, Workers.TimeCaller) = (Workers.CallerTime - caller, false);
        (cpu, shared) = (Environment.CpuUsage.TotalTime - cpu, Workers.SharedJobs - shared);
        collections = GC.CollectionCount(0) - collections;
        var costs = World
            .Default!.Systems.Where(system => system is not SystemGroup && system.TimeSpent > TimeSpan.Zero)
            .Select(system => (system.GetType().Name, Time: system.TimeSpent))
            .Append(("topping up", m_ToppingUp))
            .Append(("drawing", m_Drawing))
            .ToDictionary(cost => cost.Item1, cost => cost.Item2.TotalMilliseconds / Steps);
        // The clock, the frame and the groups around the systems: of it, what the groups cost between their members,
        // and what the world's update and the frame cost around the groups.
        double outside = milliseconds.Average() - costs.Values.Sum();
        double between =
            World.Default!.Simulation.TimeSpent.TotalMilliseconds / Steps
            - costs.Values.Sum()
            + costs["topping up"]
            + costs["drawing"];
        costs[Outside] = outside;
        costs[s_OutsideParts[0]] = between;
        costs[s_OutsideParts[1]] = outside - between;
        Array.Sort(milliseconds);
        return (
            milliseconds,
            allocated,
            collections,
            peakHorde,
            rules,
            costs,
            (cpu.TotalMilliseconds / Steps, (double)shared / Steps)
        );
    }

    /// <summary>
    /// The systems that cost most in the measured steps, as in <see cref="BattleBench"/>, and beside them, when there is
    /// one, what each cost on one thread and how many times less it costs on all of them: those that shrink least are
    /// what stops the storm from scaling.
    /// </summary>
    private static void PrintCosts(Dictionary<string, double> costs, Dictionary<string, double>? alone)
    {
        var shown = costs
            .Where(cost => !s_OutsideParts.Contains(cost.Key))
            .OrderByDescending(cost => cost.Value)
            .Take(SystemsShown);
        foreach (var (name, milliseconds) in shown)
        {
            Print(name, milliseconds);
            if (name == Outside)
            {
                foreach (string part in s_OutsideParts)
                    Print(part, costs[part]);
            }
        }

        void Print(string name, double milliseconds)
        {
            if (alone is not null && alone.TryGetValue(name, out double one))
                Console.WriteLine(
                    $"{name, -32} {milliseconds, 6:0.000} ms {one, 7:0.000} ms {one / milliseconds, 5:0.00}x"
                );
            else
                Console.WriteLine($"{name, -32} {milliseconds, 6:0.000} ms");
        }
    }

    private double TimeStep()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        TopUp();
        long toppedUp = Stopwatch.GetTimestamp();
        long bytesToppedUp = GC.GetAllocatedBytesForCurrentThread();
        Drive.Step();
        long stepped = Stopwatch.GetTimestamp();
        long bytesStepped = GC.GetAllocatedBytesForCurrentThread();
        Frame.Draw(m_Picture);
        long drawn = Stopwatch.GetTimestamp();
        long bytesDrawn = GC.GetAllocatedBytesForCurrentThread();
        m_ToppingUp += Stopwatch.GetElapsedTime(start, toppedUp);
        m_Drawing += Stopwatch.GetElapsedTime(stepped, drawn);
        m_MainBytes.ToppingUp += bytesToppedUp - bytes;
        m_MainBytes.Stepping += bytesStepped - bytesToppedUp;
        if (bytesStepped > bytesToppedUp)
            m_SteppingAllocations = (
                m_SteppingAllocations.Steps + 1,
                Math.Max(m_SteppingAllocations.Most, bytesStepped - bytesToppedUp)
            );
        m_MainBytes.Drawing += bytesDrawn - bytesStepped;
        return Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
    }

    private void TopUp()
    {
        int spawned = 0;
        foreach (int kind in s_Kinds)
        {
            var fielded = m_Fielded.TryGetValue(kind, out var list) ? list : m_Fielded[kind] = [];
            fielded.RemoveAll(s_IsGone);
            if (s_Breeders.Contains(kind) && LevelSystem.ZombieCount + spawned >= Horde)
                continue;
            for (; fielded.Count < EachKind; spawned++)
                fielded.Add(m_Town.SpawnZombie(kind));
        }
        for (int i = LevelSystem.ZombieCount + spawned; i < Horde; i++)
            m_Town.SpawnZombie(Constant.DefaultZombieUnitId);
        m_Town.SpawnDefenders(Humans - LevelSystem.HumanCount);
    }
}
