namespace Nerovia;

/// <summary>
/// The state of one battle besides its entities, owned by its world: the level's grids and spatial maps, its clock, its
/// books, the strength of its enemies, its income multipliers and its switches. Battle systems have it as
/// <see cref="BattleSystem.Battle"/>; code outside the battle reaches the current one through
/// <see cref="LevelManagerComponent.Battle"/>, or <see cref="Current"/>.
/// </summary>
public sealed class Battle
{
    public const int MaxSide = 256;
    public const int MaxCells = 32768;

    private readonly Grid<GridNode> m_NoGrid = new(0, 0);
    private UserData? m_Player;

    public Battle(World world, BattleClock clock, RandomSource random, UserData? player = null)
    {
        World = world;
        Clock = clock;
        Random = random;
        m_Player = player;
        PathFindingGrid = WallGrid = m_NoGrid;
        Cells = new(QuadrantSystem.StandardCellSize, Quadrants);
    }

    /// <summary>The battle being fought, or the last one if none is; null before the first.</summary>
    public static Battle? Current =>
        Game.GetFrameworkComponent<LevelManagerComponent>()?.Battle ?? World.Default?.TryGetResource<Battle>();

    public World World { get; }

    /// <summary>The speed and pause of the battle, which the level's owner hands on from one level to the next.</summary>
    public BattleClock Clock { get; }

    /// <summary>
    /// The player's record that the battle is fought for, which pays its earnings and whose stats its units take: the one
    /// that its owner gave it, or else the one that was live when it was first asked for.
    /// </summary>
    public UserData Player => m_Player ??= UserData.Instance;

    /// <summary>
    /// What the battle draws on the main thread, as the unit factory's looks and paces and the scatter of a tap; systems
    /// draw from their own streams.
    /// </summary>
    public RandomSource Random { get; }

    /// <summary>Seconds of battle time in this frame; 0 in a pause.</summary>
    public float DeltaTime => World.DeltaTime * Clock.GameTimeScale;

    /// <summary>Where units may walk; the door cells close it until the doors are broken.</summary>
    public Grid<GridNode> PathFindingGrid { get; private set; }

    /// <summary>Where units can see.</summary>
    public Grid<GridNode> WallGrid { get; private set; }

    public bool DataValid => PathFindingGrid != m_NoGrid;

    /// <summary>
    /// The longest path that a unit has been given in this battle: a unit that is made gets that room for its path at
    /// once, so that a buffer is not grown again when its holder's first path comes, nor as it goes round to the next.
    /// </summary>
    public int LongestPath { get; internal set; }

    /// <summary>Units, doors and goal targets in cells of 5 units, for finding targets.</summary>
    public SpatialHash<QuadrantData> Quadrants { get; } = new(QuadrantSystem.QuadrantCellSize);

    /// <summary>The same in cells of 1 unit, for close contacts.</summary>
    public SpatialHash<QuadrantData> Cells { get; }

    /// <summary>The units' avoidance agents in cells of 1 unit, by the team they spawned on.</summary>
    public SpatialHash<ORCAMate> Agents { get; } = new(QuadrantSystem.StandardCellSize);

    /// <summary>The humans who called for help in this frame, by the quadrant they called from.</summary>
    public MultiMap<Int2, CallForHelp> CallForHelpMultiHashMap { get; } = new();

    /// <summary>The fight is on: goals are checked, energy accrues, taps deploy and the dead are counted.</summary>
    public bool IsStarted { get; set; }

    /// <summary>One of <see cref="SceneTypes"/>: how the level was started.</summary>
    public string SceneType { get; set; } = SceneTypes.Normal;

    /// <summary>The multipliers that the unit factory applies to the defenders.</summary>
    public EnemyStrength Strength { get; set; } = EnemyStrength.Normal;

    /// <summary>The living units of each side in the last frame, and the statistics of this attempt.</summary>
    public BattleBooks Books { get; } = new();

    /// <summary>The income multipliers, which a bonus may raise for the rest of one attempt.</summary>
    public IncomeRatios Ratios { get; } = new();

    /// <summary>Takes copies, so that doors broken in this battle are whole again in the next.</summary>
    /// <exception cref="ArgumentException">The grid is too large for the path finder.</exception>
    public void SetGrid(Grid<GridNode> pathFindingGrid, Grid<GridNode> wallGrid)
    {
        var (width, height) = (pathFindingGrid.Width, pathFindingGrid.Height);
        if (width > MaxSide || height > MaxSide || width * height > MaxCells)
            throw new ArgumentException(
                $"The map is {width} x {height}; it may have {MaxSide} cells a side and {MaxCells} in all."
            );
        PathFindingGrid = pathFindingGrid.Clone();
        WallGrid = wallGrid.Clone();
    }

    public void DisposeData() => PathFindingGrid = WallGrid = m_NoGrid;

    /// <summary>Whether no wall lies on the line. The start is tested and the target's own spot is not.</summary>
    public bool CanSeeSomeOne(Vector3 self, Vector3 target)
    {
        var walls = WallGrid;
        foreach (var point in Walk.Line(self.XY(), target.XY(), QuadrantSystem.SightStep))
        {
            if (!walls.At(point).IsWalkable)
                return false;
        }
        return true;
    }

    /// <summary>The units, doors and goal targets strictly inside a circle, ring of cells by ring, of all teams or of one.</summary>
    public QuadrantSystem.CircleSearch Within(Vector3 center, float radius, int? team = null) =>
        new(Cells, center, radius, team);

    /// <summary>Lets units walk into a cell, as when its door has been broken.</summary>
    public void UnlockGrid(Int2 cell)
    {
        var grid = PathFindingGrid;
        grid.SetGridObject(cell, grid.GetGridObject(cell) with { IsWalkable = true });
    }
}

/// <summary>The battle clock: engine time under the player's game speed and the pause. UI and routines do not follow it.</summary>
public sealed class BattleClock
{
    /// <summary>The factor of game speed 1.</summary>
    public float DefaultTimeSpeed { get; set; } = TimeSystem.NormalSpeed;

    /// <summary>The player's choice: 1 normal, 2 double, 0 stopped.</summary>
    public int GameSpeed { get; set; } = 1;

    /// <summary>0 is a pause, and anything below 1 slow motion. It carries over from level to level.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds of double speed earned by watching advertisements.</summary>
    public float TimeDoubleTimeRemaining { get; set; }

    public float GameTimeScale =>
        GameSpeed switch
        {
            0 => 0,
            2 => 2 * TimeScale,
            _ => DefaultTimeSpeed * TimeScale,
        };
}

/// <summary>The living units of each side in the last frame, and the statistics of one attempt at a level.</summary>
public sealed class BattleBooks
{
    public int HumanCount { get; internal set; }
    public int ZombieCount { get; internal set; }
    public int EnemyCount { get; internal set; }
    public int PlayerEntityCount { get; internal set; }

    public LevelSystem.AnalyzeData Analyze { get; set; } = new();
    public LevelSystem.AnalyzeEndLessData AnalyzeEndLess { get; } = new();

    /// <summary>The enemies killed in this level.</summary>
    public int DeadCount => Analyze.KillCount;
}

/// <summary>What a battle pays out, as a multiple of what it earns.</summary>
public sealed class IncomeRatios
{
    public int Blood { get; set; } = 1;
    public int Brain { get; set; } = 1;
    public float Energy { get; set; } = 1;

    public void Reset() => (Blood, Brain, Energy) = (1, 1, 1);
}
