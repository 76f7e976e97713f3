namespace Nerovia.Engine;

/// <summary>Every drawing of the game, by name. Looking one up never paints it.</summary>
public static class Art
{
    private static ArtLibrary? s_Library;

    public static IEnumerable<Atlas> Atlases => Library.Atlases.Values;

    internal static ArtLibrary Library => s_Library ??= ArtLibrary.Open();

    /// <summary>A sprite by name. The frames of a flipbook are named <c>name#0</c>, <c>name#1</c> and so on.</summary>
    public static Sprite? FindSprite(string name) => Library.Sprites.GetValueOrDefault(name);

    public static Flipbook? FindFlipbook(string name) => Library.Flipbooks.GetValueOrDefault(name);

    public static Atlas? FindAtlas(string name) => Library.Atlases.GetValueOrDefault(name);

    /// <summary>A sprite that ought to exist: a missing one is logged as an error.</summary>
    public static Sprite? GetSprite(string name)
    {
        var sprite = FindSprite(name);
        if (sprite is null)
            Log.Error($"There is no sprite named '{name}'.");
        return sprite;
    }

    /// <summary>Bakes what the cache lacks on a thread of its own, so that later screens need not wait for it.</summary>
    public static Task BakeInBackground()
    {
        var library = Library;
        return Task.Factory.StartNew(() => Log.Guard(BakeAll), TaskCreationOptions.LongRunning);

        void BakeAll()
        {
            foreach (var batch in library.Batches.Where(batch => !batch.OnDemand))
                library.Cache.Prepare(batch);
        }
    }

    internal static void Reset() => s_Library = null;

    /// <summary>Reads a name in content as the thing that <paramref name="find"/> knows by it.</summary>
    internal static T? ReadName<T>(ContentValue value, ContentReader reader, Func<string, T?> find)
        where T : class
    {
        if (reader.ReadText(value) is not { } name)
            return null;
        var found = find(name);
        if (found is null)
            reader.Fault(value, $"there is no {typeof(T).Name.ToLowerInvariant()} '{name}'");
        return found;
    }
}
