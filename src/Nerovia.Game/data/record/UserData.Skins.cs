/*
 * Tracks which skins the zombies and humans own and wear, and finds their pictures. The record
 * keeps skin ids for each unit, and FindSkin looks them up in the tables, giving null when either
 * side does not know the skin. IncrementalUpdateSkinData creates the units' entries and must run
 * first, because UnLockZombieSkin does nothing for a unit without one. CheckZombieHasSkinCanUnLock
 * compares a zombie's level with the tables and unlocks through the same method.
 */
namespace Nerovia;

public sealed partial class UserData
{
    public UnitSkinData? GetZombieSkinData(int unitId) => ZombiesSkinDataDic.GetValueOrDefault(unitId);

    public UnitSkinData? GetHumanSkinData(int unitId) => HumansSkinDataDic.GetValueOrDefault(unitId);

    public bool IsZombieSkinUnLock(int unitId, int skinId) =>
        GetZombieSkinData(unitId)?.UnLockSkinList.Contains(skinId) ?? false;

    public void UnLockZombieSkin(int unitId, int skinId)
    {
        // The skin is added within this test; a unit without an entry, or a skin already owned,
        // ends here with nothing changed.
        if (GetZombieSkinData(unitId) is not { } skins || !skins.UnLockSkinList.AddOnce(skinId))
            return;
        skins.UnLockSkinList.Sort();
        // Sorting can move the worn skin, so its index is sought again by id: wearing 5 in [1, 5]
        // is index 1, and after unlocking 3 the list is [1, 3, 5] and the index 2.
        skins.UsingSkinIndex = skins.UnLockSkinList.IndexOf(skins.UsingSkinId);
    }

    /// <summary>The skin that a zombie wears.</summary>
    public UnitSkinSpriteConfig? GetZombieSkinSpriteConfig(int unitId) =>
        FindSkin(unitId, GetZombieSkinData(unitId)?.UsingSkinId);

    public UnitSkinSpriteConfig? GetHumanSkinSpriteConfig(int unitId) =>
        FindSkin(unitId, GetHumanSkinData(unitId)?.UsingSkinId);

    public Sprite? GetZombieUsingSkinSprite(int unitId) =>
        GetZombieSkinSpriteConfig(unitId)?.UnitSprites.FirstOrDefault();

    /// <summary>The picture of a skin, owned or not.</summary>
    public Sprite? GetSkinSpriteForDatabase(int unitId, int skinId) =>
        FindSkin(unitId, skinId)?.UnitSprites.FirstOrDefault();

    /// <summary>Unlocks the skins that the zombie's level has earned, and returns the new ones.</summary>
    public List<int> CheckZombieHasSkinCanUnLock(int unitId)
    {
        if (GetZombieDetailData(unitId) is not { } zombie || Databases.Skins.FindUnitSkin(unitId) is not { } config)
            return [];
        // The list is fixed before anything is unlocked, since the query leaves out owned skins
        // and would come out empty if it ran again afterwards.
        var earned = config
            .UnitSkinSpriteConfigs.Where(skin => skin.SkinGetStyle == SkinGetStyle.UnLockGet)
            .Where(skin => zombie.Level >= skin.UnLockLevel && !IsZombieSkinUnLock(unitId, skin.SKinId))
            .Select(skin => skin.SKinId)
            .ToList();
        foreach (int skinId in earned)
            UnLockZombieSkin(unitId, skinId);
        return earned;
    }

    public void InitUnitSkinDic()
    {
        ZombiesSkinDataDic = [];
        HumansSkinDataDic = [];
        IncrementalUpdateSkinData();
    }

    /// <summary>Adds the units and free skins that are younger than the record, and takes off skins that are not there.</summary>
    public void IncrementalUpdateSkinData()
    {
        // A record from an older file may have no dictionary at all, so one is created before it
        // is filled.
        AddFreeSkins(ZombiesSkinDataDic ??= [], Databases.Skins.ZombieUnitSkinDataConfigs);
        AddFreeSkins(HumansSkinDataDic ??= [], Databases.Skins.HumanUnitSkinDataConfigs);
        // This follows the free skins, so that a unit whose worn skin is gone from the tables has
        // one to fall back on.
        WearOwnSkins(ZombiesSkinDataDic);
        WearOwnSkins(HumansSkinDataDic);
    }

    private static void AddFreeSkins(Dictionary<int, UnitSkinData> owned, List<UnitSkinDataConfig> configs)
    {
        foreach (var config in configs)
        {
            var free = config
                .UnitSkinSpriteConfigs.Where(skin => skin.SkinGetStyle == SkinGetStyle.InitGet)
                .Select(skin => skin.SKinId)
                .ToList();
            // A known unit only gains the free skins that it lacks and keeps the rest; a unit new
            // to the record starts with the free ones.
            if (owned.TryGetValue(config.UnitId, out var known))
                free.ForEach(skinId => known.UnLockSkinList.AddOnce(skinId));
            else
                owned[config.UnitId] = new UnitSkinData(free);
        }
    }

    /// <summary>
    /// A null id comes from a unit without an entry and gives null; 0 is looked up like any other
    /// id.
    /// </summary>
    private static UnitSkinSpriteConfig? FindSkin(int unitId, int? skinId) =>
        skinId is { } id ? Databases.Skins.FindUnitSkin(unitId)?.FindSkinSpriteConfig(id) : null;
}
