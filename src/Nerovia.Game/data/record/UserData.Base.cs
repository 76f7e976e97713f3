namespace Nerovia;

public sealed partial class UserData
{
    public void EnableArea(MotherBaseAreaSwitchType area) => MotherBaseAreaEnableList.AddOnce(area);

    public bool IsBuildingConstructionComplete(MotherBaseBuildingType building) =>
        MotherBaseBuildingLevelDic.ContainsKey(building);

    public void ConstructionComplete(MotherBaseBuildingType building) => MotherBaseBuildingLevelDic.TryAdd(building, 1);

    /// <summary>Whether an item has gone into a building that stands, as its plans do.</summary>
    public bool HasBuiltWith(int itemId) =>
        Databases.Buildings.Tables.Any(entry =>
            entry.Value.ItemRequires.Exists(need => need.Id == itemId) && IsBuildingConstructionComplete(entry.Key)
        );

    /// <summary>The row of a building's next level; null when it is not built or at its top.</summary>
    public MotherBaseBuildingUpgradeConfig? GetNextBuildingUpgrade(MotherBaseBuildingType building) =>
        MotherBaseBuildingLevelDic.TryGetValue(building, out int level)
            ? Databases.Buildings.Tables.GetValueOrDefault(building)?.UpgradeConfigs.Find(row => row.Level > level)
            : null;

    /// <summary>Raises a building by one level and announces the upgrades that this opens; the caller pays.</summary>
    public void UpgradeBuilding(MotherBaseBuildingType building)
    {
        if (GetNextBuildingUpgrade(building) is not { } next)
            return;
        MotherBaseBuildingLevelDic[building]++;
        foreach (int id in next.UpgradeItem)
        {
            UnlockUpgrade(id);
            if (Databases.Upgrades.FindUpgrade(id) is { } upgrade)
                Notices.Post(new NewUpgradeNotice(upgrade));
        }
    }

    /// <summary>Lets a person into the base, once, with every chat of their style still to play.</summary>
    public void AddFreePerson(int unitId, Vector3 position, float chatProbability, ChatPersonStyle style)
    {
        var chats = Databases.Get<MotherBaseFreePersonChatDatabase>().PersonChatLibrary.GetValueOrDefault(style) ?? [];
        MotherBaseFreePersonChatDic.TryAdd(
            unitId,
            new MotherBaseFreePersonData
            {
                UnitId = unitId,
                Position = position,
                ChatProbability = chatProbability,
                ChatStyle = style,
                Guids = chats.ConvertAll(chat => chat.Guid),
            }
        );
    }
}
