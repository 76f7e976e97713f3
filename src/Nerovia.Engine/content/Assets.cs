using System.Collections.Concurrent;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>What one content file holds. A data file names its subclass under "type"; any other is a template.</summary>
public abstract class Asset
{
    /// <summary>The name of its file, without folder or extension.</summary>
    public string AssetName { get; internal set; } = "";
}

/// <summary>
/// Content by address. An address is a file's name; folders before it only choose among files of the same name. An
/// asset is read once and then shared. An asynchronous request completes in a later frame, in request order.
/// </summary>
public static class Assets
{
    private const string Extension = ".yaml";

    private static readonly RuntimeLocal<Found> s_Found = new(() => new());

    /// <summary>
    /// Raised when the loaded assets are dropped, so that whatever was derived from them can go too: what the runtime
    /// that forgets derived, when that is a <see cref="RuntimeLocal{T}"/>. Its listeners are the process's.
    /// </summary>
    public static event Action? Forgotten;

    /// <summary>Every YAML file of the content, ordered by path within each name.</summary>
    public static IEnumerable<ContentFile> Files => ByName.SelectMany(files => files);

    private static ILookup<string, ContentFile> ByName =>
        s_Found.Value.ByName ??= FindFiles("", "*" + Extension)
            .Select(file => new ContentFile(file.Key[..^Extension.Length], file.Value))
            .ToLookup(file => file.Name);

    /// <summary>Full paths by content-relative path, for the matching files beneath a folder of any content root.</summary>
    public static SortedDictionary<string, string> FindFiles(string folder, string pattern)
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in Host.ContentRoots.Where(root => Directory.Exists(Path.Combine(root, folder))))
        foreach (
            string path in Directory.EnumerateFiles(Path.Combine(root, folder), pattern, SearchOption.AllDirectories)
        )
            found[Path.GetRelativePath(root, path).Replace('\\', '/')] = path;
        return found;
    }

    public static bool Exists(string address) => Find(address, out _) is not null;

    /// <exception cref="ContentException">The file is missing, broken or of another type.</exception>
    public static T Load<T>(string address)
        where T : Asset => (T?)TryLoad(address, typeof(T), out string problem) ?? throw new ContentException(problem);

    /// <summary>Every data asset of that type or a subclass, ordered by path.</summary>
    public static List<T> LoadAll<T>()
        where T : Asset => [.. FilesOf(typeof(T)).Select(file => file.Load()).OfType<T>()];

    /// <summary>Every data asset that carries all of the labels.</summary>
    /// <exception cref="ContentException">One of them is broken.</exception>
    public static List<Asset> LoadByLabels(params string[] labels) =>
        [
            .. Files
                .Where(file => labels.All(file.Labels.Contains))
                .Select(file => file.Load() ?? throw new ContentException($"{file.DisplayPath} cannot be read")),
        ];

    /// <summary>
    /// Parses every file on other threads, so that loading one later holds up its frame far less. The data files go
    /// first, as the tables and the art are read at start, and each thread takes the next file that is left. Every
    /// file's header is read before it returns, so that what asks for the files of a type next need not read them too.
    /// What a file parses to is kept for the next start, which then reads it instead of parsing the file again. Half the
    /// cores are left to what a start waits for meanwhile: the art's layout, the tables and the window.
    /// </summary>
    public static Task ParseInBackground()
    {
        ContentFile[] files = [.. Files];
        Parallel.ForEach(Partitioner.Create(files, loadBalance: true), file => _ = file.DeclaredType);
        return Task.Run(() =>
        {
            ContentFile[] ordered = [.. files.Where(IsData), .. files.Where(file => !IsData(file))];
            Parallel.ForEach(
                Partitioner.Create(ordered, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                file => file.Parse()
            );
            // Once every file is parsed, the next start can read them all as they are now.
            ParsedStore.Current.Save(files.Select(file => file.FullPath));
        });

        static bool IsData(ContentFile file) => file.DeclaredType is not null;
    }

    public static Node Instantiate(string address, Node? parent = null) => Load<Template>(address).Instantiate(parent);

    public static AssetHandle<T> LoadAsync<T>(string address)
        where T : Asset => new(() => Load<T>(address));

    public static AssetHandle<List<Asset>> LoadByLabelsAsync(params string[] labels) => new(() => LoadByLabels(labels));

    /// <summary>Releasing the handle destroys the instance. Nothing is made when the parent has gone meanwhile.</summary>
    public static AssetHandle<Node> InstantiateAsync(string address, Node? parent = null) =>
        new(() => parent is { IsDestroyed: true } ? null : Instantiate(address, parent), node => node.Destroy());

    /// <summary>Headers that no one has read yet are read on every core; once all are known, on this thread alone.</summary>
    internal static ContentFile[] FilesOf(Type assetType) =>
        s_Found.Value.ByType.GetOrAdd(
            assetType,
            static type =>
            {
                ContentFile[] files = [.. Files];
                return Array.TrueForAll(files, file => file.HasHeader)
                    ? [.. files.Where(file => type.IsAssignableFrom(file.DeclaredType))]
                    : [.. files.AsParallel().AsOrdered().Where(file => type.IsAssignableFrom(file.DeclaredType))];
            }
        );

    internal static Asset? TryLoad(string address, Type type, out string problem)
    {
        if (Find(address, out problem) is not { } file)
            return null;
        var asset = file.Load();
        if (type.IsInstanceOfType(asset))
            return asset;
        problem = asset is null
            ? $"'{address}' cannot be read"
            : $"'{address}' is a {asset.GetType().Name}, not a {type.Name}";
        return null;
    }

    /// <summary>
    /// The file that an address names. What an address was found to name is kept, as the files are known once a runtime
    /// has looked, so that content loaded again and again, as a battle's tips, is found without sorting the files anew.
    /// </summary>
    internal static ContentFile? Find(string address, out string problem)
    {
        var found = s_Found.Value;
        problem = "";
        if (found.ByAddress.TryGetValue(address, out var known))
            return known;
        if (Search(address, out problem) is not { } file)
            return null;
        found.ByAddress.TryAdd(address, file);
        return file;
    }

    private static ContentFile? Search(string address, out string problem)
    {
        string[] wanted = (
            address.EndsWith(Extension, StringComparison.Ordinal) ? address[..^Extension.Length] : address
        ).Split('/');
        var best = ByName[wanted[^1]].GroupBy(FoldersInCommon).MaxBy(files => files.Key)?.ToArray() ?? [];
        problem = best.Length switch
        {
            0 => $"there is no asset '{address}'",
            1 => "",
            _ => $"'{address}' could be {string.Join(" or ", best.Select(file => file.Address))}",
        };
        return best.Length == 1 ? best[0] : null;

        int FoldersInCommon(ContentFile file) =>
            file.Address.Split('/').Intersect(wanted, StringComparer.OrdinalIgnoreCase).Count();
    }

    internal static void Reset()
    {
        s_Found.Value = new();
        ParsedStore.Reset();
        Art.Reset();
        Forgotten?.Invoke();
        LocalText.Language = LocalText.DefaultLanguage;
    }

    /// <summary>The content files of a runtime, by name and by the type they declare.</summary>
    private sealed class Found
    {
        public readonly ConcurrentDictionary<Type, ContentFile[]> ByType = [];
        public ILookup<string, ContentFile>? ByName;
        public readonly ConcurrentDictionary<string, ContentFile> ByAddress = new(StringComparer.Ordinal);
    }
}
