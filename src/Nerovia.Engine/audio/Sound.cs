using System.Collections.Concurrent;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// A sound event, such as <c>event:/Sound/Sound_Punch</c>, as a plain value that fits in a component or a static field.
/// The default one is silence. Everything here is safe on any thread.
/// </summary>
public readonly record struct Sound : IContentReadable<Sound>
{
    private static readonly ConcurrentDictionary<string, int> s_Ids = new();
    private static readonly Lock s_Gate = new();

    /// <summary>
    /// The paths by id, silence's first and then one for each id given out. The table doubles as it fills, so that a sound
    /// heard for the first time, in mid-battle, does not copy it; a new path is written before its id is given out, so a
    /// reader that has the id finds it in whichever table it reads.
    /// </summary>
    private static volatile string[] s_Paths = [""];

    /// <summary>What each runtime has asked to hear this frame.</summary>
    private static readonly RuntimeLocal<Requests> s_Requests = new(() => new());

    private readonly int m_Id;

    /// <summary>A null or empty path is silence; an unknown one is reported when it is played.</summary>
    public Sound(string? path) =>
        m_Id =
            string.IsNullOrEmpty(path) ? 0
            : s_Ids.TryGetValue(path, out int id) ? id
            : Register(path);

    public bool IsValid => m_Id != 0;
    public string Path => s_Paths[m_Id];

    /// <summary>Plays the sound at the end of this frame: once, however many ask. It only sets a flag.</summary>
    public void Play()
    {
        // Reading first keeps a thousand units on eight cores from fighting over the cache line.
        var request = s_Requests.Value.Of(m_Id);
        if (IsValid && !request.Pending)
            request.Pending = true;
    }

    public override string ToString() => Path;

    public static implicit operator Sound(string? path) => new(path);

    public static Sound Read(ContentValue value, ContentReader reader)
    {
        var sound = new Sound(reader.ReadText(value));
        if (sound.IsValid && ContentCheck.Running is not null && !Audio.Exists(sound.Path))
            reader.Fault(value, $"there is no sound '{sound}'");
        return sound;
    }

    /// <summary>
    /// Makes this runtime's request of every sound named so far, as a battle that names its sounds is made: each would
    /// otherwise be made as the sound is first played, deep in the battle.
    /// </summary>
    public static void ReadyRequests() => s_Requests.Value.Make(0);

    internal static void TakeRequests(Action<string> take)
    {
        var requests = s_Requests.Value.All;
        for (int id = 0; id < requests.Length; id++)
        {
            if (requests[id] is not { Pending: true } request)
                continue;
            request.Pending = false;
            take(s_Paths[id]);
        }
    }

    private static int Register(string path)
    {
        lock (s_Gate)
        {
            if (s_Ids.TryGetValue(path, out int id))
                return id;
            var paths = s_Paths;
            id = s_Ids.Count + 1;
            if (id == paths.Length)
                Array.Resize(ref paths, 2 * paths.Length);
            paths[id] = path;
            s_Paths = paths;
            return s_Ids[path] = id;
        }
    }

    private sealed class Request
    {
        public volatile bool Pending;
    }

    /// <summary>
    /// A request for each sound by id, made when a sound is first played or a battle is made, which any thread may ask for.
    /// </summary>
    private sealed class Requests
    {
        private readonly Lock m_Gate = new();
        private Request?[] m_All = [];

        public Request?[] All => Volatile.Read(ref m_All);

        public Request Of(int id)
        {
            var all = All;
            return id < all.Length && all[id] is { } request ? request : Make(id);
        }

        /// <summary>The sound's request, made with that of every sound named so far that has none yet.</summary>
        public Request Make(int id)
        {
            lock (m_Gate)
            {
                var all = m_All;
                if (id >= all.Length || all.Length < s_Paths.Length)
                    Array.Resize(ref all, Math.Max(id + 1, s_Paths.Length));
                // Every sound named so far has its request made with this one, before the table is shared.
                for (int each = 0; each < all.Length; each++)
                    all[each] ??= new Request();
                Volatile.Write(ref m_All, all);
                return all[id]!;
            }
        }
    }
}

/// <summary>One playing of a sound, for music and whatever else must be stopped or steered. Main thread only.</summary>
public readonly record struct SoundInstance
{
    private readonly Playback? m_Playback;
    private readonly int m_Turn;

    internal SoundInstance(Playback playback) => (m_Playback, m_Turn) = (playback, playback.Turn);

    /// <summary>False for the default one, and once it is over and released. One that nobody releases lapses soon after its end.</summary>
    public bool IsValid => Playback is { IsFreed: false };

    public bool IsPlaying => Playback is { IsPlaying: true };

    /// <summary>Its playback while that is still this playing, and not another that reuses it.</summary>
    private Playback? Playback => m_Playback?.Turn == m_Turn ? m_Playback : null;

    public void Stop(bool fade = true) => Playback?.Stop(fade);

    /// <summary>Scales this playing alone, on top of its bus's volume.</summary>
    public void SetVolume(float volume) => Playback?.SetVolume(volume);

    /// <summary>Gives the instance up. It plays on to its end.</summary>
    public void Release() => Playback?.Release();

    /// <summary>Fades over to the recipe that the event gives for this label.</summary>
    public void SetParameter(string name, string label) => Playback?.SetParameter(name, label);
}

public sealed class AudioBus
{
    internal AudioBus(string name) => Name = name;

    public string Name { get; }
    public float Volume { get; set; } = 1;

    /// <summary>Silences the bus and keeps its volume.</summary>
    public bool Mute { get; set; }

    /// <summary>What the bus is really played at.</summary>
    public float Gain => Mute ? 0 : Volume;

    public void Stop(bool fade = true) => Audio.Stop(this, fade);
}
