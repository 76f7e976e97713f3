namespace Nerovia.Tools;

/// <summary>
/// The battle that the benches measure: a horde storms the posts of a big town, and whoever falls is replaced. All its
/// draws come from one stream, begun afresh at each start, so that two runs field the same units in the same places.
/// </summary>
internal sealed class TownStorm
{
    private const int Posts = 25;
    private const float PostRadius = 4;

    private static readonly int[] s_Defenders = [1, 2, 3, 10, 11, 12, 13, 14, 17, 19, 23];

    private Xorshift m_Random = new(1);
    private Vector2[] m_Posts = [];

    private static Grid<GridNode> Town => Battle.Current!.PathFindingGrid;

    /// <summary>Starts the town's level and places its posts.</summary>
    public void Start()
    {
        SavePhrases.StartTrial("BigTown");
        Drive.WaitUntil(() => CenterControlComponent.IsLevelStart);
        m_Random = new Xorshift(1);
        m_Posts = [.. Enumerable.Range(0, Posts).Select(_ => GroundIn(Town.Area))];
    }

    /// <summary>A zombie of the player's anywhere in the town.</summary>
    public Entity SpawnZombie(int unitId) => Spawn(Constant.PlayerZombieTeamId, unitId, Town.Area);

    /// <summary>Defenders at posts drawn at random.</summary>
    public void SpawnDefenders(int count)
    {
        for (int i = 0; i < count; i++)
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
