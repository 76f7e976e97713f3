namespace Nerovia;

/// <summary>A group of units, scattered over a rectangle when the object first becomes active.</summary>
public sealed class DeployUnitArea : Deploy, IMapArea, IMapChecked
{
    [MainValue]
    public required UnitDeployController UnitDeployController;

    public Vector2 Size { get; set; } = new(2);

    public void Check(ContentCheck check, MapData map) => UnitDeployController.CheckRoom(check, this, map, Size);

    protected override void Convert(Entity entity, World world) =>
        UnitDeployController.Execute(Rect.Around(Node.Position.XY(), Size));
}

/// <summary>So many units of one kind, and what each of them drops.</summary>
public sealed class UnitDeployConfig : IContentChecked
{
    [MainValue]
    [RefersTo(typeof(UnitDataConfig))]
    public required int Id;
    public int Number = 1;
    public int TeamId = Constant.HumanTeamId;
    public List<DestroyRewardData> DestroyRewardDataList = [];
    public List<DestroyRewardItem> DestroyRewardItemList = [];

    public void Check(ContentCheck check) => check.RequireUnit(this, Id);
}

/// <summary>A list of units to bring onto the field, and the pool from which they are armed.</summary>
public sealed class UnitDeployController : IContentChecked
{
    private const int MostDraws = 1000;

    /// <summary>A row of up to this many units takes its spots and units on the stack: rows are a few dozen at most.</summary>
    private const int RowOnStack = 128;

    [MainValue]
    public List<UnitDeployConfig> UnitDeployConfigs = [];
    public string WeaponLibrary = "";

    public void Check(ContentCheck check) =>
        check.Require(
            WeaponLibrary == "" || Databases.Weapons.WeaponLibrary.ContainsKey(WeaponLibrary),
            $"there is no weapon library '{WeaponLibrary}'"
        );

    /// <summary>
    /// Spawns every row on walkable spots of the area. An area or a building deploys as it converts, often in mid-battle,
    /// and makes nothing for it but the units.
    /// </summary>
    /// <param name="countOf">Turns a row's number into the number spawned.</param>
    /// <param name="spawned">Takes the units, in the order they were made.</param>
    public void Execute(Rect area, Func<int, int>? countOf = null, List<Entity>? spawned = null)
    {
        var random = new Xorshift(Host.NextSeed());
        var battle = Battle.Current!;
        foreach (var row in UnitDeployConfigs)
            DeployRow(battle, row, countOf?.Invoke(row.Number) ?? row.Number, area, ref random, spawned);
    }

    private void DeployRow(
        Battle battle,
        UnitDeployConfig row,
        int count,
        Rect area,
        ref Xorshift random,
        List<Entity>? spawned
    )
    {
        Span<Vector3> spots = count <= RowOnStack ? stackalloc Vector3[count] : new Vector3[count];
        foreach (ref var spot in spots)
            spot = DrawSpot(battle.PathFindingGrid, area, ref random);
        Span<Entity> made = count <= RowOnStack ? stackalloc Entity[count] : new Entity[count];
        var units = CenterControlComponent.SpawnUnitEntities(battle.World, row.TeamId, row.Id, spots, made);
        foreach (var unit in units)
            DestroyRewards.Add(unit, row.DestroyRewardDataList, row.DestroyRewardItemList);
        ArmFromLibrary(battle.Random, row, units);
        spawned?.AddRange(units);
    }

    internal static void Arm(Entity unit, int weaponId)
    {
        if (weaponId == WeaponDatabase.BareHands)
            return;
        var world = World.Default!;
        world.Destroy(world.GetOrDefault<LinkWeaponData>(unit).WeaponEntity);
        CenterControlComponent.EquipWeapon(unit, weaponId);
    }

    /// <summary>An enemy that the player has met, and its weapon, may enter the collection with a win.</summary>
    internal static void OfferToCollection(int teamId, int unitId, int weaponId)
    {
        if (!GameUtility.IsPlayerEnemy(teamId))
            return;
        Game.Goal.AddToPictorialBookParas(new(PictorialBookType.Unit, unitId));
        if (weaponId != WeaponDatabase.BareHands)
            Game.Goal.AddToPictorialBookParas(new(PictorialBookType.Weapon, weaponId));
    }

    internal static void CheckRoom(ContentCheck check, Behaviour owner, MapData map, Vector2 size)
    {
        var area = Rect.Around(owner.Node.Position.XY(), size);
        bool hasRoom = map.Cells.Any(cell =>
            map.Grid.GetGridObject(cell).IsWalkable && area.Overlaps(new Rect(cell, Vector2.One))
        );
        check.Require(owner, hasRoom, $"{owner.Node.Name} has no walkable ground");
    }

    private static Vector3 DrawSpot(Grid<GridNode> grid, Rect area, ref Xorshift random)
    {
        for (int draws = 0; ; draws++)
        {
            var spot = (area.Min + new Vector2(random.NextFloat(), random.NextFloat()) * area.Size).WithZ();
            if (grid.At(spot).IsWalkable)
                return spot;
            if (draws < MostDraws)
                continue;
            Log.Error("该地区无法创建单位");
            return spot;
        }
    }

    /// <summary>Each unit draws once by weight, and stays unarmed when that weapon's limit for the row is used up.</summary>
    private void ArmFromLibrary(RandomSource random, UnitDeployConfig row, ReadOnlySpan<Entity> units)
    {
        if (
            Databases.Weapons.WeaponLibrary.GetValueOrDefault(WeaponLibrary)?.FindAll(weapon => weapon.Weight > 0)
            is not [_, ..] pool
        )
            return;
        var handedOut = new Dictionary<WeaponDetail, int>();
        foreach (var unit in units)
        {
            var weapon = random.GetRandom(pool, candidate => candidate.Weight);
            handedOut[weapon] = handedOut.GetValueOrDefault(weapon) + 1;
            if (handedOut[weapon] > weapon.Limit || weapon.Id == WeaponDatabase.BareHands)
                continue;
            Arm(unit, weapon.Id);
            OfferToCollection(row.TeamId, row.Id, weapon.Id);
        }
    }
}
