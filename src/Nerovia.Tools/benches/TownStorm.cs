namespace Nerovia.Tools;

/// <summary>
/// The battle that the benches measure: a horde storms the posts of a big town, and whoever falls is replaced. All its
/// draws come from one stream, begun afresh at each start, so that two runs field the same units in the same places.
/// </summary>
/// <param name="crowd">
/// Who storms the town, which names the storage note that the storm keeps: each bench readies the town from what its
/// own crowd held, not from what the bench run before it left.
/// </param>
internal sealed class TownStorm(string crowd)
{
    private const string Address = "BigTown";

    /// <summary>Where, beside the levels' notes, each crowd's note of the town is kept between runs.</summary>
    public const string StormsFolder = "storms";

    /// <summary>
    /// The crowds' notes that ship with the checkout, written by <c>./tool.sh storage</c>: a first run on a machine readies
    /// what its crowd held there, so that its bytes a step are those of every later run.
    /// </summary>
    public static string ShippedNotes =>
        Checkout.At(Path.Combine("tests/content", LevelStorage.ShippedFolder, StormsFolder));

    /// <summary>The crowds whose notes ship, each that of a bench of the same name.</summary>
    public static readonly string[] Crowds = ["battle", "kinds"];

    private const int Posts = 25;
    private const float PostRadius = 4;

    private static readonly int[] s_Defenders = [1, 2, 3, 10, 11, 12, 13, 14, 17, 19, 23];

    private Xorshift m_Random = new(1);
    private Vector2[] m_Posts = [];

    private static Grid<GridNode> Town => Battle.Current!.PathFindingGrid;

    /// <summary>
    /// Plays a bench in a game whose town, at every start, readies the storage that this storm's crowd held in its last
    /// run, and keeps what the town held for the next run once the game has closed, for the game notes it as it closes.
    /// A first run, with no note of its own, readies the one that ships for its crowd.
    /// </summary>
    public void Play(DriveOptions options, Action play)
    {
        (string Played, string Kept)? notes = null;
        Drive.Run(
            options,
            () =>
            {
                notes = ReadyOwnNote();
                play();
            }
        );
        if (notes is var (played, kept) && File.Exists(played))
            SafeFile.Write(kept, File.ReadAllBytes(played));
    }

    /// <summary>Lays the crowd's own note over the town's, before the town is first played in this game.</summary>
    private (string Played, string Kept) ReadyOwnNote()
    {
        string played = LevelStorage.PathOf(Assets.Load<TrialLevel>(Address).Level.Scene);
        string kept = Path.Combine(Path.GetDirectoryName(played)!, StormsFolder, crowd + LevelStorage.Extension);
        string shipped = Path.Combine(ShippedNotes, crowd + LevelStorage.Extension);
        string? note =
            File.Exists(kept) ? kept
            : File.Exists(shipped) ? shipped
            : null;
        if (note is not null)
            SafeFile.Write(played, File.ReadAllBytes(note));
        return (played, kept);
    }

    /// <summary>Starts the town's level and places its posts.</summary>
    public void Start()
    {
        SavePhrases.StartTrial(Address);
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
