using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// Three hundred of each special zombie kind, and plain ones to make five thousand, storm the posts of a town in one
/// battle, in whole frames with the picture, as in <see cref="BattleBench"/>. Every kind's rule must be seen at work at least once, and no error may be logged; the fallen of both sides
/// are replaced, the kinds by their own, so that the mix holds.
/// </summary>
internal sealed class KindsBench : Bench
{
    private const int EachKind = 300;
    private const int Horde = 5000;
    private const int Humans = 500;
    private const int WarmUpSteps = 600;
    private const int Steps = 1800;
    private const int Posts = 25;
    private const float PostRadius = 4;

    private static readonly int[] s_Kinds = [10051, 10052, 10053, 10054, 10055, 10056, 10057, 10058, 10059, 10060];
    private static readonly int[] s_Defenders = [1, 2, 3, 10, 11, 12, 13, 14, 17, 19, 23];

    private readonly DrawList m_Picture = new();
    private Xorshift m_Random = new(1);
    private Vector2[] m_Posts = [];
    private readonly Dictionary<int, List<Entity>> m_Fielded = [];

    private static Grid<GridNode> Town => MapSystem.PathFindingGrid;

    protected override void Run() =>
        Drive.Run(
            Options,
            () =>
            {
                SavePhrases.StartTrial("BigTown");
                Drive.WaitUntil(() => CenterControlComponent.IsLevelStart);
                m_Posts = [.. Enumerable.Range(0, Posts).Select(_ => GroundIn(Town.Area))];
                var rules = new KindRules(World.Default!);
                var milliseconds = new double[Steps];
                for (int step = -WarmUpSteps; step < Steps; step++)
                {
                    double stepped = TimeStep();
                    if (step >= 0)
                        milliseconds[step] = stepped;
                    rules.Look();
                }
                Array.Sort(milliseconds);
                Report("medianMs", milliseconds[Steps / 2]);
                Report("p99Ms", milliseconds[Steps * 99 / 100]);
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
            for (; fielded.Count < EachKind; spawned++)
                fielded.Add(Spawn(Constant.PlayerZombieTeamId, kind, Town.Area));
        }
        for (int i = LevelSystem.ZombieCount + spawned; i < Horde; i++)
            Spawn(Constant.PlayerZombieTeamId, Constant.DefaultZombieUnitId, Town.Area);
        for (int i = LevelSystem.HumanCount; i < Humans; i++)
        {
            var post = Rect.Around(m_Posts[m_Random.NextInt(Posts)], new Vector2(2 * PostRadius));
            Spawn(Constant.HumanTeamId, s_Defenders[m_Random.NextInt(s_Defenders.Length)], post);
        }
    }

    private Entity Spawn(int team, int unitId, Rect area) =>
        CenterControlComponent.SpawnUnitEntity(team, unitId, GroundIn(area).WithZ());

    private Vector2 GroundIn(Rect area)
    {
        while (true)
        {
            var point = m_Random.NextVector2(area.Min, area.Max);
            if (Town.At(point).IsWalkable)
                return point;
        }
    }
}
