using System.Text.RegularExpressions;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>The art sources of all content, read and laid out in atlases. Making one paints nothing.</summary>
internal sealed partial class ArtLibrary
{
    private static (string[] Sources, ArtLibrary Library)? s_Last;

    /// <summary>The sheets and their texts, being read ahead for the runtime's next opening.</summary>
    private static readonly RuntimeLocal<Task<Sheets>?> s_SheetsAhead = new(() => null);

    private readonly Dictionary<string, ContentLocation> m_Drawn = [];
    private readonly List<LaidOut> m_LaidOut;

    private ArtLibrary(string cacheFolder, IEnumerable<string> sheetFiles)
    {
        Cache = new BakeCache(cacheFolder);
        List<Sheet> sheets = [.. sheetFiles.AsParallel().AsOrdered().Select(Sheet.Read).OfType<Sheet>()];
        var all = new SheetSet(sheets);
        var batches = sheets.SelectMany(sheet => new SheetSprites(sheet, all).Batches());
        Batches = [.. batches.Concat(new RecipeBook(Assets.LoadAll<ArtRecipes>(), all).Batches()).Where(IsSound)];
        for (int i = 0; i < Batches.Count; i++)
            Batches[i].Index = i;
        // Laying out an atlas reads nothing but its own batches, so the atlases are laid out side by side.
        m_LaidOut = Batches
            .GroupBy(batch => batch.Atlas)
            .AsParallel()
            .AsOrdered()
            .Select(atlas => new LaidOut(atlas.Key, [.. atlas], Cache))
            .ToList();
        m_LaidOut.ForEach(AddAtlas);
    }

    /// <summary>The art as a layout kept from an earlier start says; its pictures are composed only if they must be baked.</summary>
    private ArtLibrary(BakeCache cache, ArtLayout.Stored stored)
    {
        Cache = cache;
        Batches = stored.Batches;
        var byAtlas = Batches.ToLookup(batch => batch.Atlas);
        m_LaidOut =
        [
            .. stored.Atlases.Select(atlas => new LaidOut(
                atlas.Name,
                [.. byAtlas[atlas.Name]],
                Cache,
                atlas.Size,
                stored.Corners
            )),
        ];
        m_LaidOut.ForEach(AddAtlas);
    }

    public BakeCache Cache { get; }
    public List<Batch> Batches { get; }
    public Dictionary<string, Sprite> Sprites { get; } = new() { [Sprite.White.Name] = Sprite.White };
    public Dictionary<string, Flipbook> Flipbooks { get; } = [];
    public OrderedDictionary<string, Atlas> Atlases { get; } = [];

    private bool HasPixels => Atlases.Values.Any(atlas => atlas.Texture.HasPixels);

    /// <summary>
    /// The art as its sources are now, unpainted. A runtime that starts again over the same ones shares the layout, and
    /// a start after one that kept the layout of the same sources reads it instead of laying the art out again.
    /// </summary>
    /// <param name="ahead">
    /// As a start reads it, before its first frame: a new layout is written for the next start on a thread of its own,
    /// which the process waits for as it ends, and meanwhile the painter is made ready for the first pictures to bake.
    /// </param>
    public static ArtLibrary Open(bool ahead = false)
    {
        string cacheFolder = Host.CacheDirectory;
        var (sheets, sheetTexts) = TakeSheetsAhead() ?? ReadSheets();
        var recipeFiles = Assets.FilesOf(typeof(ArtRecipes));
        string[] sources =
        [
            cacheFolder,
            Environment.CurrentDirectory,
            .. sheets,
            .. sheetTexts,
            .. recipeFiles.Select(file => file.Address),
            .. recipeFiles.Select(file => file.Text),
        ];
        if (
            ContentCheck.Running is null
            && s_Last is (var known, { HasPixels: false } last)
            && known.SequenceEqual(sources)
        )
            return last;
        // A check must find every fault again, and a recipe file laid over a base depends on more than its own text.
        bool keeps = ContentCheck.Running is null && !recipeFiles.Any(file => BaseEntry().IsMatch(file.Text));
        var layout = new ArtLayout(cacheFolder, sources);
        int faults = ContentFaults.Count;
        var library = keeps ? Kept(cacheFolder, sheets, layout) : null;
        if (library is null)
        {
            library = new ArtLibrary(cacheFolder, sheets);
            // Art laid out anew has nothing baked for it yet, and the first frame will paint what it shows: the painter
            // is made ready beside the tables.
            if (ahead)
                Task.Run(() => Log.Guard(Painter.WarmUp)).Forget();
            if (keeps && ContentFaults.Count == faults)
                library.Keep(layout, ahead);
        }
        s_Last = ContentFaults.Count == faults ? (sources, library) : null;
        return library;
    }

    /// <summary>
    /// Finds and reads the sheets on another thread, which needs none of the content's headers that the rest of an
    /// opening waits for: the opening that follows at once takes them. A sheet that cannot be read fails that opening,
    /// as it would have.
    /// </summary>
    public static Task ReadSheetsAhead() => s_SheetsAhead.Value = Task.Run(ReadSheets);

    /// <summary>Drops sheets read ahead that no opening took, which would be old by the next.</summary>
    public static void ForgetSheetsAhead() => s_SheetsAhead.Value = null;

    private static Sheets? TakeSheetsAhead()
    {
        var ahead = s_SheetsAhead.Value;
        ForgetSheetsAhead();
        return ahead?.GetAwaiter().GetResult();
    }

    private static Sheets ReadSheets()
    {
        string[] paths = [.. Assets.FindFiles("", "*.svg").Values];
        return new(paths, [.. paths.Select(File.ReadAllText)]);
    }

    private static ArtLibrary? Kept(string cacheFolder, IEnumerable<string> sheets, ArtLayout layout)
    {
        // The sources are read again only if a batch must be composed, as when its file is gone. That may happen on
        // any thread, as the content machinery allows: nothing but the art reads the recipes.
        var full = new Lazy<Dictionary<string, Picture>>(() =>
            new ArtLibrary(cacheFolder, sheets)
                .Batches.SelectMany(batch => batch.Pictures)
                .ToDictionary(picture => picture.Name)
        );
        var stored = layout.Read(name => full.Value.TryGetValue(name, out var picture) ? picture.Compose() : []);
        return stored is null ? null : new ArtLibrary(new BakeCache(cacheFolder) { Layout = layout }, stored);
    }

    private sealed record Sheets(string[] Paths, string[] Texts);

    [GeneratedRegex("^base:", RegexOptions.Multiline)]
    private static partial Regex BaseEntry();

    private void Keep(ArtLayout layout, bool aside)
    {
        Cache.Layout = layout;
        var atlases = m_LaidOut.Select(laidOut => (laidOut.Atlas, laidOut.Size, laidOut.Corners)).ToList();
        if (!aside)
        {
            layout.Write(Batches, atlases);
            return;
        }
        // The thread takes the runtime of the one that starts it, as its context flows to it.
        new Thread(() => Log.Guard(() => layout.Write(Batches, atlases)))
        {
            Name = "Keeping the art's layout",
        }.Start();
    }

    /// <summary>Drops the pictures that cannot be had, and says whether anything is left to bake.</summary>
    private bool IsSound(Batch batch)
    {
        if (batch.Pictures.RemoveAll(picture => !Admit(picture)) > 0)
            batch.Flipbooks.Clear();
        return batch.Pictures.Count > 0;
    }

    private bool Admit(Picture picture)
    {
        var texels = picture.Size * picture.Density;
        if (
            MathF.Min(texels.X, texels.Y) <= 0
            || MathF.Max(texels.X, texels.Y) + 2 * Picture.Padding > AtlasBuilder.MaxSide
        )
            ContentFaults.Report(
                picture.Location,
                $"size times density must be above 0 and below {AtlasBuilder.MaxSide}"
            );
        else if (!m_Drawn.TryAdd(picture.Name, picture.Location))
            ContentFaults.Report(
                picture.Location,
                $"'{picture.Name.Split('#')[0]}' is also at {m_Drawn[picture.Name]}"
            );
        else
            return true;
        return false;
    }

    private void AddAtlas(LaidOut laidOut)
    {
        var (name, batches, atlas, size) = (laidOut.Name, laidOut.Batches, laidOut.Atlas, laidOut.Size);
        if (size.Y > AtlasBuilder.MaxSide)
            ContentFaults.Report(
                batches[^1].Pictures[0].Location,
                $"the atlas '{name}' outgrows {AtlasBuilder.MaxSide} texels a side"
            );
        Atlases[name] = atlas;
        foreach (var sprite in atlas.Sprites)
            Sprites[sprite.Name] = sprite;
        foreach (var (flipbook, frames, fps, loop) in batches.SelectMany(batch => batch.Flipbooks))
            Flipbooks[flipbook] = new Flipbook(flipbook, [.. frames.Select(frame => Sprites[frame.Name])], fps, loop);
    }
}

/// <summary>An atlas laid out from its batches, before the library takes in its sprites.</summary>
internal sealed class LaidOut
{
    public LaidOut(string name, List<Batch> batches, BakeCache cache)
        : this(name, batches, cache, new AtlasBuilder(batches)) { }

    public LaidOut(
        string name,
        List<Batch> batches,
        BakeCache cache,
        Int2 size,
        IReadOnlyDictionary<Picture, Int2> corners
    )
        : this(name, batches, cache, new AtlasBuilder(batches, size, corners)) { }

    private LaidOut(string name, List<Batch> batches, BakeCache cache, AtlasBuilder builder) =>
        (Name, Batches, Size, Corners, Atlas) = (
            name,
            batches,
            builder.Size,
            builder.Corners,
            builder.Build(name, cache)
        );

    public string Name { get; }
    public List<Batch> Batches { get; }
    public Int2 Size { get; }
    public IReadOnlyDictionary<Picture, Int2> Corners { get; }
    public Atlas Atlas { get; }
}

/// <summary>Composes every picture, which finds the mistakes inside drawings without painting any.</summary>
internal sealed class ArtRule : ContentRule
{
    public override void Check(ContentCheck check) =>
        Parallel.ForEach(Art.Library.Batches, batch => batch.Pictures.ForEach(picture => picture.Compose()));
}
