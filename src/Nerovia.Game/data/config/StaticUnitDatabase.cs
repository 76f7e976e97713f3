namespace Nerovia;

/// <summary>The props of levels. A scene object names its row by guid.</summary>
public sealed class StaticUnitDatabase : Database
{
    private Dictionary<string, List<StaticUnitDataConfig>> m_Groups = [];
    private Dictionary<string, StaticUnitDataConfig> m_ByGuid = [];

    public List<StaticUnitDataConfig> CarUnitDataConfigs = [];
    public List<StaticUnitDataConfig> DoorUnitDataConfigs = [];
    public List<StaticUnitDataConfig> ItemUnitDataConfigs = [];
    public List<StaticUnitDataConfig> TreeUnitDataConfigs = [];
    public List<StaticUnitDataConfig> WallUnitDataConfigs = [];

    public IEnumerable<StaticUnitDataConfig> All => m_Groups.Values.SelectMany(rows => rows);

    /// <summary>The five lists by their keys: Car, Door, Item, Wall and Tree.</summary>
    public IReadOnlyDictionary<string, List<StaticUnitDataConfig>> GetFolderConfig() => m_Groups;

    public StaticUnitDataConfig? Find(string guid) => m_ByGuid.GetValueOrDefault(guid);

    protected internal override void Link()
    {
        m_Groups = new()
        {
            ["Car"] = CarUnitDataConfigs,
            ["Door"] = DoorUnitDataConfigs,
            ["Item"] = ItemUnitDataConfigs,
            ["Wall"] = WallUnitDataConfigs,
            ["Tree"] = TreeUnitDataConfigs,
        };
        m_ByGuid = All.DistinctBy(row => row.StaticUnitGuid).ToDictionary(row => row.StaticUnitGuid);
    }

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(All, row => row.StaticUnitGuid);
        foreach (var row in All.Where(row => !string.IsNullOrEmpty(row.BrokenStaticUnitGuid)))
            check.Require(
                row,
                Find(row.BrokenStaticUnitGuid!) is not null,
                $"there is no prop '{row.BrokenStaticUnitGuid}'"
            );
    }
}

/// <summary>One prop; a plain one may be written as its sprite alone.</summary>
public sealed class StaticUnitDataConfig
{
    private string? m_StaticUnitGuid;

    [MainValue]
    public required Sprite Sprite;
    public LocalText Name;
    public int Hp;
    public Vector2 Pivot = new(0.5f, 0);
    public SpriteSheetAnimator? SpriteSheetAnimator;

    /// <summary>The row that takes its place when it is destroyed.</summary>
    public string? BrokenStaticUnitGuid;
    public EffectDeployConfig? EffectOnDestroy;

    public SpriteUvScaleData UvScaleData => SpriteUvScaleData.Of(Sprite);

    /// <summary>Unless given, its sprite's name.</summary>
    public string StaticUnitGuid
    {
        get => m_StaticUnitGuid ?? Sprite?.Name ?? "";
        set => m_StaticUnitGuid = value;
    }
}
