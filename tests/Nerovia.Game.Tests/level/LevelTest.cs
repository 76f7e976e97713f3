namespace Nerovia.Tests;

/// <summary>The booted game, playing a level that the test writes on a small yard.</summary>
public abstract class LevelTest : GameTest
{
    protected const int LevelId = 9900;

    /// <summary>A hut (H) with a door (D) on an open field, with a zone (Z) and two spots (A, B).</summary>
    private static readonly string[] s_Rows =
    [
        .. Enumerable.Repeat("..............................", 20),
        "..######......................",
        "..#H___#..........Z...........",
        "..#____#......................",
        "..#___H#.............Z........",
        "..##D###......................",
        "..............A........B......",
        .. Enumerable.Repeat("..............................", 4),
    ];

    protected static World Battle => World.Default!;
    protected static UserData Player => UserData.Instance;

    protected static Entity EntityOf(string name) => Conversion.EntityOf(Game.LevelManager.CurrentMap!.Find(name));

    protected static void Kill(string name) =>
        Battle.Append(EntityOf(name), new DamageEvent { Damage = Constant.MaxDamage });

    protected static Entity Zombie(float x, float y) =>
        CenterControlComponent.SpawnUnitEntity(
            Constant.PlayerZombieTeamId,
            Constant.DefaultZombieUnitId,
            new Vector3(x, y, 0)
        );

    protected static void Start(string sceneType = SceneTypes.Normal, StartLevelEvent? callbacks = null)
    {
        Game.LevelManager.StartLevel(Assets.Load<LevelDataConfig>("TestLevel"), callbacks, sceneType);
        StepUntil(() => CenterControlComponent.IsLevelStart);
    }

    protected static void Leave()
    {
        bool left = false;
        Game.Goal.EndLevel(() => left = true);
        StepUntil(() => left);
    }

    /// <summary>Writes the level's row and the objects of its scene.</summary>
    protected void WriteLevel(string row, string objects = "")
    {
        Write("TestYard", $"base: Ground\n/Map:\n  Map:\n    Rows: |\n      {string.Join("\n      ", s_Rows)}");
        Write("TestScene", $"base: TestYard\n{objects}");
        Write("TestLevel", $"type: LevelDataConfig\nId: {LevelId}\nName: Test\nScene: TestScene\n{row}");
        Reboot();
        Player.AnalyzeData.Enable = true;
    }
}
