namespace Nerovia.Engine;

/// <summary>A file of recipes beneath content/audio. Each is the event <c>event:/Folder/Name</c>.</summary>
public sealed class SoundBank : Asset
{
    public string Folder = "";
    public Dictionary<string, Effect> Effects = [];
    public Dictionary<string, Tune> Tunes = [];
    public Dictionary<string, Playlist> Playlists = [];

    /// <summary>Shared by the tunes of every bank.</summary>
    public Dictionary<string, Instrument> Instruments = [];

    internal IEnumerable<(string Name, SoundRecipe Recipe)> Recipes =>
        Effects
            .Select(entry => (entry.Key, (SoundRecipe)entry.Value))
            .Concat(Tunes.Select(entry => (entry.Key, (SoundRecipe)entry.Value)));
}

/// <summary>An event that plays another recipe of its folder each time it is started.</summary>
public sealed class Playlist
{
    /// <summary>Played the first time and never again.</summary>
    public string? First;

    public required List<string> Then;
}

/// <summary>What a path stands for, and whose turn it is.</summary>
internal sealed class SoundEvent(string path, List<SoundRecipe> recipes, int repeatFrom)
{
    private const string MusicFolder = "event:/BGM/";

    private double m_QuietUntil;
    private int m_Turn;

    public string Path => path;
    public AudioBus Bus => path.StartsWith(MusicFolder, StringComparison.Ordinal) ? Audio.Music : Audio.Effects;
    public Dictionary<(string Parameter, string Label), SoundRecipe> Labels { get; } = [];

    /// <summary>The recipe to play now; null within the gap after the last start.</summary>
    public SoundRecipe? TryTakeTurn(double now)
    {
        if (now < m_QuietUntil)
            return null;
        var recipe = recipes[m_Turn];
        m_Turn = m_Turn + 1 < recipes.Count ? m_Turn + 1 : repeatFrom;
        m_QuietUntil = now + recipe.Gap;
        return recipe;
    }
}
