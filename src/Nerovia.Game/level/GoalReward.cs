/*
 * Turns short reward texts from content into typed rewards, and describes, scales and checks them.
 * Read first replaces a unit's or skill's key by its number, then Parse matches the words against
 * the known forms. The result is a GoalReward whose Type tells how to take Para: a bare id for a
 * zombie, skill or item, a record for the other kinds. GetRewardDesc, Ratio and Check each branch
 * on that content, so a new kind must be considered in all of them as well as in Parse.
 * CurrencyReward reads through the same path and accepts just its own kind.
 */
using System.Globalization;

namespace Nerovia;

public enum GoalRewardType
{
    Currency,
    UnlockZombie,
    Skill,
    Item,
    SoulFragment,
    ZombieExp,
    ZombieSkin,
}

/// <summary>
/// The game's one kind of reward. Content writes it in words: "50 Money", "30 Girl" (soul fragments), "Zombie 10007",
/// "Skill 1", "Item 3", "Exp 10000 50" or "Skin 10000 2".
/// </summary>
public sealed class GoalReward(GoalRewardType type, object? para) : IContentReadable<GoalReward>, IContentChecked
{
    /// <summary>
    /// Must agree with Para: GetRewardDesc matches the two together, and a pair that does not fit
    /// gives an empty text.
    /// </summary>
    public GoalRewardType Type = type;

    /// <summary>The id of a zombie, skill or item, or else the kind's own record.</summary>
    public object? Para = para;

    public static GoalReward GetGoalReward(CurrencyType type, long count) =>
        new(GoalRewardType.Currency, new CurrencyReward(type, count));

    public static GoalReward GetGoalReward(int zombieId, int exp) =>
        new(GoalRewardType.ZombieExp, new ZombieExpReward(zombieId, exp));

    /// <summary>
    /// Null when the value gives no text, when a key names no row, or when the words fit no form.
    /// </summary>
    public static GoalReward? Read(ContentValue value, ContentReader reader)
    {
        if (reader.ReadText(value) is not { } text)
            return null;
        // SpellOutKey has already reported an unknown key, so no second fault is added here.
        if (SpellOutKey(text, value, reader) is not { } spelled)
            return null;
        if (Parse(spelled) is not { } reward)
        {
            // Quotes the text as written, not the spelled-out one, so that the writer can find it
            // in the content.
            reader.Fault(value, $"'{text}' is not a reward such as '50 Money', 'Zombie 10007', 'Skill 1' or 'Item 3'");
            return null;
        }
        // Filling nothing tells the content check where the reward was written.
        reader.Populate(reward, new ContentMap(value.Location));
        return reward;
    }

    /// <summary>
    /// Needs no GoalReward, just the pair. An id without a row, or a pair that fits no case, ends
    /// in the empty string rather than null.
    /// </summary>
    public static string GetRewardDesc(GoalRewardType type, object? para) =>
        (type, para) switch
        {
            (GoalRewardType.Currency, CurrencyReward currency) => currency.GetDesc(),
            (GoalRewardType.UnlockZombie, int id) => Databases.Units.FindUnit(id)?.Name.Value,
            (GoalRewardType.Skill, int id) => Databases.Skills.GetCharacterSkillConfig(id)?.Name.Value,
            (GoalRewardType.Item, int id) => Databases.Items.FindItemConfig(id)?.Name.Value,
            (GoalRewardType.SoulFragment, SoulFragmentReward soul) => EnumLabel.Amount(
                soul.Count,
                EnumLabel.GetSoulFragmentTypeLabel(soul.Type)
            ),
            (GoalRewardType.ZombieExp, ZombieExpReward exp) when Databases.Units.FindUnit(exp.ZombieId) is { } unit =>
                $"{unit.Name} +{exp.Value}Exp",
            (GoalRewardType.ZombieSkin, ZombieSkinReward skin) => skin.Config?.SkinName.Value,
            _ => null,
        } ?? "";

    public string GetRewardDesc() => GetRewardDesc(Type, Para);

    /// <summary>A copy that can be scaled on its own.</summary>
    public GoalReward Clone() => new(Type, Para);

    /// <summary>Scales its amount, if it has one, cutting off the fraction.</summary>
    public void Ratio(float ratio) =>
        Para = Para switch
        {
            CurrencyReward currency => currency with { Count = (long)(currency.Count * ratio) },
            SoulFragmentReward fragments => fragments with { Count = (long)(fragments.Count * ratio) },
            ZombieExpReward exp => exp with { Value = (int)(exp.Value * ratio) },
            _ => Para,
        };

    public void Check(ContentCheck check)
    {
        // A zombie must have a row and also an id from FirstZombieId up, since the unit table
        // holds other units too. Experience and skins are matched by their record alone.
        // Currencies and soul fragments refer to no table row and pass by the last case.
        bool exists = (Type, Para) switch
        {
            (GoalRewardType.UnlockZombie, int id) => id >= UnitDatabase.FirstZombieId
                && Databases.Units.FindUnit(id) is not null,
            (GoalRewardType.Skill, int id) => Databases.Skills.GetCharacterSkillConfig(id) is not null,
            (GoalRewardType.Item, int id) => Databases.Items.FindItemConfig(id) is not null,
            (_, ZombieExpReward exp) => Databases.Units.FindUnit(exp.ZombieId) is not null,
            (_, ZombieSkinReward skin) => skin.Config is not null,
            _ => true,
        };
        check.Require(exists, $"the reward {Type} {Para} names nothing in the tables");
    }

    /// <summary>
    /// A unit or skill may be given by its key, "Zombie witch", "Exp witch 50" or "Skill fireball", which is put back
    /// as its number. Null, after a fault, for a key that names no row of the kind.
    /// </summary>
    private static string? SpellOutKey(string text, ContentValue at, ContentReader reader)
    {
        // Dropping empty entries lets extra spaces pass. An empty text gives no words, comes back
        // unchanged and is then refused by Parse.
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The first word picks the table in which the key is looked up. Items are not among them,
        // so an item must be given by number.
        Type? row = words.FirstOrDefault() switch
        {
            "Zombie" or "Exp" or "Skin" => typeof(UnitDataConfig),
            "Skill" => typeof(CharacterSkillConfig),
            _ => null,
        };
        // Amounts such as "50 Money", texts with nothing after the kind, and ids already in digits
        // need no lookup and go on to Parse as they are.
        if (row is null || words.Length < 2 || int.TryParse(words[1], out _))
            return text;
        if (reader.ReadId(words[1], at, row) is not { } id)
            return null;
        // Just the key is replaced. If witch had the id 10007, "Exp witch 50" would become "Exp
        // 10007 50".
        words[1] = id.ToString(CultureInfo.InvariantCulture);
        return string.Join(' ', words);
    }

    private static GoalReward? Parse(string text)
    {
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Each word becomes a number if it can, so the patterns test the count, order and kind of
        // the words at once: "50 Money" becomes 50 and a name. A number too large for an int stays
        // text, so "3000000000 Money" fits no form. The currency case stands before the soul
        // fragments, so a name found in both enums would mean the currency.
        return Array.ConvertAll(words, word => int.TryParse(word, out int number) ? number : (object)word) switch
        {
            [int count, string name] when Enum.TryParse(name, out CurrencyType currency) => GetGoalReward(
                currency,
                count
            ),
            [int count, string name] when Enum.TryParse(name, out DrawIdeaPerson person) => new(
                GoalRewardType.SoulFragment,
                new SoulFragmentReward(person, count)
            ),
            ["Zombie", int id] => new(GoalRewardType.UnlockZombie, id),
            ["Skill", int id] => new(GoalRewardType.Skill, id),
            ["Item", int id] => new(GoalRewardType.Item, id),
            ["Exp", int zombie, int exp] => GetGoalReward(zombie, exp),
            ["Skin", int zombie, int skin] => new(GoalRewardType.ZombieSkin, new ZombieSkinReward(zombie, skin)),
            _ => null,
        };
    }
}

/// <summary>An amount of a currency, as a cost or a reward; written "50 Money".</summary>
[Stored]
public sealed record CurrencyReward(CurrencyType Type, long Count) : IContentReadable<CurrencyReward>
{
    public static CurrencyReward? Read(ContentValue value, ContentReader reader)
    {
        // Null here means that the text gave no reward; the test below lets that through without a
        // second fault and catches rewards of another kind, such as "Skill 1".
        var reward = GoalReward.Read(value, reader);
        if (reward is { Para: not CurrencyReward })
            reader.Fault(value, "expected an amount of a currency, such as '50 Money'");
        return reward?.Para as CurrencyReward;
    }

    public string GetDesc() => EnumLabel.Amount(Count, EnumLabel.GetCurrencyTypeLabel(Type));
}

/// <summary>
/// The reward records are not changed in place, so a clone may share one with its source: Ratio
/// puts a new record into the reward it is called on. A Count of 25 scaled by 1.5 becomes 37.
/// </summary>
[Stored]
public sealed record SoulFragmentReward(DrawIdeaPerson Type, long Count);

[Stored]
public sealed record ZombieExpReward(int ZombieId, int Value);

[Stored]
public sealed record ZombieSkinReward(int ZombieId, int SkinId)
{
    /// <summary>
    /// Looked up at each use rather than stored. Null if the zombie has no skins or none with this
    /// id, which Check reports and GetRewardDesc shows as an empty text.
    /// </summary>
    internal UnitSkinSpriteConfig? Config => Databases.Skins.FindUnitSkin(ZombieId)?.FindSkinSpriteConfig(SkinId);
}
