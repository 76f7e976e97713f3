using System.Collections;
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Nerovia.Tests;

/// <summary>
/// The battle's state belongs to its world, so that two battles can run side by side. A static in the battle's folders
/// may hold a constant, but neither a value that can be set, nor a collection, nor an object with fields that can be.
/// </summary>
public sealed partial class StaticStateTests
{
    private static readonly string[] s_BattleFolders = ["battle", "units", "level/books"];

    /// <summary>Arrays whose elements are never written, each read as a table of constants.</summary>
    private static readonly HashSet<string> s_Constants =
    [
        "FlashBoyUnitSystem.s_Shows",
        "SilentLadyUnitSystem.s_Skills",
        "TargetFilter.s_All",
    ];

    [Fact]
    public void TheBattleKeepsNoStateInStatics()
    {
        string game = SourceTree.Game;
        var files = SourceTree
            .CSharpFiles(game)
            .ToLookup(file => s_BattleFolders.Any(folder => Path.GetRelativePath(game, file).StartsWith(folder + "/")));
        var (inBattle, elsewhere) = (Declarations(files[true]), Declarations(files[false]));
        Assert.Contains(nameof(QuadrantSystem), inBattle.Keys);
        var found = typeof(Battle)
            .Assembly.GetTypes()
            .Where(type => inBattle.ContainsKey(OutermostName(type)))
            .SelectMany(MutableStatics)
            .Where(field => DeclaredIn(field, inBattle, elsewhere))
            .Select(Describe)
            .Where(name => !s_Constants.Contains(name))
            .Order()
            .ToArray();
        Assert.True(found.Length == 0, "Move these into the battle world:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// The files of the battle's folders that may draw from the game's source: where the game hands it to its battles,
    /// and two nodes of the screen, which no world steps (the noise of a glitch, the burst of a pick-up).
    /// </summary>
    private static readonly HashSet<string> s_DrawFromTheGame =
    [
        "battle/core/frame/BattleSystem.cs",
        "battle/render/screen/GlitchDigitalStripe.cs",
        "level/books/CurrencyDrop.cs",
    ];

    /// <summary>The unit factory, which makes the units of every battle.</summary>
    private static readonly string[] s_Factory = ["level/UnitBuilder.cs", "level/CenterControlComponent.Units.cs"];

    [Fact]
    public void TheBattleDrawsFromItsOwnSource()
    {
        string game = SourceTree.Game;
        var found = SourceTree
            .CSharpFiles(game)
            .Select(file => Path.GetRelativePath(game, file))
            .Where(file => s_BattleFolders.Any(folder => file.StartsWith(folder + "/")) || s_Factory.Contains(file))
            .Where(file =>
                !s_DrawFromTheGame.Contains(file) && DrawsFromTheGame(File.ReadAllText(Path.Combine(game, file)))
            )
            .ToArray();
        Assert.True(found.Length == 0, "Draw from the battle's Random in these:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("float speed = Utility.Random.GetRandom(-1f, 1f);", true)]
    [InlineData("var point = points.GetRandom().Position;", true)]
    [InlineData("foreach (var row in rows.Shuffled())", true)]
    [InlineData("int count = range.Random();", true)]
    [InlineData("var point = Battle.Random.Pick(points).Position;", false)]
    [InlineData("var look = looks.GetRandom(roll);", false)]
    [InlineData("int count = range.Random(percent);", false)]
    public void ADrawFromTheGamesSourceIsFound(string line, bool draws) => Assert.Equal(draws, DrawsFromTheGame(line));

    private static bool DrawsFromTheGame(string source) => GameDraw().IsMatch(source);

    /// <summary>The game's source itself, and the helpers on lists and ranges that draw from it.</summary>
    [GeneratedRegex(@"\bUtility\.Random\b|\.(GetRandom|Shuffled|Random)\(\)")]
    private static partial Regex GameDraw();

    /// <summary>
    /// Outside the battle, services, registries and caches that live as long as the process may be static, but their
    /// number only falls: state that has an owner, a window, a scene or the record, is kept there.
    /// </summary>
    private const int MostStaticsInTheGame = 40;

    [Fact]
    public void TheWholeGameKeepsFewStatics()
    {
        var types = typeof(Battle).Assembly.GetTypes();
        string? found = OverTheLimit(types, MostStaticsInTheGame);
        Assert.True(found is null, found);
        Assert.Contains("Planted.Count", OverTheLimit(types.Append(typeof(Planted)), GameStatics(types).Length));
    }

    /// <summary>What is wrong, with the whole list, when more than so many statics hold state; null when none is.</summary>
    private static string? OverTheLimit(IEnumerable<Type> types, int most)
    {
        string[] found = GameStatics(types);
        return found.Length <= most
            ? null
            : $"{found.Length} statics hold state, and at most {most} may; give these an owner:\n"
                + string.Join("\n", found);
    }

    private static string[] GameStatics(IEnumerable<Type> types) =>
        [.. types.SelectMany(MutableStatics).Select(Describe).Where(name => !s_Constants.Contains(name)).Order()];

    [Fact]
    public void EveryAllowedConstantStillExists()
    {
        var all = typeof(Battle).Assembly.GetTypes().SelectMany(MutableStatics).Select(Describe).ToHashSet();
        Assert.All(s_Constants, name => Assert.Contains(name, all));
    }

    [Theory]
    [InlineData(nameof(Planted.Count), true)]
    [InlineData("<Flag>k__BackingField", true)]
    [InlineData(nameof(Planted.Seen), true)]
    [InlineData(nameof(Planted.Offsets), true)]
    [InlineData("<Listed>k__BackingField", true)]
    [InlineData(nameof(Planted.Held), true)]
    [InlineData(nameof(Planted.Tables), false)]
    [InlineData(nameof(Planted.Limit), false)]
    [InlineData(nameof(Planted.Origin), false)]
    [InlineData(nameof(Planted.Name), false)]
    [InlineData(nameof(Planted.Steps), false)]
    [InlineData(nameof(Planted.Known), false)]
    [InlineData(nameof(Planted.Gate), false)]
    public void ASettableStaticOrAStaticCollectionIsFound(string field, bool isState)
    {
        var names = MutableStatics(typeof(Planted)).Select(found => found.Name);
        Assert.Equal(isState, names.Contains(field));
    }

    /// <summary>The fields of a type, nested types included, that hold static state.</summary>
    internal static IEnumerable<FieldInfo> MutableStatics(Type type)
    {
        if (type.IsEnum || type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<'))
            return [];
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetFields(Statics | BindingFlags.DeclaredOnly)
            .Where(field =>
                !field.IsLiteral && (!field.IsInitOnly || IsCollection(field.FieldType) || IsMutable(field.FieldType))
            );
    }

    /// <summary>
    /// A class with an instance field that can be set, in it or in a base. The content's tables, made once when first
    /// read and never changed, are the exception.
    /// </summary>
    private static bool IsMutable(Type type)
    {
        if (type.IsValueType || type == typeof(string) || type.IsSubclassOf(typeof(Delegate)))
            return false;
        // A lock or a semaphore guards state, and holds none of the game's.
        if (type == typeof(Lock) || type == typeof(SemaphoreSlim))
            return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Baked<>))
            return false;
        const BindingFlags Fields =
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
        {
            if (level.GetFields(Fields).Any(field => !field.IsInitOnly))
                return true;
        }
        return false;
    }

    /// <summary>A collection that can be changed: the immutable and the frozen ones cannot.</summary>
    private static bool IsCollection(Type type) =>
        type != typeof(string)
        && (type.IsArray || typeof(IEnumerable).IsAssignableFrom(type))
        && type.Namespace != typeof(ImmutableArray).Namespace
        && type.Namespace != typeof(FrozenSet).Namespace;

    private static string Describe(FieldInfo field) => $"{field.DeclaringType!.Name}.{field.Name}";

    private static string OutermostName(Type type)
    {
        while (type.DeclaringType is { } outer)
            type = outer;
        return Regex.Replace(type.Name, "`\\d+$", "");
    }

    /// <summary>
    /// Whether the field is declared in the battle's folders. A type that is partly declared elsewhere, as the registry of
    /// services is beside each service, counts only with the members that those files name.
    /// </summary>
    private static bool DeclaredIn(
        FieldInfo field,
        Dictionary<string, List<string>> inBattle,
        Dictionary<string, List<string>> elsewhere
    )
    {
        string type = OutermostName(field.DeclaringType!);
        if (!elsewhere.ContainsKey(type))
            return true;
        string member = Regex.Match(field.Name, "^<(.+)>k__BackingField$") is { Success: true } backing
            ? backing.Groups[1].Value
            : field.Name;
        var named = new Regex($@"\bstatic\b[^;{{=]*\b{Regex.Escape(member)}\b");
        return inBattle[type].Any(file => named.IsMatch(File.ReadAllText(file)));
    }

    /// <summary>The types that the source files declare, partly or wholly, with those files.</summary>
    private static Dictionary<string, List<string>> Declarations(IEnumerable<string> sources)
    {
        var files = new Dictionary<string, List<string>>();
        foreach (string file in sources)
        foreach (Match match in Declaration().Matches(File.ReadAllText(file)))
        {
            string name = match.Groups[1].Value;
            if (!files.TryGetValue(name, out var list))
                files[name] = list = [];
            list.Add(file);
        }
        return files;
    }

    [GeneratedRegex(
        @"^(?:public |internal |file )?(?:(?:static|sealed|abstract|partial|readonly|ref) )*(?:class|struct|record(?: struct| class)?|interface) (\w+)",
        RegexOptions.Multiline
    )]
    private static partial Regex Declaration();

    /// <summary>A type with one static of every sort.</summary>
    private static class Planted
    {
        public const int Limit = 3;
        public static readonly Vector2 Origin = Vector2.One;
        public static readonly string Name = "planted";
        public static readonly ImmutableArray<int> Steps = [1, 2];
        public static readonly FrozenSet<string> Known = new[] { "a", "b" }.ToFrozenSet();
        public static readonly Lock Gate = new();
        public static int Count = 1;
        public static readonly HashSet<int> Seen = [];
        public static readonly int[] Offsets = [1, 2];

        public static readonly Box Held = new();
        public static readonly Baked<Box> Tables = new(() => new Box());

        public static bool Flag { get; set; }
        public static List<int> Listed { get; } = [];
    }

    private sealed class Box
    {
        public int Value = 1;
    }
}
