/*
 * Keeps the pictorial book part of the achievement record: discovers its entries, completes the
 * sets made of them, and counts both for notifications and totals. At login GeneratePictorialBook
 * adds what the tables have gained, entries before sets, because a set is judged by which of its
 * entries are done. In play CompletePictorialBook marks one entry and then has the unfinished sets
 * of the same type checked. Completed entries and sets both go through Stamp into
 * RecentlyMemorials, while a set's reward waits for Claim.
 */
using System.Collections.Immutable;

namespace Nerovia;

public sealed partial class Achievement
{
    /// <summary>
    /// The totals and the login loop run over each value of the enum, so a new value needs its own
    /// arm in GetEntries, SavedSets and PictorialBookDatabase.GetRows, which otherwise throw.
    /// </summary>
    private static readonly ImmutableArray<PictorialBookType> s_Books = [.. Enum.GetValues<PictorialBookType>()];

    public Dictionary<int, PictorialBookBasicItem> GetEntries(PictorialBookType type) =>
        type switch
        {
            PictorialBookType.Weapon => WeaponPictorialBookDic,
            PictorialBookType.Unit => UnitPictorialBookDic,
            PictorialBookType.Level => LevelPictorialBookDic,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };

    /// <summary>The sets that can be shown. One whose row is gone stays in the save, but is left out here.</summary>
    public IEnumerable<PictorialBookBaseCollection> GetSets(PictorialBookType type) =>
        SavedSets(type).Values.Where(set => set.Config is not null);

    public bool HasCompletePictorialBook(PictorialBookType type, int id) =>
        GetEntries(type).GetValueOrDefault(id)?.IsDone ?? false;

    /// <summary>Discovers an entry; false when it is not in the book or already known.</summary>
    public bool CompletePictorialBook(PictorialBookType type, int id)
    {
        // The pattern fails both for an id without an entry (null) and for one already done, so a
        // repeated discovery neither stamps nor posts again.
        if (GetEntries(type).GetValueOrDefault(id) is not { IsDone: false } entry)
            return false;
        entry.Status = PictorialBookItemStatus.Complete;
        entry.IsNew = true;
        Stamp(entry);
        // Must follow the status change, since GetFitCount counts done entries alone. It also runs
        // before the entry's own notice, so the notices of sets it completes are posted first.
        CheckForPictorialBookCollection(type);
        Notices.Post(new PictorialBookNotice(type, entry));
        return true;
    }

    public void CheckForPictorialBookCollection(PictorialBookType type)
    {
        foreach (var set in GetSets(type).Where(set => !set.IsDone))
        {
            // Check changes the status and leaves the dictionary alone, so the lazy query behind
            // this loop stays valid.
            set.Check();
            if (set.IsDone)
                CompletePictorialBookCollection(type, set);
        }
    }

    public int GetWeaponPictorialBookNotificationCount() => CountNews(PictorialBookType.Weapon);

    public int GetUnitPictorialBookNotificationCount() => CountNews(PictorialBookType.Unit);

    public int GetLevelPictorialBookNotificationCount() => CountNews(PictorialBookType.Level);

    public int GetPictorialBookNotificationCount() => s_Books.Sum(CountNews);

    /// <summary>
    /// A claimed set still counts as done. Sets without a row are left out here and in
    /// GetPictorialBookCount alike, so the two numbers can be compared.
    /// </summary>
    public int GetPictorialBookCompleteCount() =>
        s_Books.Sum(type =>
            GetEntries(type).Values.Count(entry => entry.IsDone) + GetSets(type).Count(set => set.IsDone)
        );

    public int GetPictorialBookCount() => s_Books.Sum(type => GetEntries(type).Count + GetSets(type).Count());

    /// <summary>New entries, and sets whose reward waits.</summary>
    private int CountNews(PictorialBookType type) =>
        GetEntries(type).Values.Count(entry => entry.IsNew)
        + GetSets(type).Count(set => set.IsNew || set.Status == PictorialBookItemStatus.Complete);

    private void CompletePictorialBookCollection(PictorialBookType type, PictorialBookBaseCollection set)
    {
        // The status is already Complete here. Stamping after the entry puts the set ahead of it
        // in the recent list, which holds two: an entry that completes sets A and B leaves B, A
        // and drops out itself.
        Stamp(set);
        Notices.Post(new PictorialBookCollectionNotice(type, set));
    }

    private Dictionary<string, PictorialBookBaseCollection> SavedSets(PictorialBookType type) =>
        type switch
        {
            PictorialBookType.Weapon => WeaponPictorialBookCollections,
            PictorialBookType.Unit => UnitPictorialBookCollections,
            PictorialBookType.Level => LevelPictorialBookCollections,
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };

    private void GeneratePictorialBook()
    {
        // A recent set whose row is gone would have no icon and an empty name.
        RecentlyMemorials.RemoveAll(item => item is PictorialBookBaseCollection { Config: null });
        foreach (var weapon in Databases.Weapons.Configs.Where(row => row.AddToPictorialBook))
            WeaponPictorialBookDic.TryAdd(weapon.Id, new WeaponPictorialBookItem { Id = weapon.Id });
        foreach (var unit in Databases.Units.HumanUnitDataConfigs.Where(row => row.AddToPictorialBook))
            UnitPictorialBookDic.TryAdd(unit.UnitId, new UnitPictorialBookItem { Id = unit.UnitId });
        foreach (var level in Databases.Chapters.AllLevels.Where(row => row.AddToPictorialBook))
        {
            bool isNew = LevelPictorialBookDic.TryAdd(level.Id, new LevelPictorialBookItem { Id = level.Id });
            // A level already completed at a stage up to Gold is discovered as soon as its entry
            // is made. Without a saved detail the comparison with null is false, and the entry
            // stays undiscovered.
            if (isNew && UserData.Instance.GetCompleteLevelDetail(level.Id)?.Stage <= LevelStage.Gold)
                CompletePictorialBook(PictorialBookType.Level, level.Id);
        }
        foreach (var type in s_Books)
        foreach (var row in Databases.Get<PictorialBookDatabase>().GetRows(type))
            GenerateSet(SavedSets(type), row);
    }

    /// <summary>A row that has gained members reopens its set.</summary>
    private static void GenerateSet(
        Dictionary<string, PictorialBookBaseCollection> sets,
        PictorialBookCollectionConfigBase row
    )
    {
        // An id not saved yet takes the new set as it is; for a known id the converted one is
        // dropped and the saved state kept.
        if (sets.TryAdd(row.Id, row.Convert()))
            return;
        var set = sets[row.Id];
        // Copied, so that the saved set never shares the table's own list.
        set.SubItem = [.. row.SubItem];
        // A set claimed with 3 of 3 members whose row gains a fourth has 3 < 4 and opens again,
        // even from Claim. If members were only removed, a done set stays done.
        if (set.GetFitCount() < set.SubItem.Count)
            set.Status = PictorialBookItemStatus.NotComplete;
    }
}
