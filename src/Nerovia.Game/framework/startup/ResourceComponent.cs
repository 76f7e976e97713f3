using System.Runtime.CompilerServices;

namespace Nerovia;

public sealed partial class Game
{
    public static ResourceComponent Resource => Service<ResourceComponent>();
}

/// <summary>The pictures of one currency: the small icon, and larger ones where it has them.</summary>
public sealed class CurrencyIcons
{
    public required Sprite Icon;
    public Sprite? HD;
    public Sprite? Reward;
    public Sprite? Ad;
}

/// <summary>A stage medal, won and not yet won.</summary>
public sealed class MedalSprites
{
    public required Sprite Normal;
    public required Sprite Disable;
}

/// <summary>A trophy for a page of its own, and for a list.</summary>
public sealed class TrophySprites
{
    public required Sprite Large;
    public required Sprite Small;
}

/// <summary>What marks a rare find in a blind box.</summary>
public sealed class RaritySprites
{
    public required Sprite Label;
    public required Sprite LabelHd;
    public required Sprite Light;
}

/// <summary>The art that many screens share, by what it stands for, and the one boss music.</summary>
public sealed class ResourceComponent : CorvaleFrameworkComponent, IContentChecked
{
    public required Curve DialogScaleAnimationCurve;
    public required Color RedBlood;
    public required Color TameBlood;
    public required Dictionary<CurrencyType, CurrencyIcons> Currencies;
    public required Dictionary<LimitLevelType, Sprite> LimitLevels;

    /// <summary>Gold, silver and bronze.</summary>
    public required List<MedalSprites> Medals;

    public required Dictionary<AchievementTrophyType, TrophySprites> Trophies;
    public required Dictionary<BlindBoxRewardType, RaritySprites> BlindBoxRewards;
    public required Dictionary<CombatSpecialType, Sprite> CombatSpecialAds;

    private SoundInstance m_BossBGMEventInstance;

    /// <summary>The colour of spilt blood in this build.</summary>
    public Color BloodColor => BuildConfiguration.Instance.R18 ? RedBlood : TameBlood;

    public static string GetCurrencyIconName(CurrencyType currencyType) =>
        Game.Resource.GetCurrencyTypeIcon(currencyType).Name;

    public static string GetLimitLevelIconName(LimitLevelType limitLevelType) =>
        Game.Resource.GetLimitLevelIcon(limitLevelType).Name;

    /// <summary>Medal 0 (gold) to 2 (bronze), bright or dull; null for any other number.</summary>
    public Sprite? GetStageSprite(int i, bool status) =>
        status ? Medals.ElementAtOrDefault(i)?.Normal : Medals.ElementAtOrDefault(i)?.Disable;

    public Sprite GetCurrencyTypeIcon(CurrencyType currencyType) => Row(Currencies, currencyType).Icon;

    public Sprite GetCurrencyTypeHDIcon(CurrencyType currencyType) =>
        Row(Currencies, currencyType).HD ?? GetCurrencyTypeIcon(currencyType);

    public Sprite? GetCurrencyTypeRewardIcon(CurrencyType currencyType) =>
        Currencies.GetValueOrDefault(currencyType)?.Reward;

    public Sprite? GetCurrencyTypeAdIcon(CurrencyType currencyType) => Currencies.GetValueOrDefault(currencyType)?.Ad;

    public Sprite GetLimitLevelIcon(LimitLevelType limitLevelType) => Row(LimitLevels, limitLevelType);

    public Sprite GetTrophySprite(AchievementTrophyType achievementTrophyType) =>
        Row(Trophies, achievementTrophyType).Large;

    public Sprite GetSmallTrophySprite(AchievementTrophyType achievementTrophyType) =>
        Row(Trophies, achievementTrophyType).Small;

    public Sprite GetBlindBoxRewardTypeLabelSprite(BlindBoxRewardType blindBoxRewardType) =>
        Row(BlindBoxRewards, blindBoxRewardType).Label;

    public Sprite GetBlindBoxRewardTypeLabelHdSprite(BlindBoxRewardType blindBoxRewardType) =>
        Row(BlindBoxRewards, blindBoxRewardType).LabelHd;

    public Sprite GetBlindBoxRewardTypeLightSprite(BlindBoxRewardType blindBoxRewardType) =>
        Row(BlindBoxRewards, blindBoxRewardType).Light;

    public Sprite? GetCombatSpecialAdIcon(CombatSpecialType combatSpecialType) =>
        CombatSpecialAds.GetValueOrDefault(combatSpecialType);

    /// <summary>Starts the boss music, unless one is playing already.</summary>
    public void PlayBossResonoEvent(Sound eventReference)
    {
        if (!m_BossBGMEventInstance.IsValid)
            m_BossBGMEventInstance = Game.Resono.StartEvent(eventReference.Path);
    }

    public void SetBossResonoEventParam(string paraName, string label)
    {
        if (m_BossBGMEventInstance.IsValid)
            m_BossBGMEventInstance.SetParameter(paraName, label);
    }

    public void StopBossResonoEvent() => m_BossBGMEventInstance.Stop();

    void IContentChecked.Check(ContentCheck check)
    {
        foreach (var currency in Enum.GetValues<CurrencyType>().Except(Currencies.Keys))
            check.Fault($"the currency {currency} has no icon");
    }

    private static TRow Row<TKey, TRow>(
        Dictionary<TKey, TRow> table,
        TKey key,
        [CallerArgumentExpression(nameof(key))] string argument = ""
    )
        where TKey : notnull =>
        table.TryGetValue(key, out var row) ? row : throw new ArgumentOutOfRangeException(argument);
}
