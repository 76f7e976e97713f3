namespace Nerovia.Engine;

/// <summary>
/// The game's side of a <see cref="SoundInstance"/>. It ages by frames, so it acts the same with or without a device.
/// Once freed it is used again for another playing, under a new <see cref="Turn"/>.
/// </summary>
internal sealed class Playback
{
    private const float UnreleasedGraceSeconds = 5;

    private int m_Id;
    private SoundEvent? m_Source;
    private SoundRecipe? m_Recipe;
    private float m_SecondsLeft;
    private bool m_Released;

    /// <summary>Which playing it is now; an instance of an earlier one no longer reaches it.</summary>
    public int Turn { get; private set; }

    /// <summary>What it plays: only a playback that has begun, and so has one, is asked.</summary>
    public SoundEvent Source => m_Source!;

    public bool IsPlaying => m_SecondsLeft > 0;
    public bool IsFreed => !IsPlaying && (m_Released || m_SecondsLeft < -UnreleasedGraceSeconds);

    /// <summary>Makes a spare or freed one a new playing, not yet started.</summary>
    public void Begin(int id, SoundEvent source)
    {
        (m_Id, m_Source, m_Recipe, m_SecondsLeft, m_Released) = (id, source, null, 0, false);
        Turn++;
    }

    public void Play(SoundRecipe recipe)
    {
        m_Recipe = recipe;
        m_SecondsLeft = recipe.Seconds;
        Audio.StartVoice(m_Id, recipe, Source.Bus);
    }

    public void Age(float seconds) => m_SecondsLeft -= seconds;

    public void Release() => m_Released = true;

    public void Stop(bool fade)
    {
        m_SecondsLeft = MathF.Min(m_SecondsLeft, 0);
        Audio.Output?.Stop(m_Id, fade);
    }

    public void SetVolume(float volume) => Audio.Output?.SetVolume(m_Id, volume);

    public void SetParameter(string name, string label)
    {
        if (!Source.Labels.TryGetValue((name, label), out var recipe))
            Log.Error($"{Source.Path} has no parameter {name} with the label {label}");
        else if (IsPlaying && recipe != m_Recipe)
        {
            Stop(fade: true);
            Play(recipe);
        }
    }
}
