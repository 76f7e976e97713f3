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
        if (Array.ConvertAll(Guids, FindCar) is not [{ } up, { } down, { } side, { } leftDown, { } rightUp])
        {
            Log.Error($"{Node.Path} cannot turn: one of {string.Join(", ", Guids)} is no car.");
            return;
        }
        var leftUp = rightUp with { Scale = rightUp.Scale with { X = -rightUp.Scale.X } };
        world.Add(entity, new EightDir(down, up, side, side, leftDown, leftDown, leftUp, leftUp));
    }

    private static SpriteUvScaleData? FindCar(string guid) =>
        Databases.Get<StaticUnitDatabase>().CarUnitDataConfigs.Find(row => row.StaticUnitGuid == guid)?.UvScaleData;
}
