/*
 * Turns the loaded sound banks into a table of playable events keyed by path, and checks the same
 * content for mistakes. The constructor goes over the banks twice: it first gathers instruments
 * and recipes, then builds events whose labels, tune lines and playlists refer to them by name.
 * Problems go to the fault callback and building carries on, so one bad name does not cost the
 * rest. The loader sends faults to the log, while the content rule builds a library only to
 * collect them, then also tries out the notes.
 */
namespace Nerovia.Engine;

/// <summary>The events of all banks, with the names inside them resolved.</summary>
internal sealed class SoundLibrary
{
    private readonly Dictionary<string, SoundEvent> m_Events = [];
    private readonly Dictionary<string, SoundRecipe> m_Recipes = [];
    private readonly Dictionary<string, Instrument> m_Instruments = [];
    private readonly Action<object, string> m_Fault;

    public SoundLibrary(List<SoundBank> banks, Action<object, string> fault)
    {
        m_Fault = fault;
        foreach (var bank in banks)
        {
            foreach (var (name, instrument) in bank.Instruments)
                AddOnce(m_Instruments, name, instrument);
            foreach (var (name, recipe) in bank.Recipes)
                AddOnce(m_Recipes, PathOf(bank, name), recipe);
        }
        // This waits until both tables are complete, so a name may refer to a recipe or instrument
        // in a later bank.
        foreach (var bank in banks)
        {
            foreach (var (name, recipe) in bank.Recipes)
                AddRecipe(bank, name, recipe);
            foreach (var (name, playlist) in bank.Playlists)
                AddPlaylist(bank, name, playlist);
        }
    }

    public IReadOnlyDictionary<string, SoundRecipe> Recipes => m_Recipes;

    /// <summary>Finds the banks now and returns the work of reading them, which may run on any thread.</summary>
    public static Func<SoundLibrary> Loader()
    {
        // The list is made here, on the caller's thread; only loading the files and building the
        // library are left to the returned function.
        var files = Assets.Files.Where(file => file.Address.StartsWith("audio/", StringComparison.Ordinal)).ToList();
        return () => new([.. files.Select(file => file.Load()).OfType<SoundBank>()], (_, fault) => Log.Error(fault));
    }

    public SoundEvent? Find(string path) => m_Events.GetValueOrDefault(path);

    private static string PathOf(SoundBank bank, string name) => $"event:/{bank.Folder}/{name}";

    /// <summary>
    /// The first item of a name stays in the table; a later one is reported against itself.
    /// </summary>
    private void AddOnce<T>(Dictionary<string, T> table, string name, T item)
        where T : class
    {
        if (!table.TryAdd(name, item))
            m_Fault(item, $"'{name}' is defined twice");
    }

    private void AddRecipe(SoundBank bank, string name, SoundRecipe recipe)
    {
        string path = PathOf(bank, name);
        var source = m_Events[path] = new SoundEvent(path, [recipe], repeatFrom: 0);
        // An effect's length is worked out as the banks are read, off the main thread, and not at its first start in play.
        if (recipe is Effect { Tones.Count: > 0 })
            _ = recipe.Seconds;
        // A label that does not resolve maps to the recipe itself. The label is then still known
        // to Playback.SetParameter, which changes nothing if that recipe is already playing.
        foreach (var (parameter, labels) in recipe.Parameters)
        foreach (var (label, other) in labels)
            source.Labels[(parameter, label)] = Resolve(bank, other, recipe) ?? recipe;
        foreach (var line in (recipe as Tune)?.Lines ?? [])
        {
            line.Instrument = m_Instruments.GetValueOrDefault(line.Play ?? "");
            // The line keeps a null instrument, and Tune.Render passes over it.
            if (line.Instrument is null)
                m_Fault(line, $"there is no instrument '{line.Play}'");
        }
    }

    private void AddPlaylist(SoundBank bank, string name, Playlist playlist)
    {
        // First goes in front of the others, and OfType drops it when it is null. With First a and
        // Then b, c the order is a, b, c, b, c, because repeating starts from index 1; without
        // First it starts from 0.
        var names = (playlist.Then ?? []).Prepend(playlist.First).OfType<string>();
        List<SoundRecipe> recipes = [.. names.Select(other => Resolve(bank, other, playlist)).OfType<SoundRecipe>()];
        int repeatFrom = playlist.First is null ? 0 : 1;
        // SoundEvent goes back to index repeatFrom after its last recipe, so that index must
        // exist. A playlist with only a First is therefore refused.
        if (recipes.Count > repeatFrom)
            m_Events[PathOf(bank, name)] = new SoundEvent(PathOf(bank, name), recipes, repeatFrom);
        else
            m_Fault(playlist, $"'{name}' has nothing to play");
    }

    /// <summary>
    /// Names are looked up in the bank's own folder. A missing one is reported against its user and
    /// gives null, which each caller has to handle.
    /// </summary>
    private SoundRecipe? Resolve(SoundBank bank, string name, object user)
    {
        if (!m_Recipes.TryGetValue(PathOf(bank, name), out var recipe))
            m_Fault(user, $"there is no sound '{PathOf(bank, name)}'");
        return recipe;
    }
}

/// <summary>Every name in the banks resolves, and every note can be played.</summary>
internal sealed class SoundRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        // The library is thrown away; building it reports the names that do not resolve.
        _ = new SoundLibrary(check.All<SoundBank>(), check.Fault);
        foreach (var tone in check.All<Tone>())
        {
            if (!tone.Vowels.All(FilterChain.KnownVowels.Contains))
                check.Fault(tone, $"'{tone.Vowels}' has more than the vowels {FilterChain.KnownVowels}");
            if (tone.Notes.Length > 0)
                CheckNotes(check, tone, Effect.Strikes(tone));
        }
        foreach (var tune in check.All<Tune>().Where(tune => tune is { Chords: not null, Lines: not null }))
        foreach (var line in tune.Lines.Where(line => line.Notes is not null))
            CheckNotes(check, line, tune.Score(line));
    }

    private static void CheckNotes<T>(ContentCheck check, object subject, IEnumerable<T> notes)
    {
        try
        {
            // Strikes and Score are iterators, so their notes are parsed only as ToList runs
            // through them. That must stay inside the try for a FormatException to become a fault.
            if (notes.ToList().Count == 0)
                check.Fault(subject, "this plays no note");
        }
        catch (FormatException error)
        {
            check.Fault(subject, error.Message);
        }
    }
}
