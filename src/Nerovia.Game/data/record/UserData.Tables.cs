using System.Collections.Immutable;

namespace Nerovia;

// A record holds ids and levels that only the tables give a meaning to, and an edited one may hold what they lack.
public sealed partial class UserData
{
    /// <summary>The parts of the base that founding it opens.</summary>
    public static readonly ImmutableArray<MotherBaseAreaSwitchType> FoundingAreas =
    [
        MotherBaseAreaSwitchType.LeaderBuilding,
        MotherBaseAreaSwitchType.BloodBuilding,
        MotherBaseAreaSwitchType.Warehouse,
    ];

    /// <summary>
    /// No skill, upgrade, zombie or building stands outside its levels, where the next level's numbers would be sought
    /// past the end and a zombie's stats counted far past what play gives, the title's words are in their lists, the
    /// base's parts that the player opened are open, and the player is in a chapter that the tables have.
    /// </summary>
    /// <remarks>The login screen shows the title before the login makes the record live; each does this first.</remarks>
    internal UserData KeepToTheTables()
    {
        foreach (var skill in CharacterSkills.Values)
            if (Databases.Skills.GetCharacterSkillConfig(skill.Id) is { } config)
                skill.Level = Confined($"The level of skill {skill.Id}", skill.Level, config.MaxLevel);
        foreach (var (id, level) in UpgradeLevelDic.ToList())
            if (Databases.Upgrades.FindUpgrade(id) is { } config)
                UpgradeLevelDic[id] = Confined($"The level of upgrade {id}", level, config.MaxLevel);
        foreach (var zombie in ZombieDetailDic.Values)
        {
            zombie.Level = Confined($"The level of zombie {zombie.Id}", zombie.Level, NumericalSetup.ZombieMaxLevel);
            zombie.CurrentExp = Confined($"The experience of zombie {zombie.Id}", zombie.CurrentExp, zombie.NeededExp);
        }
        foreach (var (building, level) in MotherBaseBuildingLevelDic.ToList())
            if (Databases.Buildings.Tables.GetValueOrDefault(building) is { UpgradeConfigs: [_, ..] rows })
                MotherBaseBuildingLevelDic[building] = Confined(
                    $"The level of the {building} building",
                    level,
                    rows.Max(row => row.Level),
                    bottom: 1
                );
        var words = Databases.Users;
        if (words.FirstName.Count * words.SecondName.Count * words.ThirdName.Count > 0)
        {
            UserTitle.FirstNameIndex = Confined(
                "The title's first word",
                UserTitle.FirstNameIndex,
                words.FirstName.Count - 1
            );
            UserTitle.SecondNameIndex = Confined(
                "The title's second word",
                UserTitle.SecondNameIndex,
                words.SecondName.Count - 1
            );
            UserTitle.ThirdNameIndex = Confined(
                "The title's third word",
                UserTitle.ThirdNameIndex,
                words.ThirdName.Count - 1
            );
        }
        KeepOpenedAreas();
        if (Databases.Chapters.ChapterStories is [_, ..] chapters)
            CurrentChapterIndex = Confined("The chapter", CurrentChapterIndex, chapters.Count - 1);
        return this;
    }

    /// <summary>
    /// A founded base stays founded, and the parts of it that founding it and first wins have opened stay open: without
    /// the base's mark the map has no way back to it, and without the blood bank's plot, which its lesson opens and the
    /// map waits for, the player could go no further.
    /// </summary>
    private void KeepOpenedAreas()
    {
        // Founding the base builds the warehouse, after the escape turned the counters on; its mark shows the base's button.
        if (
            IsBuildingConstructionComplete(MotherBaseBuildingType.WareHouse)
            && !AnalyzeData.GetBool(Counters.HasMotherBase)
        )
        {
            Log.Warning("The base, which the player has founded, was not marked so, now marked.");
            AnalyzeData.Enable = true;
            AnalyzeData.EventKey(Counters.HasMotherBase, true);
        }
        List<MotherBaseAreaSwitchType> opened = AnalyzeData.GetBool(Counters.HasMotherBase) ? [.. FoundingAreas] : [];
        foreach (var level in Databases.Chapters.AllLevels.Where(level => GetCompleteLevelDetail(level.Id) is not null))
            opened.AddRange(
                level.OnLevelFirstCompleteEvents.OfType<EnableArea>().Select(open => open.MotherBaseAreaSwitchType)
            );
        foreach (var area in opened.Where(area => !MotherBaseAreaEnableList.Contains(area)))
        {
            Log.Warning($"The area {area}, which the player has opened, was closed, now open.");
            EnableArea(area);
        }
    }

    private static int Confined(string what, int value, int top, int bottom = 0)
    {
        int confined = Math.Clamp(value, bottom, top);
        if (confined != value)
            Log.Warning($"{what} was {value}, now {confined}.");
        return confined;
    }

    /// <summary>A unit that wears a skin that it does not have wears its first own one instead.</summary>
    private static void WearOwnSkins(Dictionary<int, UnitSkinData> wardrobes)
    {
        foreach (var (unitId, wardrobe) in wardrobes)
        {
            if (FindSkin(unitId, wardrobe.UsingSkinId) is not null)
                continue;
            int at = wardrobe.UnLockSkinList.FindIndex(skin => FindSkin(unitId, skin) is not null);
            if (at < 0)
                continue;
            int own = wardrobe.UnLockSkinList[at];
            Log.Warning($"The skin of unit {unitId} was {wardrobe.UsingSkinId}, which it does not have, now {own}.");
            (wardrobe.UsingSkinId, wardrobe.UsingSkinIndex) = (own, at);
        }
    }
}
