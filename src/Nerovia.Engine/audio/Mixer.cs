namespace Nerovia.Engine;

/// <summary>Finished samples: one channel, or two interleaved.</summary>
internal sealed record Waveform(short[] Samples, int Channels, bool Loops)
{
    private const float Ceiling = 0.9f;

    public int Frames => Samples.Length / Channels;

    /// <summary>Applies as much of <paramref name="gain"/> as fits without clipping.</summary>
    public static Waveform Pack(ReadOnlySpan<float> samples, float gain, int channels, bool loops)
    {
        float peak = 0;
        foreach (float sample in samples)
            peak = MathF.Max(peak, MathF.Abs(sample));
        float scale = MathF.Min(gain, Ceiling / MathF.Max(peak, 1e-6f)) * short.MaxValue;
        var packed = new short[samples.Length];
        for (int i = 0; i < packed.Length; i++)
            packed[i] = (short)(samples[i] * scale);
        return new Waveform(packed, channels, loops);
    }
}

/// <summary>Adds up the playing voices. The game starts and stops them; the sound device calls <see cref="Mix"/> on its own thread.</summary>
public sealed class Mixer
{
    public const int SampleRate = 44100;

    /// <summary>Short enough to count as at once, long enough not to click.</summary>
    internal const float CutSeconds = 0.01f;

    internal const int MaxVoices = 64;

    // Effects leave some voices free, so that no battle can keep music from starting.
    private const int MusicReserve = 4;
    private const float Ceiling = 0.95f;
    private const float LimiterRecovery = 4f / SampleRate;
    private const float VolumeGlide = 100f / SampleRate;

    private readonly Lock m_Gate = new();
    private readonly Voice[] m_Voices = new Voice[MaxVoices];
    private int m_Count;
    private float m_Limit = 1;

    /// <summary>Fills a buffer of interleaved left and right samples, never beyond -1..1.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        lock (m_Gate)
        {
            int kept = 0;
            for (int i = 0; i < m_Count; i++)
            {
                if (m_Voices[i].AddTo(stereo))
                    m_Voices[kept++] = m_Voices[i];
            }
            m_Count = kept;
        }
        Limit(stereo);
    }

    /// <summary>Starts a voice, cutting off the recipe's oldest ones beyond its limit. It waits for samples that are not ready.</summary>
    internal void Start(int id, SoundRecipe recipe, AudioBus bus, float speed)
    {
        var waveform = recipe.RenderInBackground();
        lock (m_Gate)
        {
            if (m_Count >= (bus == Audio.Music ? MaxVoices : MaxVoices - MusicReserve))
                return;
            int playing = 1;
            for (int i = m_Count - 1; i >= 0; i--)
            {
                if (m_Voices[i].Recipe == recipe && !m_Voices[i].IsFading && ++playing > recipe.Voices)
                    m_Voices[i].FadeOut(CutSeconds);
            }
            m_Voices[m_Count++] = new Voice(id, recipe, waveform, bus, speed);
        }
    }

    internal void Stop(int id, bool fade) => Stop(id, null, fade);

    internal void Stop(AudioBus bus, bool fade) => Stop(null, bus, fade);

    internal void SetVolume(int id, float volume)
    {
        lock (m_Gate)
        {
            foreach (ref var voice in m_Voices.AsSpan(0, m_Count))
            {
                if (voice.Id == id)
                    voice.OwnVolume = volume;
            }
        }
    }

    private void Stop(int? id, AudioBus? bus, bool fade)
    {
        lock (m_Gate)
        {
            foreach (ref var voice in m_Voices.AsSpan(0, m_Count))
            {
                if (voice.Id == id || voice.Bus == bus)
                    voice.FadeOut(fade ? voice.Recipe.FadeOut : CutSeconds);
            }
        }
    }

    // Ducks at once under a peak and recovers slowly, so that a horde gets dense and not distorted.
    private void Limit(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float peak = MathF.Max(MathF.Abs(stereo[i]), MathF.Abs(stereo[i + 1]));
            m_Limit += (1 - m_Limit) * LimiterRecovery;
            if (peak * m_Limit > Ceiling)
                m_Limit = Ceiling / peak;
            stereo[i] *= m_Limit;
            stereo[i + 1] *= m_Limit;
        }
    }

    private struct Voice(int id, SoundRecipe recipe, Task<Waveform> waveform, AudioBus bus, float speed)
    {
        public float OwnVolume = 1;

        private double m_Position;
        private float m_Volume = bus.Gain;
        private float m_Fade = 1;
        private float m_FadeStep;

        public readonly int Id => id;
        public readonly SoundRecipe Recipe => recipe;
        public readonly AudioBus Bus => bus;
        public readonly bool IsFading => m_FadeStep > 0;

        public void FadeOut(float seconds) =>
            m_FadeStep = MathF.Max(m_FadeStep, 1 / (MathF.Max(seconds, CutSeconds) * SampleRate));

        /// <summary>False once the voice is over.</summary>
        public bool AddTo(Span<float> stereo)
        {
            if (!waveform.IsCompletedSuccessfully)
                return !waveform.IsCompleted && !IsFading;
            var (samples, channels, loops) = waveform.Result;
            int frames = samples.Length / channels;
            int right = channels - 1;
            float volume = bus.Gain * OwnVolume;
            for (int i = 0; i + 1 < stereo.Length; i += 2)
            {
                if (loops && m_Position >= frames)
                    m_Position -= frames;
                m_Fade -= m_FadeStep;
                if (m_Position >= frames || m_Fade <= 0)
                    return false;
                int frame = (int)m_Position;
                int here = frame * channels;
                int next = frame + 1 < frames ? here + channels : 0;
                float between = (float)(m_Position - frame);
                m_Volume = Maths.MoveTowards(m_Volume, volume, VolumeGlide);
                float gain = m_Volume * m_Fade / short.MaxValue;
                stereo[i] += float.Lerp(samples[here], samples[next], between) * gain;
                stereo[i + 1] += float.Lerp(samples[here + right], samples[next + right], between) * gain;
                m_Position += speed;
            }
            return true;
        }
    }
}
