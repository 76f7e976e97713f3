namespace Nerovia.Engine;

/// <summary>The art sources of all content, read and laid out in atlases. Making one paints nothing.</summary>
internal sealed class ArtLibrary
{
    private static (string[] Sources, ArtLibrary Library)? s_Last;

    private readonly Dictionary<string, ContentLocation> m_Drawn = [];

    private ArtLibrary(string cacheFolder, IEnumerable<string> sheetFiles)
    {
        Cache = new BakeCache(cacheFolder);
        List<Sheet> sheets = [.. sheetFiles.AsParallel().AsOrdered().Select(Sheet.Read).OfType<Sheet>()];
        var all = new SheetSet(sheets);
        var batches = sheets.SelectMany(sheet => new SheetSprites(sheet, all).Batches());
        Batches = [.. batches.Concat(new RecipeBook(Assets.LoadAll<ArtRecipes>(), all).Batches()).Where(IsSound)];
        // Laying out an atlas reads nothing but its own batches, so the atlases are laid out side by side.
        var laidOut = Batches
            .GroupBy(batch => batch.Atlas)
            .AsParallel()
            .AsOrdered()
            .Select(atlas => new LaidOut(atlas.Key, [.. atlas], Cache))
            .ToList();
        laidOut.ForEach(AddAtlas);
    }

    public BakeCache Cache { get; }
    public List<Batch> Batches { get; }
    public Dictionary<string, Sprite> Sprites { get; } = new() { [Sprite.White.Name] = Sprite.White };
    public Dictionary<string, Flipbook> Flipbooks { get; } = [];
    public OrderedDictionary<string, Atlas> Atlases { get; } = [];

    private bool HasPixels => Atlases.Values.Any(atlas => atlas.Texture.HasPixels);

    /// <summary>The art as its sources are now, unpainted. A runtime that starts again over the same ones shares the layout.</summary>
    public static ArtLibrary Open()
    {
        string cacheFolder = Host.CacheDirectory;
        var sheets = Assets.FindFiles("", "*.svg").Values;
        var recipes = Assets.FilesOf(typeof(ArtRecipes));
        string[] sources =
        [
            cacheFolder,
            .. sheets,
            .. sheets.Select(File.ReadAllText),
            .. recipes.Select(file => file.Text),
        ];
        if (
            ContentCheck.Running is null
            && s_Last is (var known, { HasPixels: false } last)
            && known.SequenceEqual(sources)
        )
            return last;
        int faults = ContentFaults.Count;
        var library = new ArtLibrary(cacheFolder, sheets);
        s_Last = ContentFaults.Count == faults ? (sources, library) : null;
        return library;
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
    {
        var builder = new AtlasBuilder(batches);
        (Name, Batches, Size, Atlas) = (name, batches, builder.Size, builder.Build(name, cache));
    }

    public string Name { get; }
    public List<Batch> Batches { get; }
    public Int2 Size { get; }
    public Atlas Atlas { get; }
}

/// <summary>Composes every picture, which finds the mistakes inside drawings without painting any.</summary>
internal sealed class ArtRule : ContentRule
{
    public override void Check(ContentCheck check) =>
        Parallel.ForEach(Art.Library.Batches, batch => batch.Pictures.ForEach(picture => picture.Compose()));
}
