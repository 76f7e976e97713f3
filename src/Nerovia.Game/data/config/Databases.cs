using System.Collections;

namespace Nerovia;

/// <summary>A table of the game's configuration. It is read-only once loaded.</summary>
public abstract class Database : Asset
{
    /// <summary>Runs once, when the rows of all its files have been gathered.</summary>
    protected internal virtual void Link() { }

    /// <summary>The rules over the table as a whole, for the content check.</summary>
    protected internal virtual void Verify(ContentCheck check) { }
}

/// <summary>
/// The configuration tables by type. A table may be spread over any number of files, so a feature keeps its rows in a
/// file of its own: their lists are joined and their maps united.
/// </summary>
public static class Databases
{
    private static readonly Dictionary<Type, Asset> s_Loaded = [];

    static Databases() => Assets.Forgotten += s_Loaded.Clear;

    public static UnitDatabase Units => Get<UnitDatabase>();
    public static UnitSkinDatabase Skins => Get<UnitSkinDatabase>();
    public static UpgradeDatabase Upgrades => Get<UpgradeDatabase>();
    public static WeaponDatabase Weapons => Get<WeaponDatabase>();
    public static ItemDatabase Items => Get<ItemDatabase>();
    public static VariableDatabase Variables => Get<VariableDatabase>();
    public static UserDatabase Users => Get<UserDatabase>();
    public static CharacterSkillDatabase Skills => Get<CharacterSkillDatabase>();
    public static ChapterDatabase Chapters => Get<ChapterDatabase>();
    public static MotherBaseBuildingDatabase Buildings => Get<MotherBaseBuildingDatabase>();
    public static BlogDatabase Blogs => Get<BlogDatabase>();

    /// <summary>Loads the table on first use; one that has no file is empty.</summary>
    public static T Get<T>()
        where T : Asset => (T)Get(typeof(T));

    /// <summary>Loads every table.</summary>
    /// <exception cref="ContentException">A file of one cannot be read.</exception>
    public static List<Database> LoadAll() => [.. Types.DerivedFrom<Database>().Select(Get).Cast<Database>()];

    /// <summary>Every asset of exactly this type. Going on without an unreadable one would quietly lose its rows.</summary>
    internal static IEnumerable<Asset> ReadFiles(Type type) =>
        Assets
            .Files.Where(file => file.DeclaredType == type)
            .Select(file => file.Load() ?? throw new ContentException($"{file.DisplayPath} cannot be read"));

    private static Asset Get(Type type)
    {
        if (s_Loaded.TryGetValue(type, out var table))
            return table;
        table = ReadFiles(type).DefaultIfEmpty((Asset)Types.Create(type)).ToList().Aggregate(Absorb);
        (table as Database)?.Link();
        return s_Loaded[type] = table;
    }

    private static Asset Absorb(Asset table, Asset part)
    {
        foreach (var member in ContentMember.Of(table.GetType()).Values)
            switch (member.Get(table), member.Get(part))
            {
                case (IList rows, IList more):
                    foreach (object row in more)
                        rows.Add(row);
                    break;
                case (IDictionary rows, IDictionary more):
                    foreach (DictionaryEntry row in more)
                        rows[row.Key] = row.Value;
                    break;
                case (null, { } value):
                    member.Set(table, value);
                    break;
            }
        return table;
    }
}

/// <summary>A table that is one list of rows.</summary>
public abstract class SerializedListDatabase<T> : Database
{
    public List<T> Values = [];
}

/// <summary>A table of rows by key.</summary>
public abstract class SerializedDicDatabase<TKey, TRow> : Database
    where TKey : notnull
{
    public Dictionary<TKey, TRow> Tables = [];
}
