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
    private const int WarmUpSteps = 600;
    private const int Steps = 1800;
    private const int SystemsShown = 24;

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
    private readonly TownStorm m_Town = new();
    private readonly Dictionary<int, List<Entity>> m_Fielded = [];

    protected override void Run() =>
        Drive.Run(
            Options,
            () =>
            {
                var (milliseconds, bytes, collections, peakHorde, rules) = Storm();
                PrintCosts();
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
                // Hatchlings and children come on top of the five thousand.
                Report("peakHorde", peakHorde);
                Report("bytesPerStep", bytes / Steps);
                // Gen 0 collections in the measured steps.
                Report("collections", collections);
                foreach (var (rule, frames) in rules.Frames)
                    Report($"{char.ToLowerInvariant(rule.ToString()[0])}{rule.ToString()[1..]}Frames", frames);
                var unseen = rules.Frames.Where(rule => rule.Value == 0).Select(rule => rule.Key).ToArray();
                if (unseen.Length > 0)
                    throw new DriveFailure($"never seen at work: {string.Join(", ", unseen)}");
                if (Workers.ThreadCount > 1)
                    ReportSpeedUp(milliseconds[Steps / 2]);
            }
        );

    /// <summary>The same storm on one thread, in the same run, and how many times faster all the threads are.</summary>
    private void ReportSpeedUp(double median)
    {
        int threads = Workers.ThreadCount;
        Workers.ThreadCount = 1;
        try
        {
            double alone = Storm().Milliseconds[Steps / 2];
            Report("oneThreadMedianMs", alone);
            Report("speedUp", alone / median);
        }
        finally
        {
            Workers.ThreadCount = threads;
        }
    }

    /// <summary>A storm in a fresh town: the sorted step times, the bytes and collections of the measured steps.</summary>
    private (double[] Milliseconds, long Bytes, int Collections, int PeakHorde, KindRules Rules) Storm()
    {
        m_Fielded.Clear();
        m_Town.Start();
        for (int i = 0; i < Carts; i++)
            World.Default!.Add(m_Town.SpawnZombie(Cart), new TransportCarrier(2, 3));
        var rules = new KindRules(World.Default!);
        var milliseconds = new double[Steps];
        int peakHorde = 0;
        for (int step = -WarmUpSteps; step < 0; step++)
        {
            TimeStep();
            rules.Look();
            peakHorde = Math.Max(peakHorde, LevelSystem.ZombieCount);
        }
        World.Default!.MeasureSystems = true;
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int step = 0; step < Steps; step++)
        {
            milliseconds[step] = TimeStep();
            rules.Look();
            peakHorde = Math.Max(peakHorde, LevelSystem.ZombieCount);
        }
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        collections = GC.CollectionCount(0) - collections;
        Array.Sort(milliseconds);
        return (milliseconds, allocated, collections, peakHorde, rules);
    }

    /// <summary>The systems that cost most in the measured steps, as in <see cref="BattleBench"/>.</summary>
    private static void PrintCosts()
    {
        var costs = World
            .Default!.Systems.Where(system => system is not SystemGroup && system.TimeSpent > TimeSpan.Zero)
            .OrderByDescending(system => system.TimeSpent)
            .Take(SystemsShown);
        foreach (var system in costs)
            Console.WriteLine($"{system.GetType().Name, -32} {system.TimeSpent.TotalMilliseconds / Steps, 6:0.000} ms");
    }

    private double TimeStep()
    {
        long start = Stopwatch.GetTimestamp();
        TopUp();
        Drive.Step();
        Frame.Draw(m_Picture);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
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
