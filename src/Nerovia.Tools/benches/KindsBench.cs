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

    private readonly DrawList m_Picture = new();
    private readonly TownStorm m_Town = new();
    private readonly Dictionary<int, List<Entity>> m_Fielded = [];

    protected override void Run() =>
        Drive.Run(
            Options,
            () =>
            {
                m_Town.Start();
                for (int i = 0; i < Carts; i++)
                    World.Default!.Add(m_Town.SpawnZombie(Cart), new TransportCarrier(2, 3));
                var rules = new KindRules(World.Default!);
                var milliseconds = new double[Steps];
                int peakHorde = 0;
                for (int step = -WarmUpSteps; step < Steps; step++)
                {
                    double stepped = TimeStep();
                    if (step >= 0)
                        milliseconds[step] = stepped;
                    rules.Look();
                    peakHorde = Math.Max(peakHorde, LevelSystem.ZombieCount);
                }
                Array.Sort(milliseconds);
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
                // Hatchlings and children come on top of the five thousand.
                Report("peakHorde", peakHorde);
                foreach (var (rule, frames) in rules.Frames)
                    Report($"{char.ToLowerInvariant(rule.ToString()[0])}{rule.ToString()[1..]}Frames", frames);
                var unseen = rules.Frames.Where(rule => rule.Value == 0).Select(rule => rule.Key).ToArray();
                if (unseen.Length > 0)
                    throw new DriveFailure($"never seen at work: {string.Join(", ", unseen)}");
            }
        );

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
        var world = World.Default!;
        int spawned = 0;
        foreach (int kind in s_Kinds)
        {
            var fielded = m_Fielded.TryGetValue(kind, out var list) ? list : m_Fielded[kind] = [];
            fielded.RemoveAll(unit => !world.Has<Translation>(unit) || world.Has<Dead>(unit));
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
