namespace Nerovia.Tests;

/// <summary>A battle world with every system, stepped by the real frame. Battle time runs at 1, not at the game's 1.1.</summary>
public abstract class BattleTest : EngineTest
{
    protected BattleTest(bool withGameContent = false)
        : base(withGameContent) => NewBattle();

    protected World World { get; private set; } = null!;

    /// <summary>The state of the test's battle: its grids, maps, clock and books.</summary>
    protected Battle State => World.Resource<Battle>();

    /// <summary>Replaces the world with a fresh one on an open field of 30 x 30.</summary>
    protected void NewBattle()
    {
        World = BattleWorld.Create();
        State.Clock.DefaultTimeSpeed = 1;
        Map([.. Enumerable.Repeat(new string('.', 30), 30)]);
    }

    /// <summary>Sets the grids from rows, the top one first: '#' wall, '~' water, 'D' closed door, anything else ground.</summary>
    protected void Map(params string[] rows)
    {
        var path = new Grid<GridNode>(rows[0].Length, rows.Length);
        var sight = new Grid<GridNode>(path.Width, path.Height);
        for (int i = 0; i < path.GridArray.Length; i++)
        {
            var (x, y) = path.CellAt(i);
            char kind = rows[^(y + 1)][x];
            int cost = kind is '#' or '~' ? Constant.BlockCost : 0;
            path.GridArray[i] = new GridNode(x, y) { IsWalkable = cost == 0 && kind != 'D', Cost = cost };
            sight.GridArray[i] = new GridNode(x, y) { IsWalkable = kind != '#' };
        }
        State.SetGrid(path, sight);
    }

    /// <summary>The open field with one cell walled in on all sides, the cell whose centre is (9.5, 11.5).</summary>
    protected void MapWithAWalledCell() =>
        Map([
            .. Enumerable.Repeat(new string('.', 30), 17),
            "........###...................",
            "........#.#...................",
            "........###...................",
            .. Enumerable.Repeat(new string('.', 30), 10),
        ]);

    /// <summary>An entity with a transform and the given components; buffer elements are appended.</summary>
    protected Entity Spawn(float x, float y, params object[] components)
    {
        var entity = World.Create(Transforms.Archetype);
        World.Set(entity, new Translation(new Vector2(x, y).WithDepth()));
        foreach (object component in components)
            World.AddBoxed(entity, component);
        return entity;
    }

    /// <summary>A unit with 100 hit points and speed 2 that is hashed and can walk, but neither thinks nor fights.</summary>
    protected Entity Walker(float x, float y, int team = Constant.PlayerZombieTeamId, params object[] components)
    {
        const float Speed = 2;
        bool zombie = team == Constant.PlayerZombieTeamId;
        var unit = Spawn(
            x,
            y,
            [
                new TeamId(team),
                new UnitData { UnitType = zombie ? UnitType.Zombie : UnitType.Human },
                zombie ? new ZombieData() : new HumanData(),
                new HPData(100),
                new SpeedData(Speed, new Vector2(x, y).WithDepth()),
                new BoundsData(),
                new PathFollow(),
                new ORCAAgent(team, Speed),
                .. components,
            ]
        );
        World.Add<PathPos>(unit);
        return unit;
    }

    /// <summary>A real unit from its row, on its kind's usual team unless given one. It needs the game's content.</summary>
    protected static Entity Unit(int unitId, float x, float y, int? team = null)
    {
        if (UserData.Instance.GetStatValue(StatType.ZombieBasicAttributesTimes) == 0)
            UserData.Instance.Activate();
        team ??= unitId >= UnitDatabase.FirstZombieId ? Constant.PlayerZombieTeamId : Constant.HumanTeamId;
        return CenterControlComponent.SpawnUnitEntity(team.Value, unitId, new Vector3(x, y, 0));
    }

    /// <summary>A real unit that stays where it is put, and strikes nobody.</summary>
    protected Entity Rooted(int unitId, float x, float y)
    {
        var unit = Unit(unitId, x, y);
        World.Add(unit, new Dizziness(SwarmMath.Infinity));
        return unit;
    }

    /// <summary>Marks a strike of the unit at the target in this frame, as its attack does.</summary>
    protected void Struck(Entity unit, Entity target) =>
        World.Set(
            unit,
            new AttackAction
            {
                Target = target,
                AttackStatus = AttackStatus.AttackTarget,
                IsAttack = true,
            }
        );

    /// <summary>The hit points that a unit lacks, to the nearest whole one.</summary>
    protected float HpLost(Entity unit) =>
        MathF.Round(World.Get<HPData>(unit).Hp.OriginalValue - World.Get<HPData>(unit).Hp.CurrentValue);

    protected Vector2 PositionOf(Entity entity) => World.Get<Translation>(entity).Value.XY();

    protected void SendTo(Entity unit, float x, float y, Entity target = default) =>
        World.Add(
            unit,
            PathFindingParams.Between(State.PathFindingGrid, PositionOf(unit).WithZ(), new Vector3(x, y, 0), target)
        );

    /// <summary>Every entity that has the component.</summary>
    protected Entity[] AllWith<T>()
        where T : struct => World.Query().All(typeof(T)).ToArray();
}
