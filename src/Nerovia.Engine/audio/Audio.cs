using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// Plays sound events by path. Those under <c>event:/BGM/</c> go to the music bus, which plays one at a time.
/// Without a device everything behaves the same, and nothing is synthesised.
/// </summary>
public static class Audio
{
    private const int OneShotId = 0;
    private const string UiPrefix = "event:/UI/";

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<Playback> Playbacks => s_State.Value.Playbacks;
    private static Stack<Playback> Spare => s_State.Value.Spare;
    private static Random Variation => s_State.Value.Variation;
    private static ref Task<SoundLibrary>? LibraryLoad => ref s_State.Value.LibraryLoad;
    private static ref double Clock => ref s_State.Value.Clock;
    private static ref int LastId => ref s_State.Value.LastId;
    private static ref Sound Click => ref s_State.Value.Click;
    private static ref bool UiSounded => ref s_State.Value.UiSounded;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Playback> Playbacks = new(Mixer.MaxVoices);

        /// <summary>
        /// Freed playbacks, so that a crowd's effects do not each leave one behind as garbage: as many as the mixer
        /// sounds at once are made with the runtime, so that a battle whose effects sound more at once than any before
        /// does not make them then.
        /// </summary>
        public readonly Stack<Playback> Spare = new(Mixer.MaxVoices);

        public readonly Random Variation = new(1);
        public Task<SoundLibrary>? LibraryLoad;
        public double Clock;
        public int LastId;
        public Sound Click;
        public bool UiSounded;
        public Action<string>? Started;
        public AudioBus Music = new("BGM");
        public AudioBus Effects = new("SFX");
        public Mixer? Output;

        public State()
        {
            for (int i = 0; i < Mixer.MaxVoices; i++)
                Spare.Push(new Playback());
        }
    }

    private static readonly Action<string> s_PlayRequested = PlayRequested;

    /// <summary>Raised with the path of each event that really starts.</summary>
    public static event Action<string>? Started
    {
        add => s_State.Value.Started += value;
        remove => s_State.Value.Started -= value;
    }

    public static AudioBus Music => s_State.Value.Music;
    public static AudioBus Effects => s_State.Value.Effects;

    /// <summary>The mixer that a sound device drains; the host sets it when it has one.</summary>
    public static Mixer? Output
    {
        get => s_State.Value.Output;
        set => s_State.Value.Output = value;
    }

    internal static SoundLibrary Library => (LibraryLoad ??= Task.FromResult(SoundLibrary.Loader()())).Result;

    /// <summary>Reads the recipes on another thread, so that the first sound does not hold up its frame.</summary>
    public static void Preload() => LibraryLoad ??= Task.Run(SoundLibrary.Loader());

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
            // A loop rather than a search with a predicate, which would make a closure at each start of music.
            foreach (var current in Playbacks)
            {
                if (current.IsPlaying && current.Source == source)
                    return new SoundInstance(current);
            }
            Music.Stop();
        }
        return Begin(path, source, source.TryTakeTurn(Clock));
    }

    /// <summary>
    /// Starts one of a crowd of effects. Beyond the event's voices it costs nothing, and the instance is invalid. The
    /// instance is given up as it starts: it stops and steers its sound while that plays, and then lapses at once, so
    /// that the playbacks of a crowd's effects are as many as sound, and not all those of the last seconds.
    /// </summary>
    public static SoundInstance StartIfHeard(string path)
    {
        if (Find(path) is not { } source || source.TryTakeTurn(Clock) is not { } recipe)
            return default;
        var instance = Begin(path, source, recipe);
        instance.Release();
        return instance;
    }

    /// <summary>Plays a control's own sound at the end of the frame, unless the game answers with a UI sound.</summary>
    internal static void PlayClick(Sound click) => Click = click;

    internal static void Step(float seconds)
    {
        Sound.TakeRequests(s_PlayRequested);
        if (Click.IsValid && !UiSounded)
            PlayRequested(Click.Path);
        (Click, UiSounded) = (default, false);
        Clock += seconds;
        int kept = 0;
        for (int i = 0; i < Playbacks.Count; i++)
        {
            var playback = Playbacks[i];
            playback.Age(seconds);
            if (playback.IsFreed)
                Spare.Push(playback);
            else
                Playbacks[kept++] = playback;
        }
        Playbacks.RemoveRange(kept, Playbacks.Count - kept);
    }

    internal static void Stop(AudioBus bus, bool fade)
    {
        foreach (var playback in Playbacks)
        {
            if (playback.Source.Bus == bus)
                playback.Stop(fade);
        }
        Output?.Stop(bus, fade);
    }

    internal static void StartVoice(int id, SoundRecipe recipe, AudioBus bus)
    {
        float semitones = (Variation.NextSingle() * 2 - 1) * recipe.Vary;
        Output?.Start(id, recipe, bus, MathF.Pow(2, semitones / 12));
    }

    internal static void Clear()
    {
        Music.Stop(fade: false);
        Effects.Stop(fade: false);
        Sound.TakeRequests(static _ => { });
        Playbacks.Clear();
        Spare.Clear();
        var state = s_State.Value;
        (state.Music, state.Effects) = (new AudioBus(Music.Name), new AudioBus(Effects.Name));
        (state.LibraryLoad, state.Started) = (null, null);
    }

    private static SoundInstance Begin(string path, SoundEvent source, SoundRecipe? recipe)
    {
        var playback = Spare.TryPop(out var spare) ? spare : new Playback();
        playback.Begin(++LastId, source);
        Playbacks.Add(playback);
        if (recipe is not null)
        {
            playback.Play(recipe);
            s_State.Value.Started?.Invoke(path);
        }
        return new SoundInstance(playback);
    }

    private static void PlayRequested(string path)
    {
        if (Find(path) is not { } source)
            return;
        if (source.Bus == Music)
            Start(path).Release();
        else if (source.TryTakeTurn(Clock) is { } recipe)
        {
            StartVoice(OneShotId, recipe, source.Bus);
            s_State.Value.Started?.Invoke(path);
        }
    }

    private static SoundEvent? Find(string path)
    {
        var source = Library.Find(path);
        UiSounded |= path.StartsWith(UiPrefix, StringComparison.Ordinal);
        if (source == null)
            Log.Error($"Unknown sound event \"{path}\"");
        return source;
    }
}
