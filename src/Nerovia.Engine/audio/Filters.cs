/*
 * Shapes a tone block by block, and adds echo sample by sample. The chain's Run passes a block in
 * place through the vowel filters, then low, band and high, skipping those the tone leaves out.
 * Each filter is tuned once per block and carries its two states into the next, so blocks must
 * come in order through the same struct, as a copy would carry on separately. The reverb likewise
 * remembers earlier input in its delay lines.
 */
namespace Nerovia.Engine;

/// <summary>The filters that a <see cref="Tone"/> asks for, swept along its length.</summary>
internal struct FilterChain(Tone tone)
{
    public const string KnownVowels = "aeiou";
    private const float FormantQ = 5;

    /// <summary>
    /// Rows follow the order of KnownVowels, whose index picks the row, so change both together.
    /// </summary>
    private static readonly Vector3[] s_Formants =
    [
        new(730, 1090, 2440),
        new(530, 1840, 2480),
        new(290, 2200, 3000),
        new(500, 840, 2410),
        new(320, 780, 2240),
    ];

    private Filter m_Low;
    private Filter m_High;
    private Filter m_Band;
    private Filter m_Throat;
    private Filter m_Mouth;
    private Filter m_Lips;

    public void Run(Span<float> block, float progress)
    {
        // Three vowels at progress 0.75 give position 1.5, halfway between the second and third.
        if (tone.Vowels.Length > 0)
            Speak(block, progress * (tone.Vowels.Length - 1));
        if (tone.Low is { } low)
            m_Low.Run(block, low.At(progress), tone.Q, Vector3.UnitX);
        if (tone.Band is { } band)
            m_Band.Run(block, band.At(progress), tone.Q, Vector3.UnitY);
        if (tone.High is { } high)
            m_High.Run(block, high.At(progress), tone.Q, Vector3.UnitZ);
    }

    private void Speak(Span<float> block, float position)
    {
        var formants = Vector3.Lerp(Formants((int)position), Formants((int)position + 1), position % 1);
        m_Throat.Tune(formants.X, FormantQ);
        m_Mouth.Tune(formants.Y, FormantQ);
        m_Lips.Tune(formants.Z, FormantQ * 2);
        foreach (ref float sample in block)
            sample = m_Throat.Next(sample).Y - 0.7f * m_Mouth.Next(sample).Y + 0.3f * m_Lips.Next(sample).Y;
    }

    /// <summary>
    /// Speak asks for one vowel past the position, so the index is held at the last. An unknown
    /// letter gives -1 and falls back to the first row.
    /// </summary>
    private readonly Vector3 Formants(int index) =>
        s_Formants[Math.Max(KnownVowels.IndexOf(tone.Vowels[Math.Min(index, tone.Vowels.Length - 1)]), 0)];
}

/// <summary>A state-variable filter, which stays stable however fast it is swept.</summary>
internal struct Filter
{
    private float m_Gain;
    private float m_Damping;
    private float m_Scale;
    private float m_BandState;
    private float m_LowState;

    public void Tune(float hertz, float q)
    {
        // The tangent shoots up towards half the sample rate, so the ratio stops at 0.45. Only
        // coefficients change here; the states stay, so a sweep runs on.
        m_Gain = MathF.Tan(MathF.PI * Math.Clamp(hertz / Synthesiser.Rate, 1e-4f, 0.45f));
        m_Damping = 1 / q;
        m_Scale = 1 / (1 + m_Gain * (m_Gain + m_Damping));
    }

    /// <summary>The low, band and high outputs.</summary>
    public Vector3 Next(float input)
    {
        float high = (input - (m_Damping + m_Gain) * m_BandState - m_LowState) * m_Scale;
        float band = m_Gain * high + m_BandState;
        float low = m_Gain * band + m_LowState;
        m_BandState = band + m_Gain * high;
        m_LowState = low + m_Gain * band;
        return new Vector3(low, band, high);
    }

    public void Run(Span<float> block, float hertz, float q, Vector3 mix)
    {
        Tune(hertz, q);
        foreach (ref float sample in block)
            sample = Vector3.Dot(Next(sample), mix);
    }
}

/// <summary>A small hall: parallel damped echoes, then two stages that smear them.</summary>
internal sealed class Reverb(int spread)
{
    public const float TailSeconds = 1.5f;
    private const float Feedback = 0.8f;
    private const float Brightness = 0.55f;
    private const int Echoes = 6;

    private readonly float[][] m_Lines =
    [
        .. ((int[])[1153, 1279, 1381, 1489, 1601, 1733, 547, 331]).Select(length => new float[length + spread]),
    ];
    /// <summary>
    /// The last two heads belong to the smearing stages, which need no damping state.
    /// </summary>
    private readonly int[] m_Heads = new int[Echoes + 2];
    private readonly float[] m_Damped = new float[Echoes];

    public float Next(float input)
    {
        float sum = 0;
        for (int i = 0; i < Echoes; i++)
        {
            ref float cell = ref Turn(i);
            sum += cell;
            // The damped value moves 55% of the way to the cell, so high frequencies fade faster
            // with each pass.
            m_Damped[i] += (cell - m_Damped[i]) * Brightness;
            cell = input + Synthesiser.Silence + m_Damped[i] * Feedback;
        }
        for (int i = Echoes; i < m_Lines.Length; i++)
        {
            ref float cell = ref Turn(i);
            // Copied first because cell is a reference that the next line overwrites.
            float delayed = cell;
            cell = sum + delayed * 0.5f;
            sum = delayed - cell * 0.5f;
        }
        return sum * 0.3f;
    }

    /// <summary>
    /// Steps before returning, so the cell holds what was written one full line length ago. Call
    /// once per line and sample.
    /// </summary>
    private ref float Turn(int line)
    {
        if (++m_Heads[line] == m_Lines[line].Length)
            m_Heads[line] = 0;
        return ref m_Lines[line][m_Heads[line]];
    }
}
