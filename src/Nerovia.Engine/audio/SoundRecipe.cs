namespace Nerovia.Engine;

/// <summary>How a sound is made and how it behaves when played.</summary>
public abstract class SoundRecipe
{
    private Task<Waveform>? m_Waveform;

    /// <summary>Recipes are brought to one loudness first, so this says how loud one is beside the others.</summary>
    public float Volume = 1;

    /// <summary>How many may sound at once; one more cuts off the oldest.</summary>
    public int Voices = 3;

    /// <summary>Each playing is up to this many semitones higher or lower.</summary>
    public float Vary;

    /// <summary>Seconds after a start in which further starts are dropped.</summary>
    public float Gap;

    public float FadeOut;

    /// <summary>Parameter name, then label, then the recipe of the same folder to fade over to.</summary>
    public Dictionary<string, Dictionary<string, string>> Parameters = [];

    /// <summary>Infinite for a loop.</summary>
    internal abstract float Seconds { get; }

    internal abstract Waveform Render();

    /// <summary>The first call starts the work; the samples are kept from then on.</summary>
    internal Task<Waveform> RenderInBackground() => m_Waveform ??= Task.Run(Render);
}

/// <summary>A short sound: a few tones on top of each other.</summary>
public sealed class Effect : SoundRecipe
{
    private const float StandardLoudness = 0.13f;
    private const float LoudnessWindow = 0.07f;

    // Small speakers give little below this, so a thud has to be stronger than a chime.
    private const float BassHertz = 320;

    public required List<Tone> Tones;

    /// <summary>The amount of reverberation, 0..1.</summary>
    public float Room;

    public Effect() => (Vary, Gap, FadeOut) = (0.6f, 0.04f, 0.2f);

    /// <summary>Worked out once: every start asks for it.</summary>
    internal override float Seconds => field > 0 ? field : field = Tones.Max(End) + (Room > 0 ? Reverb.TailSeconds : 0);

    internal override Waveform Render()
    {
        var samples = new float[Synthesiser.Frames(Seconds) + 1];
        uint seed = 0;
        foreach (var tone in Tones)
        {
            foreach (var (at, hertz) in Strikes(tone))
                Synthesiser.Add(samples.AsSpan(Synthesiser.Frames(at)), tone, hertz, tone.Every, ++seed);
        }
        if (Room > 0)
        {
            var reverb = new Reverb(0);
            foreach (ref float sample in samples.AsSpan())
                sample += reverb.Next(sample) * Room;
        }
        float gain = Volume * StandardLoudness / Synthesiser.Loudness(samples, LoudnessWindow, BassHertz);
        return Waveform.Pack(samples, gain, channels: 1, loops: false);
    }

    private static float End(Tone tone) =>
        Strikes(tone).Select(strike => strike.At).LastOrDefault() + Synthesiser.Seconds(tone, tone.Every);

    internal static IEnumerable<(float At, float Hertz)> Strikes(Tone tone)
    {
        string[] steps = tone.Notes.Length > 0 ? Notation.Words(tone.Notes) : [Notation.Hit];
        for (int i = 0; i < steps.Length * tone.Times; i++)
        {
            foreach (float hertz in Notation.Pitches(steps[i % steps.Length], chord: null, lowest: 0))
                yield return (tone.At + i * tone.Every, hertz);
        }
    }
}
