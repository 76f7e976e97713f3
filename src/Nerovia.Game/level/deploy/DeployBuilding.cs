namespace Nerovia;

/// <summary>A door, which closes its cells until it is broken. Its object stands at the middle of their lower edge.</summary>
public sealed class DeployDoor : DeployStaticUnit, IMapArea, IMapChecked
{
    /// <summary>Paths lead through a closed door, but prefer an open way that is not much longer.</summary>
    private const int ClosedCost = 20;

    /// <summary>At the end of a wider door a zombie is out of reach of its middle, and would push against it for ever.</summary>
    private const int Widest = 2;

    /// <summary>A door is on the humans' side unless it says otherwise, or no zombie would attack it.</summary>
    public DeployDoor() => TeamId = Constant.HumanTeamId;

    /// <summary>From the object to the spot that attackers aim at; unless given, the middle of its cells.</summary>
    public Vector3? AttackPosOffSet;

    /// <summary>The cells that it closes, across and up.</summary>
    public Vector2 Size
    {
        get => Bounds;
        set => Bounds = value;
    }

    public Vector3 AttackPos => Node.Position + Reach;
    public IEnumerable<Int2> ReleasePos =>
        MapData.CellsOf(Int2.Floor(Node.Position.XY() + new Vector2(0.5f - Size.X / 2, 0.5f)), Int2.Floor(Size));

    private Vector3 Reach => AttackPosOffSet ?? new Vector3(0, Size.Y / 2, 0);

    public void Check(ContentCheck check, MapData map)
    {
        check.Require(
            this,
            Math.Max(Size.X, Size.Y) <= Widest,
            $"{Node.Name} is over {Widest} cells wide: use two doors"
        );
        check.Require(
            this,
            ReleasePos.All(cell =>
                map.Grid.Contains(cell) && map.EntryAt(cell) is not ({ IsWall: true } or { Solid: true })
            ),
            $"{Node.Name} needs a gap to stand in"
        );
    }

    internal void Close(Grid<GridNode> grid)
    {
        foreach (var cell in ReleasePos)
            MapData.Block(grid, cell, ClosedCost);
    }

    protected override void HandleConvert(Entity entity, World world, StaticUnitDataConfig row)
    {
        Close(world.Resource<Battle>().PathFindingGrid);
        // The entity stands where it is attacked; the drawing and its last effect stay where the door is.
        world.Add(entity, new Translation(world.Get<Translation>(entity).Value + Reach));
        world.Add(entity, new SpriteTransform(-Reach));
        world.Get<BoundsData>(entity).Pivot = new Vector2(0.5f);
        if (world.TryGet(entity, out EffectOnDestroyData effect))
            world.Add(entity, effect with { PositionOffset = effect.PositionOffset - Reach });
        world.Add<DamageEvent>(entity);
        world.Add(entity, new DoorData { AttackWorldPos = AttackPos });
        world.AddBuffer<ReleasePosBuffer>(entity, [.. ReleasePos.Select(cell => new ReleasePosBuffer(cell))]);
    }
}

/// <summary>A rectangle that humans hold. No zombie can be deployed in it while one of them is inside.</summary>
public sealed class DeployBuilding : Deploy, IMapArea, IMapChecked
{
    /// <summary>Unless given, the doors beneath this object.</summary>
    public List<DeployDoor>? Doors;
    public bool IsOpen;

    /// <summary>Refuses zombies even when it is empty.</summary>
    public bool CantSpawnZombie;

    [MainValue]
    public UnitDeployController UnitDeployController = new();

    public Vector2 Size { get; set; }

    private Rect Area => Rect.Around(Node.Position.XY(), Size);

    public void Check(ContentCheck check, MapData map) => UnitDeployController.CheckRoom(check, this, map, Size);

    protected override void Convert(Entity entity, World world)
    {
        var building = new BuildingData
        {
            AreaSize = Size,
            XMin = Area.X,
            XMax = Area.XMax,
            YMin = Area.Y,
            YMax = Area.YMax,
            IsOpen = IsOpen,
            CantSpawnZombie = CantSpawnZombie,
        };
        world.Add(entity, building);

        var grid = world.Resource<Battle>().PathFindingGrid;
        var floor = world.AddBuffer<WalkableCell>(entity);
        foreach (var step in MapData.CellsOf(default, Int2.Floor(Size + Vector2.One)))
            if ((Area.Min + step).WithZ() is var point && building.IsInBuilding(point) && grid.At(point).IsWalkable)
                floor.Add(new WalkableCell(grid.GetXY(point)));

        UnitDeployController.Execute(Area);
        InvokeAddToGoal(entity);
    }

    // By now the doors have converted too, in whichever order, so only their building is left to tell them.
    protected override void AfterConvert(Entity entity, World world)
    {
        var doors = world.AddBuffer<DoorDataBuffer>(entity);
        foreach (var door in Doors ?? Node.GetAllInChildren<DeployDoor>())
        {
            if (door is null)
            {
                Log.Error($"{Node.Name}有一个门为NULL");
                continue;
            }
            doors.Add(new DoorDataBuffer(Conversion.EntityOf(door), door.AttackPos));
            world.Add(
                Conversion.EntityOf(door),
                new DoorData { BelongBuilding = entity, AttackWorldPos = door.AttackPos }
            );
        }
    }
}
