namespace Nerovia;

/// <summary>
/// Each achievement is of the family whose map holds it, and of a trophy, which its completion pays honour by and the
/// app draws. A trophy that names none is its row's, which the entry was made with.
/// </summary>
internal sealed class AchievementRange : StoredRange<Achievement>
{
    protected override void Confine(Achievement record, Confiner at)
    {
        foreach (var entry in record.MemorialDayDic.Values)
            entry.Type = at.Named(entry.Type, AchievementType.MemorialDay);
        foreach (var entry in record.CollectionBaseDic.Values)
            entry.Type = at.Named(entry.Type, AchievementType.Collection);
        var entries = record.MemorialDayDic.Values.Concat(record.CollectionBaseDic.Values);
        foreach (var entry in entries.Concat(record.RecentlyMemorials.OfType<AchievementBase>()))
            if (!Enum.IsDefined(entry.TrophyType))
                entry.TrophyType = at.Named(entry.TrophyType, entry.Config?.TrophyType ?? AchievementTrophyType.Bronze);
    }
}

/// <summary>An entry of the book that names no status was shown discovered, and is taken as discovered.</summary>
internal sealed class PictorialBookEntryRange : StoredRange<PictorialBookBasicItem>
{
    protected override void Confine(PictorialBookBasicItem entry, Confiner at) =>
        entry.Status = at.Named(entry.Status, PictorialBookItemStatus.Complete);
}

/// <summary>
/// A set that names no status was shown done: it is taken as done and not claimed, as nothing says that its claim has
/// paid, and the login opens it again if a member is missing.
/// </summary>
internal sealed class PictorialBookSetRange : StoredRange<PictorialBookBaseCollection>
{
    protected override void Confine(PictorialBookBaseCollection set, Confiner at) =>
        set.Status = at.Named(set.Status, PictorialBookItemStatus.Complete);
}
