/*
 * Defines what the save keeps of the pictorial book: entries that are discovered one by one, and
 * sets that are done once their members are. Both store an id and a status and read names, icons
 * and texts from the tables whenever asked, so they survive a row that disappears. A set keeps no
 * progress of its own but counts the done entries of its Type in the player's Achievement record.
 * Achievement drives the changes of status, including the stamp and the notice that go with them.
 */
namespace Nerovia;

public enum PictorialBookType
{
    Weapon,
    Unit,
    Level,
}

/// <summary>
/// CompletePictorialBook takes an entry to Complete; a set goes on to Claim when its reward is
/// taken. NotComplete is the zero value, so new items begin there.
/// </summary>
public enum PictorialBookItemStatus
{
    NotComplete,
    Complete,
    Claim,
}

/// <summary>A weapon, human or level of the pictorial book, discovered or not.</summary>
[Stored]
public abstract class PictorialBookBasicItem : IMemorial
{
    public int Id;
    public PictorialBookItemStatus Status;

    /// <summary>Discovered and not looked at yet.</summary>
    public bool IsNew;
    public DateTime CompleteDateTime { get; set; }

    public bool IsDone => Status != PictorialBookItemStatus.NotComplete;

    public abstract Sprite? GetIcon();

    public virtual float GetIconRotation() => 0;

    public virtual float GetIconScale() => 1;

    public abstract string GetName();

    public abstract string GetDesc();
}

[Stored]
public sealed class WeaponPictorialBookItem : PictorialBookBasicItem
{
    /// <summary>
    /// Looked up on each read and null when the weapon is not found, in which case the icon is null
    /// and the texts are empty.
    /// </summary>
    private WeaponDataConfig? Config => Databases.Weapons.FindWeapon(Id);

    public override Sprite? GetIcon() => Config?.Sprite;

    public override float GetIconRotation() => 45;

    public override string GetName() => Config?.Name ?? "";

    public override string GetDesc() => Config?.Desc ?? "";
}

[Stored]
public sealed class UnitPictorialBookItem : PictorialBookBasicItem
{
    private UnitDataConfig? Config => Databases.Units.FindUnit(Id);

    public override Sprite? GetIcon() => Config?.Sprite;

    public override float GetIconScale() => 0.9f;

    public override string GetName() => Config?.Name ?? "";

    public override string GetDesc() => Config?.Desc ?? "";
}

[Stored]
public sealed class LevelPictorialBookItem : PictorialBookBasicItem
{
    private LevelDataConfig? Config => Databases.Chapters.FindLevelDataConfig(Id);

    public override Sprite? GetIcon() => Config?.Thumbnail;

    public override float GetIconScale() => 1.5f;

    public override string GetName() => Config?.Name ?? "";

    public override string GetDesc() => Config?.PictorialBookDesc ?? "";
}

/// <summary>A group of book entries that pays a reward once all are discovered.</summary>
[Stored]
public abstract class PictorialBookBaseCollection : IMemorial
{
    public string Id = "";
    public PictorialBookItemStatus Status;
    public bool IsNew;
    public DateTime CompleteDateTime { get; set; }

    /// <summary>The members' ids, in decimal.</summary>
    public List<string> SubItem = [];

    /// <summary>
    /// Chooses both the rows that Config searches and the entries that GetFitCount counts, so it
    /// must match the dictionary that holds the set.
    /// </summary>
    public abstract PictorialBookType Type { get; }

    /// <summary>
    /// Stays true after the claim, which keeps a claimed set from being checked and announced
    /// again.
    /// </summary>
    public bool IsDone => Status != PictorialBookItemStatus.NotComplete;

    /// <summary>Null when the row has been taken out of the tables.</summary>
    public PictorialBookCollectionConfigBase? Config =>
        Databases.Get<PictorialBookDatabase>().GetRows(Type).FirstOrDefault(row => row.Id == Id);

    public Sprite? GetIcon() => Config?.Icon;

    public float GetIconRotation() => 0;

    public float GetIconScale() => 1;

    public string GetName() => Config?.Name ?? "";

    public string GetDesc() => Config?.Desc ?? "";

    /// <summary>
    /// Gives the row's own list, not a copy; a set without a row gets a new empty one.
    /// </summary>
    public List<GoalReward> GetGoalReward() => Config?.RewardList ?? [];

    /// <summary>
    /// Goes through the entries rather than the members, comparing ids as text: entry 12 matches
    /// the member "12". A member without an entry adds nothing, so its set stays short.
    /// </summary>
    public int GetFitCount() =>
        UserData
            .Instance.UserWorld.Application<Achievement>()
            .GetEntries(Type)
            .Values.Count(entry => entry.IsDone && SubItem.Contains(entry.Id.ToString()));

    /// <summary>
    /// Moves the status forward only, without stamp or notice; CheckForPictorialBookCollection adds
    /// those when it sees IsDone turn true. GenerateSet is what opens a set again.
    /// </summary>
    public void Check()
    {
        // With 2 of 3 members done nothing happens; the third makes 3 == 3. An empty member list
        // gives 0 == 0 and is complete at its first check.
        if (!IsDone && GetFitCount() == SubItem.Count)
            Status = PictorialBookItemStatus.Complete;
    }
}

[Stored]
public sealed class WeaponPictorialBookCollection : PictorialBookBaseCollection
{
    public override PictorialBookType Type => PictorialBookType.Weapon;
}

[Stored]
public sealed class UnitPictorialBookCollection : PictorialBookBaseCollection
{
    public override PictorialBookType Type => PictorialBookType.Unit;
}

[Stored]
public sealed class LevelPictorialBookCollection : PictorialBookBaseCollection
{
    public override PictorialBookType Type => PictorialBookType.Level;
}
