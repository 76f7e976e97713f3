namespace Nerovia;

// A record holds ids and levels that only the tables give a meaning to, and an edited one may hold what they lack.
public sealed partial class UserData
{
    /// <summary>No skill or upgrade stands above its top level, where the next level's numbers would be sought past the end.</summary>
    private void KeepToTheTables()
    {
        foreach (var skill in CharacterSkills.Values)
            if (Databases.Skills.GetCharacterSkillConfig(skill.Id) is { } config)
                skill.Level = Confined($"skill {skill.Id}", skill.Level, config.MaxLevel);
        foreach (var (id, level) in UpgradeLevelDic.ToList())
            if (Databases.Upgrades.FindUpgrade(id) is { } config)
                UpgradeLevelDic[id] = Confined($"upgrade {id}", level, config.MaxLevel);
    }

    private static int Confined(string what, int level, int top)
    {
        int confined = Math.Clamp(level, 0, top);
        if (confined != level)
            Log.Warning($"The level of {what} was {level}, now {confined}.");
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
