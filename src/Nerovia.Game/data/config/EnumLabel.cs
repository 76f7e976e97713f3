/*
 * Turns values of the game's enumerations, and chapter ids, into localisation keys and returns
 * what Localized gives for them. The methods hold no state and can be called in any order; each
 * call looks its text up again, so a string that a caller keeps is not renewed from here when the
 * language changes. A value without an arm throws, except in the chapter lookup, which takes an
 * int counted from 0 (id 0 gives the Chapter1 key) and returns null outside 0 to 4. An empty
 * string is different from both: it marks a known value that has no label.
 */
namespace Nerovia;

/// <summary>What the player reads for the values of the game's enumerations.</summary>
public static class EnumLabel
{
    /// <summary>A count before a label, spaced as the language wants it.</summary>
    public static string Amount(long count, string label) => "[EnumLabel.Amount]".Localized(count, label);

    /// <summary>
    /// The discard arm keeps the compiler from warning about a missing member, so a currency added
    /// to the enumeration without an arm here shows up only when its label is asked for, as an
    /// exception. Keys are written out and not built from member names: renaming a member leaves
    /// its text alone, while editing a key breaks the link to it. More currencies are covered than
    /// the four in which a skill may be priced.
    /// </summary>
    public static string GetCurrencyTypeLabel(CurrencyType currencyType) =>
        currencyType switch
        {
            CurrencyType.Energy => "[EnumLabel.ba7bd2a730eb6c335daa11493c278acc]".Localized(),
            CurrencyType.Blood => "[EnumLabel.575e277c80bcf44a1d36ee1c65d891e9]".Localized(),
            CurrencyType.Brain => "[EnumLabel.5ef3cdc4e4e751cbe895ada246f5a9c3]".Localized(),
            CurrencyType.Money => "[EnumLabel.7402599bc6350c095fb3ca545d950480]".Localized(),
            CurrencyType.Inspiration => "[EnumLabel.1b467083c31ee80696dd477f7bd7530c]".Localized(),
            CurrencyType.BiologicalMaterial => "[EnumLabel.6851a7fe06b2eea1bc1005347e0de93e]".Localized(),
            CurrencyType.BuildingMaterial => "[EnumLabel.ac88864481422048c3e474e527e8bb1c]".Localized(),
            CurrencyType.Stardust => "[EnumLabel.0586c017cb2e0be4044078f34a67a891]".Localized(),
            CurrencyType.Diamond => "[EnumLabel.53f2bdfad01896952ef47d5edc2aebda]".Localized(),
            CurrencyType.BlindBoxCoin => "[EnumLabel.BlindBoxCoin]".Localized(),
            CurrencyType.BlindBoxCoupon => "[EnumLabel.BlindBoxCoupon]".Localized(),
            CurrencyType.GlutinousRiceBall => "[EnumLabel.GlutinousRiceBall]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(currencyType)),
        };

    /// <summary>
    /// The five arms cover the whole of ItemType, whose members run from 0 to 4, so only a number
    /// cast to the type can throw, such as (ItemType)5.
    /// </summary>
    public static string GetItemTypeLabel(ItemType itemType) =>
        itemType switch
        {
            ItemType.Food => "[EnumLabel.d595463bd199c92a5f2341af704e12f2]".Localized(),
            ItemType.Blueprint => "[EnumLabel.66147e1a2b80ccd1b334896e17891d0e]".Localized(),
            ItemType.Collection => "[EnumLabel.3f68ab6f8f34f23c9c68813710a1e716]".Localized(),
            ItemType.Sundry => "[EnumLabel.e9fc6828217305ba4a18a33b0b8dc4ed]".Localized(),
            ItemType.Material => "[EnumLabel.ebc9d9e6f23866c769fd200f5aa434c4]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(itemType)),
        };

    /// <summary>
    /// Gives the name of the kind of upgrade, not of a single upgrade; the throw keeps an unmapped
    /// kind from reaching the player as a blank heading.
    /// </summary>
    public static string GetUpgradeTypeLabel(UpgradeType upgradeType) =>
        upgradeType switch
        {
            UpgradeType.Ability => "[EnumLabel.b29d43baaa6cd20a5076627588c378b7]".Localized(),
            UpgradeType.Physique => "[EnumLabel.ac1e8ddf2358beb7e95b4842d5e2b0c6]".Localized(),
            UpgradeType.Skill => "[EnumLabel.ab0bbe0e59d6a9510ce913a6beb490b9]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(upgradeType)),
        };

    /// <summary>
    /// The exception carries only the parameter's name, not the value that failed, so look to the
    /// caller to learn which area type had no arm.
    /// </summary>
    public static string GetAreaTypeLabel(AreaType areaType) =>
        areaType switch
        {
            AreaType.Village => "[EnumLabel.1eb4ce211fd9efa2fc6f998615f16ad6]".Localized(),
            AreaType.City => "[EnumLabel.f7d29dfae05b5d049b64b040b14d9a00]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(areaType)),
        };

    /// <summary>
    /// Matches the exact member and does not fall back to a neighbouring size, so a size put
    /// between two others needs its own arm and key.
    /// </summary>
    public static string GetAreaSizeLabel(AreaSize areaSize) =>
        areaSize switch
        {
            AreaSize.Tiny => "[EnumLabel.6d7f8b31caaf80deb65eb2c8bdd41cd7]".Localized(),
            AreaSize.Small => "[EnumLabel.391b8fa9c747a1799353ab856e666ad5]".Localized(),
            AreaSize.Middle => "[EnumLabel.aed1dfbc31703955e64806b799b67645]".Localized(),
            AreaSize.Big => "[EnumLabel.ab18e30c0dc4093ceeda8961fac3d1f4]".Localized(),
            AreaSize.Oversized => "[EnumLabel.949934d97c42801151673a51d3adc421]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(areaSize)),
        };

    /// <summary>
    /// The fragment's label is chosen by the person it belongs to, as the argument is a
    /// DrawIdeaPerson; a new person therefore needs an arm here before their fragments can be
    /// named.
    /// </summary>
    public static string GetSoulFragmentTypeLabel(DrawIdeaPerson drawIdeaPerson) =>
        drawIdeaPerson switch
        {
            DrawIdeaPerson.Girl => "[EnumLabel.97574f67f48160d12427085d2b495e35]".Localized(),
            DrawIdeaPerson.Witch => "[EnumLabel.d278e2e5972528fcda447e08aed4efc2]".Localized(),
            DrawIdeaPerson.Robot => "[EnumLabel.RobotFragment]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(drawIdeaPerson)),
        };

    /// <summary>
    /// Names a section of the book by its type alone; the entries inside a section get no text from
    /// here.
    /// </summary>
    public static string GetPictorialBookTypeLabel(PictorialBookType pictorialBookType) =>
        pictorialBookType switch
        {
            PictorialBookType.Weapon => "[EnumLabel.44a3d9a4d97f8fd2a1560251279110d1]".Localized(),
            PictorialBookType.Unit => "[EnumLabel.1480605b52431642e8742a3b5e7648ea]".Localized(),
            PictorialBookType.Level => "[EnumLabel.24f58deaa2e50b06a09c4db9304417ee]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(pictorialBookType)),
        };

    /// <summary>
    /// Resources yields an empty string without a lookup, so a caller that joins the label to other
    /// text must allow for it being blank. It is still a valid type: only a value outside the five
    /// arms throws.
    /// </summary>
    public static string GetBlindBoxRewardTypeLabel(BlindBoxRewardType blindBoxRewardType) =>
        blindBoxRewardType switch
        {
            BlindBoxRewardType.Resources => "",
            BlindBoxRewardType.Basics => "[BlindBoxRewardType.Basics]".Localized(),
            BlindBoxRewardType.Rare => "[BlindBoxRewardType.Rare]".Localized(),
            BlindBoxRewardType.Cover => "[BlindBoxRewardType.Cover]".Localized(),
            BlindBoxRewardType.Hidden => "[BlindBoxRewardType.Hidden]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(blindBoxRewardType)),
        };

    /// <summary>
    /// Takes the same five cases as GetBlindBoxRewardTypeLabel but reads them from a second set of
    /// keys, so the two wordings can differ. Change both together: a reward type added to one alone
    /// would show in one place and throw in the other.
    /// </summary>
    public static string GetSimpleBlindBoxRewardTypeLabel(BlindBoxRewardType blindBoxRewardType) =>
        blindBoxRewardType switch
        {
            BlindBoxRewardType.Resources => "",
            BlindBoxRewardType.Basics => "[SimpleBlindBoxRewardType.Basics]".Localized(),
            BlindBoxRewardType.Rare => "[SimpleBlindBoxRewardType.Rare]".Localized(),
            BlindBoxRewardType.Cover => "[SimpleBlindBoxRewardType.Cover]".Localized(),
            BlindBoxRewardType.Hidden => "[SimpleBlindBoxRewardType.Hidden]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(blindBoxRewardType)),
        };

    /// <summary>
    /// A skin with InitGet has nothing to tell about how it is obtained and gives an empty string,
    /// which callers can test for; the other styles each have a text.
    /// </summary>
    public static string GetSkinAccessLabel(SkinGetStyle skinGetStyle) =>
        skinGetStyle switch
        {
            SkinGetStyle.InitGet => "",
            SkinGetStyle.UnLockGet => "[SkinGetStyle.UnLockGet]".Localized(),
            SkinGetStyle.BlindBoxGet => "[SkinGetStyle.BlindBoxGet]".Localized(),
            SkinGetStyle.NewYearActivity => "[SkinGetStyle.NewYearActivity]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(skinGetStyle)),
        };

    /// <summary>
    /// Names the box itself, whereas the two reward methods name what comes out of it; here no type
    /// is left blank.
    /// </summary>
    public static string GetBlindBoxTypeLabel(BlindBoxType blindBoxType) =>
        blindBoxType switch
        {
            BlindBoxType.Ordinary => "[BlindBoxType.Ordinary]".Localized(),
            BlindBoxType.Dark => "[BlindBoxType.Dark]".Localized(),
            BlindBoxType.FestivalLimited => "[BlindBoxType.FestivalLimited]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(blindBoxType)),
        };

    /// <summary>Null for a chapter that has no hard mode to announce.</summary>
    public static string? GetChapterUnLockHardModeLabel(int chapterId) =>
        chapterId switch
        {
            0 => "[UnLockHardMode.Chapter1]".Localized(),
            1 => "[UnLockHardMode.Chapter2]".Localized(),
            2 => "[UnLockHardMode.Chapter3]".Localized(),
            3 => "[UnLockHardMode.Chapter4]".Localized(),
            4 => "[UnLockHardMode.Chapter5]".Localized(),
            _ => null,
        };

    /// <summary>
    /// First of three lookups over the same enumeration, for the plain name; the other two add a
    /// suffix to the same key. A new special type needs an arm and a key in all three.
    /// </summary>
    public static string GetCombatSpecialTypeLabel(CombatSpecialType combatSpecialType) =>
        combatSpecialType switch
        {
            CombatSpecialType.CdReduce => "[EnumLabel.CombatSpecialType.CdReduce]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(combatSpecialType)),
        };

    /// <summary>
    /// The AdsDesc text for the same value; it is looked up without arguments, so no figure is
    /// filled in here.
    /// </summary>
    public static string GetCombatSpecialTypeAdsDescLabel(CombatSpecialType combatSpecialType) =>
        combatSpecialType switch
        {
            CombatSpecialType.CdReduce => "[EnumLabel.CombatSpecialType.CdReduce.AdsDesc]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(combatSpecialType)),
        };

    /// <summary>
    /// The AdsRewardDesc text, kept under a key of its own so that it can be worded apart from
    /// AdsDesc.
    /// </summary>
    public static string GetCombatSpecialTypeAdsRewardDescLabel(CombatSpecialType combatSpecialType) =>
        combatSpecialType switch
        {
            CombatSpecialType.CdReduce => "[EnumLabel.CombatSpecialType.CdReduce.AdsRewardDesc]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(combatSpecialType)),
        };
}
