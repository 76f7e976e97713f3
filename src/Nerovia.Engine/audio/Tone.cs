namespace Nerovia.Engine;

public enum Wave
{
    Sine,
    Triangle,
    Square,
    Pulse,
    Saw,
    Noise,

    /// <summary>Sparse clicks, as many a second as the pitch says: fire, paper, gravel.</summary>
    Crackle,
}

/// <summary>One layer of an effect or an instrument: an oscillator, its filters and its envelope.</summary>
public sealed class Tone
{
    public Wave Wave;

    /// <summary>Hertz; for a tone that plays notes, a multiple of the note.</summary>
    public Sweep Pitch = new(1);

    public float Gain = 1;

    /// <summary>Seconds into the sound at which the tone starts.</summary>
    public float At;

    /// <summary>Seconds. Without one, an instrument's tone is held for its note and then released.</summary>
    public float Length;

    public float Attack = 0.002f;

    /// <summary>How steeply a tone with a length dies away: 0.3 holds on, 1 is a straight line, 6 is a click.</summary>
    public float Fall = 3;

    /// <summary>Seconds in which a held tone falls to about a third; 0 holds it level.</summary>
    public float Decay;

    public float Release = 0.06f;

    /// <summary>Cut-off in hertz.</summary>
    public Sweep? Low;

    /// <summary>Cut-off in hertz.</summary>
    public Sweep? High;

    /// <summary>Centre in hertz.</summary>
    public Sweep? Band;

    /// <summary>The sharpness of the filters.</summary>
    public float Q = 0.8f;

    /// <summary>The vowels (a, e, i, o, u) that a voice passes through.</summary>
    public string Vowels = "";

    /// <summary>Ratio and depth of a modulator that fades with the tone: bells, metal, electric pianos.</summary>
    public Vector2 Fm;

    /// <summary>Rate in hertz and depth in semitones.</summary>
    public Vector2 Vibrato;

    /// <summary>Rate in hertz and depth, 0..1.</summary>
    public Vector2 Tremolo;

    /// <summary>Adds a second oscillator this many semitones away.</summary>
    public float Detune;

    public float Drive;

    /// <summary>In an effect, a little melody such as <c>C5 E5 . G5</c>, one step <see cref="Every"/> seconds.</summary>
    public string Notes = "";

    /// <summary>In an effect, how often the tone sounds, <see cref="Every"/> seconds apart.</summary>
    public int Times = 1;

    public float Every = 0.1f;
}

/// <summary>One positive number, or a list of them to glide through at an even musical pace.</summary>
public sealed class Sweep(params float[] points) : IContentReadable<Sweep>
{
    public static Sweep? Read(ContentValue value, ContentReader reader)
    {
        if (ContentReader.Numbers(value) is { Length: > 0 } numbers && numbers.Min() > 0)
            return new Sweep(numbers);
        reader.Fault(value, "expected a number above 0, or a list of them");
        return null;
    }

    public float At(float progress)
    {
        float position = progress * (points.Length - 1);
        int index = (int)position;
        return index + 1 < points.Length
            ? points[index] * MathF.Pow(points[index + 1] / points[index], position - index)
            : points[^1];
    }
}
