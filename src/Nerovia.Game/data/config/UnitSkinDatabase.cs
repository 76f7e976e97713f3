namespace Nerovia;

public enum SkinGetStyle
{
    /// <summary>Owned from the start.</summary>
    InitGet,

    /// <summary>Earned by the zombie's level.</summary>
    UnLockGet,
    BlindBoxGet,
    NewYearActivity,
}

/// <summary>The skins of every kind of unit. It has no file: skins are written in their units' rows.</summary>
public sealed class UnitSkinDatabase : Database
{
    private Dictionary<int, UnitSkinDataConfig> m_ByUnit = [];

    public List<UnitSkinDataConfig> ZombieUnitSkinDataConfigs { get; private set; } = [];
    public List<UnitSkinDataConfig> HumanUnitSkinDataConfigs { get; private set; } = [];

    public UnitSkinDataConfig? FindUnitSkin(int unitId) => m_ByUnit.GetValueOrDefault(unitId);

    protected internal override void Link()
    {
        ZombieUnitSkinDataConfigs = SkinsOf(Databases.Units.ZombieUnitDataConfigs);
        HumanUnitSkinDataConfigs = SkinsOf(Databases.Units.HumanUnitDataConfigs);
        m_ByUnit = ZombieUnitSkinDataConfigs.Concat(HumanUnitSkinDataConfigs).ToDictionary(skins => skins.UnitId);
    }

    private static List<UnitSkinDataConfig> SkinsOf(List<UnitDataConfig> units) =>
        [
            .. units
                .DistinctBy(unit => unit.UnitId)
                .Select(unit => new UnitSkinDataConfig(unit.UnitType, unit.UnitId, unit.Skins ?? [])),
        ];
}

/// <summary>The skins of one kind of unit.</summary>
public sealed record UnitSkinDataConfig(UnitType UnitType, int UnitId, List<UnitSkinSpriteConfig> UnitSkinSpriteConfigs)
{
    public UnitSkinSpriteConfig? FindSkinSpriteConfig(int skinId)
    {
        // No lambda: every spawn comes through here, and would allocate it.
        foreach (var skin in UnitSkinSpriteConfigs)
        {
            if (skin.SKinId == skinId)
                return skin;
        }
        return null;
    }
}

/// <summary>One skin of a unit.</summary>
public sealed class UnitSkinSpriteConfig
{
    private List<Sprite>? m_UnitSprites;

    /// <summary>Unique among its unit's skins.</summary>
    public int SKinId;
    public LocalText SkinName;
    public LocalText Desc;
    public SkinGetStyle SkinGetStyle;
    public int UnLockLevel = -1;

    /// <summary>Shown darkened until it is owned.</summary>
    public bool IsNeedHide;

    /// <summary>Its looks; a crowd has several, and each unit draws one.</summary>
    [MainValue]
    public required List<SpriteSheetAnimator> SpriteSheetAnimator;

    /// <summary>Its pictures for the UI; unless given, the large drawings of its looks.</summary>
    public List<Sprite> UnitSprites
    {
        get =>
            m_UnitSprites ??= [
                .. SpriteSheetAnimator.Select(look => Art.FindSprite(look.Name + "_large")).OfType<Sprite>(),
            ];
        set => m_UnitSprites = value;
    }
}
