/*
 * Holds the rows that define the sets of the book, one list for each type, and checks that they
 * can be completed. At login Achievement reads them through GetRows and makes a saved set from
 * each new row with Convert. A saved set looks its row up here again by Id for its name, icon and
 * rewards, so a row that is removed leaves the set without a Config.
 */
namespace Nerovia;

/// <summary>The sets of the pictorial book. Its entries are the weapons, humans and levels marked for it.</summary>
public sealed class PictorialBookDatabase : Database
{
    public List<WeaponPictorialBookCollectionConfig> WeaponValues = [];
    public List<UnitPictorialBookCollectionConfig> UnitValues = [];
    public List<LevelPictorialBookCollectionConfig> LevelValues = [];

    public IReadOnlyList<PictorialBookCollectionConfigBase> GetRows(PictorialBookType type) =>
        type switch
        {
            PictorialBookType.Weapon => WeaponValues,
            PictorialBookType.Unit => UnitValues,
            PictorialBookType.Level => LevelValues,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };

    /// <summary>
    /// Ids are required to be unique across the three lists together, although the saved sets are
    /// kept in a dictionary per type.
    /// </summary>
    protected internal override void Verify(ContentCheck check) =>
        check.RequireUnique(Enum.GetValues<PictorialBookType>().SelectMany(GetRows), row => row.Id);
}

public abstract class PictorialBookCollectionConfigBase : IContentChecked
{
    public required string Id;
    public required Sprite Icon;
    public required LocalText Name;
    public LocalText Desc;

    /// <summary>The members' ids.</summary>
    public required List<string> SubItem;
    public List<GoalReward> RewardList = [];

    /// <summary>
    /// The new set starts as NotComplete, the default status, with its own copy of the members.
    /// </summary>
    public PictorialBookBaseCollection Convert()
    {
        var set = CreateSet();
        (set.Id, set.SubItem) = (Id, [.. SubItem]);
        return set;
    }

    public void Check(ContentCheck check)
    {
        check.RequireNoSkin(this, RewardList);
        // GetFitCount counts entries, not list places: members 5 and 5 can fit 1 at most, while
        // Check waits for 2.
        check.Require(
            SubItem.Distinct().Count() == SubItem.Count,
            "a set that lists a member twice can never be completed"
        );
        // A member that is not a number fails before IsInBook is asked.
        foreach (string member in SubItem)
            check.Require(int.TryParse(member, out int id) && IsInBook(id), $"'{member}' is not in the pictorial book");
    }

    protected abstract PictorialBookBaseCollection CreateSet();

    /// <summary>
    /// Tests the same AddToPictorialBook flag by which GeneratePictorialBook makes entries, so that
    /// each member has an entry to discover.
    /// </summary>
    protected abstract bool IsInBook(int id);
}

public sealed class WeaponPictorialBookCollectionConfig : PictorialBookCollectionConfigBase
{
    protected override PictorialBookBaseCollection CreateSet() => new WeaponPictorialBookCollection();

    protected override bool IsInBook(int id) => Databases.Weapons.FindWeapon(id) is { AddToPictorialBook: true };
}

public sealed class UnitPictorialBookCollectionConfig : PictorialBookCollectionConfigBase
{
    protected override PictorialBookBaseCollection CreateSet() => new UnitPictorialBookCollection();

    /// <summary>
    /// Entries of this type are made from the human rows alone, so ids from FirstZombieId up are
    /// refused before the lookup.
    /// </summary>
    protected override bool IsInBook(int id) =>
        id < UnitDatabase.FirstZombieId && Databases.Units.FindUnit(id) is { AddToPictorialBook: true };
}

public sealed class LevelPictorialBookCollectionConfig : PictorialBookCollectionConfigBase
{
    protected override PictorialBookBaseCollection CreateSet() => new LevelPictorialBookCollection();

    protected override bool IsInBook(int id) =>
        Databases.Chapters.FindLevelDataConfig(id) is { AddToPictorialBook: true };
}
