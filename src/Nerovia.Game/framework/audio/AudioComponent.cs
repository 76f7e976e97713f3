namespace Nerovia;

public sealed partial class Game
{
    public static AudioComponent Audio => Service<AudioComponent>();
}

public enum SoundModuleType
{
    Music,
    Sound,
    UISound,
}

/// <summary>Plays clips by key, in groups with a volume of their own and with fades of any length.</summary>
public sealed class AudioComponent : CorvaleFrameworkComponent
{
    private readonly SoundGroupHelper[] m_SoundGroups =
    [
        .. Enum.GetValues<SoundModuleType>().Select(type => new SoundGroupHelper(type)),
    ];

    /// <summary>The volume of a group.</summary>
    public float this[SoundModuleType type] => GetSoundGroupHelper(type).Volume;

    public SoundGroupHelper GetSoundGroupHelper(SoundModuleType type) => m_SoundGroups[(int)type];

    public void SetOnVolumeChanged(SoundModuleType type, Action<float> callback) =>
        GetSoundGroupHelper(type).OnVolumeChanged += callback;
}

/// <summary>The agents of one kind of sound. Music has a single one; the others get as many as play at once.</summary>
public sealed class SoundGroupHelper(SoundModuleType type)
{
    private readonly List<SoundAgentHelper> m_SoundHelpers = [];

    public event Action<float>? OnVolumeChanged;

    public float Volume
    {
        get;
        set
        {
            field = value;
            m_SoundHelpers.ForEach(agent => agent.Volume = value);
            OnVolumeChanged?.Invoke(value);
        }
    } = 1;

    /// <summary>Plays a clip on a free agent and returns that. A key without a sound is logged.</summary>
    public SoundAgentHelper Play(AudioEnum clip, float fadeInSeconds = 0)
    {
        var agent = m_SoundHelpers.Find(other => type == SoundModuleType.Music || !other.IsPlaying);
        if (agent is null)
            m_SoundHelpers.Add(agent = new SoundAgentHelper());
        agent.Play(clip, Volume, fadeInSeconds);
        return agent;
    }

    public void Stop(float fadeOutSeconds = 0) => m_SoundHelpers.ForEach(agent => agent.Stop(fadeOutSeconds));
}

/// <summary>One channel, which plays one clip at a time.</summary>
public sealed class SoundAgentHelper
{
    private SoundInstance m_Instance;

    public AudioEnum AudioEnum { get; private set; }
    public bool IsPlaying => m_Instance.IsPlaying;

    public float Volume
    {
        get;
        set => m_Instance.SetVolume(field = value);
    }

    public void Stop(float fadeOutSeconds = 0)
    {
        Tweens.Kill(this);
        if (fadeOutSeconds > 0)
            FadeTo(0, fadeOutSeconds).OnComplete(() => Stop());
        else
            m_Instance.Stop(fade: false);
    }

    internal void Play(AudioEnum clip, float volume, float fadeInSeconds)
    {
        Stop();
        AudioEnum = clip;
        m_Instance = Game.Resono.StartEvent(AudioKey.PathOf(clip) ?? clip.ToString());
        Volume = fadeInSeconds > 0 ? 0 : volume;
        if (fadeInSeconds > 0)
            FadeTo(volume, fadeInSeconds);
    }

    private Tween FadeTo(float target, float seconds) =>
        Tweens.Number(this, Volume, target, seconds, volume => Volume = volume).WithEase(Ease.Linear);
}
