namespace Nerovia;

/// <summary>Lets a vehicle turn. Five car rows do for eight headings, because heading right mirrors the whole entity.</summary>
public sealed class EightDirAuthoring : Authoring, IContentChecked
{
    /// <summary>Stands for the guids that are left out: "car_red" gives "car_red_up", "car_red_leftdown" and so on.</summary>
    [MainValue]
    public string? Kind;
    public string? UpGuid;
    public string? DownGuid;
    public string? LeftGuid;
    public string? LeftDownGuid;
    public string? RightUpGuid;

    private string[] Guids =>
        [
            UpGuid ?? $"{Kind}_up",
            DownGuid ?? $"{Kind}_down",
            LeftGuid ?? $"{Kind}_left",
            LeftDownGuid ?? $"{Kind}_leftdown",
            RightUpGuid ?? $"{Kind}_rightup",
        ];

    public void Check(ContentCheck check)
    {
        foreach (string guid in Guids)
            check.Require(FindCar(guid) is not null, $"there is no car '{guid}'");
    }

    protected override void Convert(Entity entity, World world)
    {
        // Rows looked up without making their guids, as a car may switch on in mid-battle.
        if (
            FindCar(UpGuid, "_up") is not { } up
            || FindCar(DownGuid, "_down") is not { } down
            || FindCar(LeftGuid, "_left") is not { } side
            || FindCar(LeftDownGuid, "_leftdown") is not { } leftDown
            || FindCar(RightUpGuid, "_rightup") is not { } rightUp
        )
        {
            Log.Error($"{Node.Path} cannot turn: one of {string.Join(", ", Guids)} is no car.");
            return;
        }
        var leftUp = rightUp with { Scale = rightUp.Scale with { X = -rightUp.Scale.X } };
        world.Add(entity, new EightDir(down, up, side, side, leftDown, leftDown, leftUp, leftUp));
    }

    private static SpriteUvScaleData? FindCar(string guid) =>
        Databases.Get<StaticUnitDatabase>().CarUnitDataConfigs.Find(row => row.StaticUnitGuid == guid)?.UvScaleData;

    /// <summary>The row of the guid given, or else of the kind's guid with this ending.</summary>
    private SpriteUvScaleData? FindCar(string? guid, string ending)
    {
        foreach (var row in Databases.Get<StaticUnitDatabase>().CarUnitDataConfigs)
        {
            string rowGuid = row.StaticUnitGuid;
            if (
                guid is not null
                    ? rowGuid == guid
                    : rowGuid.Length == (Kind?.Length ?? 0) + ending.Length
                        && rowGuid.StartsWith(Kind ?? "", StringComparison.Ordinal)
                        && rowGuid.EndsWith(ending, StringComparison.Ordinal)
            )
                return row.UvScaleData;
        }
        return null;
    }
}
