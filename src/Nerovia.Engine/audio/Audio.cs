namespace Nerovia.Engine;

/// <summary>
/// Plays sound events by path. Those under <c>event:/BGM/</c> go to the music bus, which plays one at a time.
/// Without a device everything behaves the same, and nothing is synthesised.
/// </summary>
public static class Audio
{
    private const int OneShotId = 0;
    private const string UiPrefix = "event:/UI/";

    private static readonly List<Playback> s_Playbacks = [];

    /// <summary>Freed playbacks, so that a crowd's effects do not each leave one behind as garbage.</summary>
    private static readonly Stack<Playback> s_Spare = [];
    private static readonly Action<string> s_PlayRequested = PlayRequested;
    private static readonly Random s_Variation = new(1);
    private static Task<SoundLibrary>? s_Library;
    private static double s_Now;
    private static int s_LastId;
    private static Sound s_Click;
    private static bool s_UiSounded;

    /// <summary>Raised with the path of each event that really starts.</summary>
    public static event Action<string>? Started;

    public static AudioBus Music { get; private set; } = new("BGM");
    public static AudioBus Effects { get; private set; } = new("SFX");

    /// <summary>The mixer that a sound device drains; the host sets it when it has one.</summary>
    public static Mixer? Output { get; set; }

    internal static SoundLibrary Library => (s_Library ??= Task.FromResult(SoundLibrary.Loader()())).Result;

    /// <summary>Reads the recipes on another thread, so that the first sound does not hold up its frame.</summary>
    public static void Preload() => s_Library ??= Task.Run(SoundLibrary.Loader());

    /// <summary>Finds <c>bus:/BGM</c> or <c>bus:/SFX</c>.</summary>
    public static AudioBus? FindBus(string path) => Array.Find([Music, Effects], bus => path == $"bus:/{bus.Name}");

    public static bool Exists(string path) => Library.Find(path) != null;

    /// <summary>Plays an event and forgets it. Safe on any thread; see <see cref="Sound.Play"/>.</summary>
    public static void Play(string? path) => new Sound(path).Play();

    /// <summary>Starts an event at once. Music that is already playing goes on. An unknown path is logged and gives an invalid instance.</summary>
    public static SoundInstance Start(string path)
    {
        if (Find(path) is not { } source)
            return default;
        if (source.Bus == Music)
        {
            if (s_Playbacks.Find(other => other.IsPlaying && other.Source == source) is { } current)
                return new SoundInstance(current);
            Music.Stop();
        }
        return Begin(path, source, source.TryTakeTurn(s_Now));
    }

    /// <summary>Starts one of a crowd of effects. Beyond the event's voices it costs nothing, and the instance is invalid.</summary>
    public static SoundInstance StartIfHeard(string path) =>
        Find(path) is { } source && source.TryTakeTurn(s_Now) is { } recipe ? Begin(path, source, recipe) : default;

    /// <summary>Plays a control's own sound at the end of the frame, unless the game answers with a UI sound.</summary>
    internal static void PlayClick(Sound click) => s_Click = click;

    internal static void Step(float seconds)
    {
        Sound.TakeRequests(s_PlayRequested);
        if (s_Click.IsValid && !s_UiSounded)
            PlayRequested(s_Click.Path);
        (s_Click, s_UiSounded) = (default, false);
        s_Now += seconds;
        int kept = 0;
        for (int i = 0; i < s_Playbacks.Count; i++)
        {
            var playback = s_Playbacks[i];
            playback.Age(seconds);
            if (playback.IsFreed)
                s_Spare.Push(playback);
            else
                s_Playbacks[kept++] = playback;
        }
        s_Playbacks.RemoveRange(kept, s_Playbacks.Count - kept);
    }

    internal static void Stop(AudioBus bus, bool fade)
    {
        foreach (var playback in s_Playbacks)
        {
            if (playback.Source.Bus == bus)
                playback.Stop(fade);
        }
        Output?.Stop(bus, fade);
    }

    internal static void StartVoice(int id, SoundRecipe recipe, AudioBus bus)
    {
        float semitones = (s_Variation.NextSingle() * 2 - 1) * recipe.Vary;
        Output?.Start(id, recipe, bus, MathF.Pow(2, semitones / 12));
    }

    internal static void Clear()
    {
        Music.Stop(fade: false);
        Effects.Stop(fade: false);
        Sound.TakeRequests(static _ => { });
        s_Playbacks.Clear();
        s_Spare.Clear();
        (Music, Effects) = (new AudioBus(Music.Name), new AudioBus(Effects.Name));
        (s_Library, Started) = (null, null);
    }

    private static SoundInstance Begin(string path, SoundEvent source, SoundRecipe? recipe)
    {
        if (s_Spare.TryPop(out var playback))
            playback.Reuse(++s_LastId, source);
        else
            playback = new Playback(++s_LastId, source);
        s_Playbacks.Add(playback);
        if (recipe is not null)
        {
            playback.Play(recipe);
            Started?.Invoke(path);
        }
        return new SoundInstance(playback);
    }

    private static void PlayRequested(string path)
    {
        if (Find(path) is not { } source)
            return;
        if (source.Bus == Music)
            Start(path).Release();
        else if (source.TryTakeTurn(s_Now) is { } recipe)
        {
            StartVoice(OneShotId, recipe, source.Bus);
            Started?.Invoke(path);
        }
    }

    private static SoundEvent? Find(string path)
    {
        var source = Library.Find(path);
        s_UiSounded |= path.StartsWith(UiPrefix, StringComparison.Ordinal);
        if (source == null)
            Log.Error($"Unknown sound event \"{path}\"");
        return source;
    }
}
