namespace Nerovia.Engine;

/// <summary>A file of rigs, looks and effects. Their names are known to all such files.</summary>
internal sealed class ArtRecipes : Asset
{
    /// <summary>The atlas for its frames; without one, the file is an atlas by itself.</summary>
    public string? Atlas;
    public OrderedDictionary<string, Located<RigRecipe>> Rigs = [];
    public OrderedDictionary<string, Located<LookRecipe>> Looks = [];
    public OrderedDictionary<string, Located<EffectRecipe>> Effects = [];
}

/// <summary>A recipe and its place, because many of its mistakes only show when it is baked.</summary>
internal sealed record Located<T>(T Recipe, ContentLocation Location) : IContentReadable<Located<T>>
{
    public static Located<T>? Read(ContentValue value, ContentReader reader) =>
        reader.Read<T>(value) is { } recipe ? new(recipe, value.Location) : null;
}

/// <summary>A recipe that may say only how it differs from another.</summary>
internal interface IVariant<TSelf>
{
    string? Basis { get; }

    /// <summary>This recipe laid over its basis.</summary>
    TSelf Over(TSelf basis);
}

/// <summary>Turns the recipes of all files into batches.</summary>
internal sealed class RecipeBook(List<ArtRecipes> files, SheetSet sheets)
{
    public IEnumerable<Batch> Batches()
    {
        var rigs = Resolve(files.SelectMany(file => file.Rigs));
        var looks = Resolve(files.SelectMany(file => file.Looks));
        foreach (var (name, (rig, location)) in rigs.ToList())
        foreach (string problem in rig.Problems())
        {
            ContentFaults.Report(location, problem);
            rigs.Remove(name);
        }

        var batches = new List<Batch>();
        foreach (var file in files)
        {
            RecipeSource Source(ContentLocation location) => new(location, file.Atlas ?? file.AssetName, sheets);

            foreach (var (name, (_, location)) in file.Looks)
            {
                var look = looks[name].Recipe;
                if (rigs.TryGetValue(look.Rig ?? "", out var rig))
                    batches.AddRange(new LookFrames(name, look, rig.Recipe, Source(location)).Batches());
                else
                    ContentFaults.Report(location, $"there is no usable rig '{look.Rig}'");
            }
            foreach (var (name, (effect, location)) in file.Effects)
            {
                if (
                    effect is { Frames: > 0, Fps: > 0, Layers: not null }
                    && effect.Layers.All(layer => layer.Part is not null)
                )
                    batches.Add(effect.ToBatch(name, Source(location)));
                else
                    ContentFaults.Report(location, "an effect needs layers of parts, and Frames and Fps above 0");
            }
        }
        return batches;
    }

    /// <summary>Each recipe by name, laid over its basis.</summary>
    private static Dictionary<string, Located<T>> Resolve<T>(IEnumerable<KeyValuePair<string, Located<T>>> written)
        where T : IVariant<T>
    {
        var all = written.ToLookup(entry => entry.Key, entry => entry.Value);
        foreach (var same in all.Where(same => same.Count() > 1))
            ContentFaults.Report(same.Last().Location, $"'{same.Key}' is also at {same.First().Location}");
        return all.ToDictionary(same => same.Key, same => Flatten(same.First(), [same.Key]));

        Located<T> Flatten(Located<T> variant, HashSet<string> seen)
        {
            if (variant.Recipe.Basis is not { } basis)
                return variant;
            if (all.Contains(basis) && seen.Add(basis))
                return variant with { Recipe = variant.Recipe.Over(Flatten(all[basis].First(), seen).Recipe) };
            string problem = all.Contains(basis) ? $"'{basis}' is like itself" : $"there is no '{basis}' to be like";
            ContentFaults.Report(variant.Location, problem);
            return variant;
        }
    }
}
