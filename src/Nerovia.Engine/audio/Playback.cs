namespace Nerovia.Engine;

/// <summary>The game's side of a <see cref="SoundInstance"/>. It ages by frames, so it acts the same with or without a device.</summary>
internal sealed class Playback(int id, SoundEvent source)
{
    private const float UnreleasedGraceSeconds = 5;

    private SoundRecipe? m_Recipe;
    private float m_SecondsLeft;
    private bool m_Released;

    public SoundEvent Source => source;
    public bool IsPlaying => m_SecondsLeft > 0;
    public bool IsFreed => !IsPlaying && (m_Released || m_SecondsLeft < -UnreleasedGraceSeconds);

    public void Play(SoundRecipe recipe)
    {
        m_Recipe = recipe;
        m_SecondsLeft = recipe.Seconds;
        Audio.StartVoice(id, recipe, source.Bus);
    }

    public void Age(float seconds) => m_SecondsLeft -= seconds;

    public void Release() => m_Released = true;

    public void Stop(bool fade)
    {
        m_SecondsLeft = MathF.Min(m_SecondsLeft, 0);
        Audio.Output?.Stop(id, fade);
    }

    public void SetVolume(float volume) => Audio.Output?.SetVolume(id, volume);

    public void SetParameter(string name, string label)
    {
        if (!source.Labels.TryGetValue((name, label), out var recipe))
            Log.Error($"{source.Path} has no parameter {name} with the label {label}");
        else if (IsPlaying && recipe != m_Recipe)
        {
            Stop(fade: true);
            Play(recipe);
        }
    }
}
