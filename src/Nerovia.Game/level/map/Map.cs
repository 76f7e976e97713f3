namespace Nerovia;

/// <summary>An entry of a map's legend. One without a surface stands on the ground that is around it.</summary>
public sealed class MapTile : Tile
{
    /// <summary>Stops walking but not sight: water, a fence, a parked car. Walls stop both by themselves.</summary>
    public bool Solid;

    /// <summary>Scenery that stands in the cell; of several, each cell takes one.</summary>
    public Sprite[] Prop = [];

    /// <summary>The cells that a solid prop covers, from its own to the right and up.</summary>
    public Int2 Footprint = new(1, 1);
}

/// <summary>The root of a level's ground: rows of characters, north first, from which tiles, scenery and grids derive.</summary>
public sealed class Map : Behaviour, IClearOfOffers
{
    /// <summary>How far above its feet a unit is drawn, where a tap at it lands.</summary>
    private const float UnitHeight = 1.2f;

    private MapData? m_MapData;
    private Query? m_Enemies;

    /// <summary>A capital or digit that the legend lacks is a mark: a place for objects, see <see cref="Place"/>.</summary>
    public required string Rows;
    public Dictionary<char, MapTile> Legend = [];

    /// <summary>Tints the ground and the scenery, for dusk and night.</summary>
    public Color Light = Color.White;

    /// <summary>What the camera shows first; unless given, the middle of the map.</summary>
    public Node? CameraStart;
    public List<Node> PoliceCarPoint = [];

    public MapData MapData => m_MapData ??= new MapData(Rows, Legend);
    public Rect Size => MapData.Grid.Area;
    public Vector3 CameraStartPos => CameraStart?.Position ?? Size.Center.WithZ();

    /// <summary>The enemies of a fight, whom the player watches and taps at.</summary>
    bool IClearOfOffers.LiesUnder(Rect screen)
    {
        if (
            !CenterControlComponent.IsInLevel
            || World.Default is not { IsDisposed: false } world
            || Camera.Main is not { } camera
        )
            return false;
        foreach (var enemy in EnemiesIn(world))
        {
            var feet = world.Get<LocalToWorld>(enemy).Position.XY();
            if (
                Rect.Between(camera.WorldToScreen(feet), camera.WorldToScreen(feet + new Vector2(0, UnitHeight)))
                    .Overlaps(screen)
            )
                return true;
        }
        return false;
    }

    /// <summary>The enemies' query, made with the map, not as a tip of the HUD's first asks whether they lie under it.</summary>
    private Query EnemiesIn(World world)
    {
        if (m_Enemies?.World != world)
            m_Enemies = world.Query().All(typeof(HumanData), typeof(LocalToWorld)).None(typeof(Dead));
        return m_Enemies;
    }

    /// <summary>Moves the scene's objects to their marks and closes the cells of its doors.</summary>
    internal void Arrange(IEnumerable<Node> roots)
    {
        foreach (var place in roots.SelectMany(root => root.GetAllInChildren<Place>()))
            place.Apply(MapData);
        foreach (var door in roots.Where(root => root.Active).SelectMany(root => root.GetAllInChildren<DeployDoor>()))
            door.Close(MapData.Grid);
    }

    protected override void OnCreate()
    {
        Arrange(Node.Scene!.Roots);
        Node.Add<TileMap>(tiles => tiles.Color = Light).Fill(MapData.Size, MapData.TileAt);
        foreach (var cell in MapData.Cells)
            if (MapData.EntryAt(cell) is { Prop.Length: > 0 } entry)
                AddProp(cell, entry);
        if (World.Default is { } world)
        {
            world.Resource<Battle>().SetGrid(MapData.Grid, MapData.WallGrid);
            _ = EnemiesIn(world);
        }
    }

    /// <summary>The query holds its world, which must go with the level although what held the map may keep it a while.</summary>
    protected override void OnDestroy() => m_Enemies = null;

    private void AddProp(Int2 cell, MapTile entry)
    {
        var sprite = entry.Prop[(int)(Maths.Noise(cell.Y, cell.X) * entry.Prop.Length)];
        var prop = new Node(sprite.Name, Node) { Position = Place.FeetIn(new Rect(cell, entry.Footprint)).WithDepth() };
        prop.Add<SpriteRenderer>(drawing => (drawing.Sprite, drawing.Color) = (sprite, Light));
    }
}

/// <summary>A behaviour that takes its size from the marks at which it is placed.</summary>
public interface IMapArea
{
    Vector2 Size { set; }
}

/// <summary>Puts its object at a mark of the map. A mark that is written more than once spans the box around them all.</summary>
public sealed class Place : Behaviour
{
    private const float FeetAboveEdge = 0.1f;

    [MainValue]
    public required char Mark;
    public Vector2 Offset;

    /// <summary>Where a drawing that stands in the box has its feet.</summary>
    internal static Vector2 FeetIn(Rect box) => new(box.Center.X, box.Y + FeetAboveEdge);

    internal void Apply(MapData map)
    {
        if (map.FindMark(Mark) is not { } box)
            return;
        var point =
            Node.Get<DeployDoor>() is not null ? new(box.Center.X, box.Y)
            : Node.Get<DeployStaticUnit>() is not null ? FeetIn(box)
            : box.Center;
        Node.Position = (point + Offset).WithZ(Node.Position.Z);
        if (box.Size == Vector2.One)
            return;
        foreach (var area in Node.Behaviours.OfType<IMapArea>())
            area.Size = box.Size;
    }
}
