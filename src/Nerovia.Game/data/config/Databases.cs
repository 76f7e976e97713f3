using System.Collections;
using System.Collections.Immutable;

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
/// file of its own: their lists are joined and their maps united. Files make up the common set, unless they carry the
/// label of a language or <see cref="Development"/>: such a table stands in for the common one while its set is in use.
/// </summary>
public static class Databases
{
    internal const string Development = nameof(Development);
    private const string Common = nameof(Common);

    private static readonly ImmutableArray<string> s_LanguageSets = [Development, .. Enum.GetNames<Language>()];

    /// <summary>Joining changes a table's first file, so it is done only once. Null for a table that a set lacks.</summary>
    private static readonly RuntimeLocal<Loaded> s_Loaded = new(() => new());

    static Databases() => Assets.Forgotten += Forget;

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

    /// <summary>Loads every table that is in use.</summary>
    /// <exception cref="ContentException">A file of one cannot be read.</exception>
    public static List<Database> LoadAll() => [.. Types.DerivedFrom<Database>().Select(Get).Cast<Database>()];

    /// <summary>
    /// Reads and links the common tables before the game first asks, so that its launch finds them made. Nothing else
    /// may read content meanwhile. A table that cannot be read is left for the first that asks, which reports it.
    /// </summary>
    public static void LoadAhead()
    {
        try
        {
            LoadAll();
        }
        catch (ContentException) { }
    }

    /// <summary>The language sets for which there are files.</summary>
    internal static IEnumerable<string> LanguageSets => Assets.Files.Select(SetOf).Distinct().Except([Common]);

    /// <summary>Puts a language set in the place of the last one, and returns its tables.</summary>
    /// <exception cref="ContentException">A file cannot be read; only the common set is in use then.</exception>
    internal static List<Database> UseLanguageSet(string set)
    {
        Type[] own = [];
        try
        {
            own = [.. Types.DerivedFrom<Database>().Where(type => Join(set, type) is not null)];
        }
        finally
        {
            SwitchTo(own.Length > 0 ? set : Common);
        }
        return [.. own.Select(Get).Cast<Database>()];
    }

    internal static void UseCommonSet() => SwitchTo(Common);

    /// <summary>Every asset of exactly this type. Going on without an unreadable one would quietly lose its rows.</summary>
    internal static IEnumerable<Asset> ReadFiles(Type type, string set = Common) =>
        s_Loaded
            .Value.FilesOf(type)
            .Where(file => SetOf(file) == set)
            .Select(file => file.Load() ?? throw new ContentException($"{file.DisplayPath} cannot be read"));

    private static string SetOf(ContentFile file)
    {
        foreach (string label in file.Labels)
            if (s_LanguageSets.Contains(label))
                return label;
        return Common;
    }

    private static Asset Get(Type type)
    {
        if (s_Loaded.Value.InUse.TryGetValue(type, out var table))
            return table;
        table = Join(s_Loaded.Value.LanguageSet, type) ?? Join(Common, type) ?? (Asset)Types.Create(type);
        (table as Database)?.Link();
        return s_Loaded.Value.InUse[type] = table;
    }

    private static Asset? Join(string set, Type type)
    {
        if (!s_Loaded.Value.Joined.TryGetValue((set, type), out var table))
            s_Loaded.Value.Joined[(set, type)] = table = ReadFiles(type, set).ToList() is [_, ..] parts
                ? parts.Aggregate(Absorb)
                : null;
        return table;
    }

    /// <summary>Every table is linked afresh, as a common one may have been made from one that is now replaced.</summary>
    private static void SwitchTo(string set)
    {
        if (s_Loaded.Value.LanguageSet == set)
            return;
        s_Loaded.Value.LanguageSet = set;
        var types = s_Loaded.Value.InUse.Keys.ToList();
        s_Loaded.Value.InUse.Clear();
        types.ForEach(type => Get(type));
    }

    private static void Forget() => s_Loaded.Value = new();

    /// <summary>The tables of a runtime's content.</summary>
    private sealed class Loaded
    {
        public readonly Dictionary<(string Set, Type Type), Asset?> Joined = [];
        public readonly Dictionary<Type, Asset> InUse = [];
        public string LanguageSet = Common;

        /// <summary>The data files by the type they declare, each type's in the order of every file.</summary>
        private ILookup<Type, ContentFile>? m_ByType;

        public IEnumerable<ContentFile> FilesOf(Type type) =>
            (
                m_ByType ??= Assets
                    .Files.Where(file => file.DeclaredType is not null)
                    .ToLookup(file => file.DeclaredType!)
            )[type];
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
