/*
 * Generates the samples of a single tone and measures how loud a finished buffer is. Effects and
 * tunes call Add once per note and layer, and it mixes into what the buffer already holds. Each
 * block passes through the oscillator, the filters and the optional overdrive, and is then scaled
 * by the envelope. The renderers afterwards divide by Loudness to bring their result to a standard
 * level. Phases and noise live in an oscillator made anew for each call, so calls share no state.
 */
namespace Nerovia.Engine;

/// <summary>Turns tones into samples. Pure: the same recipe always gives the same sound, on any thread.</summary>
internal static class Synthesiser
{
    public const int Rate = Mixer.SampleRate;

    // Pitch, envelope and filters are worked out once a block, which is too short to hear.
    private const int Block = 16;

    public static int Frames(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    /// <summary>
    /// A tone's own length wins over the time held. Otherwise the release is added: held for 0.1
    /// with a release of 0.06 gives 0.16 seconds.
    /// </summary>
    public static float Seconds(Tone tone, float heldSeconds) =>
        tone.Length > 0 ? tone.Length : heldSeconds + tone.Release;

    /// <summary>Adds one sounding of a tone to the start of <paramref name="output"/>.</summary>
    public static void Add(Span<float> output, Tone tone, float hertz, float heldSeconds, uint seed)
    {
        float seconds = Seconds(tone, heldSeconds);
        // A tone that would outlast the buffer is cut off at its end.
        output = output[..Math.Min(Frames(seconds), output.Length)];
        var oscillator = new Oscillator(tone, seed);
        var filters = new FilterChain(tone);
        Span<float> block = stackalloc float[Block];
        float level = 0;
        for (int start = 0; start < output.Length; start += Block)
        {
            // This is the time at the block's end, where the level ramp below arrives. It can pass
            // the tone's end in the last block, hence the clamp.
            float time = (start + Block) / (float)Rate;
            float progress = Maths.Clamp01(time / seconds);
            float next = Envelope(tone, time, progress, heldSeconds);
            // Semitones become a frequency ratio: a depth of 12 swings between half and double the
            // pitch.
            float vibrato = MathF.Pow(2, tone.Vibrato.Y / 12 * MathF.Sin(MathF.Tau * tone.Vibrato.X * time));
            oscillator.Fill(block, hertz * tone.Pitch.At(progress) * vibrato, tone.Fm.Y * next);
            filters.Run(block, progress);
            if (tone.Drive > 0)
                Overdrive(block, tone.Drive);
            // The gain moves in a straight line from the last block's level to the next, since a
            // step at each block would be heard. A short last block still reaches its target, as
            // the ramp divides by count.
            for (int i = 0, count = Math.Min(Block, output.Length - start); i < count; i++)
                output[start + i] += block[i] * tone.Gain * (level + (next - level) * (i + 1) / count);
            level = next;
        }
    }

    /// <summary>The level of the loudest stretch, with the deep bass counted for as little as the ear does.</summary>
    public static float Loudness(ReadOnlySpan<float> samples, float windowSeconds, float bassHertz)
    {
        float bassCut = bassHertz * MathF.Tau / Rate;
        float follow = 1f / Frames(windowSeconds);
        float bass = 0;
        float power = 0;
        float loudest = 0;
        foreach (float sample in samples)
        {
            // A simple low-pass follows the bass, which is subtracted before squaring; power is a
            // running mean of the squares. Silence keeps the result above zero for silent samples,
            // so a gain divided by it stays finite.
            bass += (sample + Silence - bass) * bassCut;
            power += ((sample - bass) * (sample - bass) + Silence - power) * follow;
            loudest = MathF.Max(loudest, power);
        }
        return MathF.Sqrt(loudest);
    }

    /// <summary>Fed to anything that decays, since processors crawl on denormal numbers.</summary>
    public const float Silence = 1e-15f;

    private static float Envelope(Tone tone, float time, float progress, float heldSeconds)
    {
        // The floor under the attack avoids dividing by zero.
        float level = MathF.Min(time / MathF.Max(tone.Attack, 1e-4f), 1);
        // With a fixed length, the level falls from the attack's end to zero at the tone's end;
        // halfway down, a Fall of 3 leaves 0.125. A held tone starts falling only when released,
        // and is at a quarter halfway through.
        if (tone.Length > 0)
            level *= MathF.Pow(1 - Maths.InverseLerp(tone.Attack / tone.Length, 1, progress), tone.Fall);
        else
            level *= MathF.Pow(1 - Maths.InverseLerp(heldSeconds, heldSeconds + tone.Release, time), 2);
        if (tone.Decay > 0)
            level *= MathF.Exp(-time / tone.Decay);
        // Tremolo starts at full level and dips to 1 - Y.
        return level * (1 - tone.Tremolo.Y * (0.5f - 0.5f * MathF.Cos(MathF.Tau * tone.Tremolo.X * time)));
    }

    private static void Overdrive(Span<float> block, float drive)
    {
        // Full scale stays at 1 while quieter samples are raised: with a drive of 3, 0.2 becomes
        // 0.8 / 1.6 = 0.5.
        foreach (ref float sample in block)
            sample = sample * (1 + drive) / (1 + MathF.Abs(sample) * drive);
    }

    private struct Oscillator(Tone tone, uint seed)
    {
        private readonly float m_Detune = MathF.Pow(2, tone.Detune / 12);
        /// <summary>
        /// The lowest bit is set because the generator would stay at zero forever if it started
        /// there.
        /// </summary>
        private uint m_Noise = seed * 2654435761u | 1;
        private float m_Phase;
        private float m_SecondPhase = 0.37f;
        private float m_ModulatorPhase;
        private float m_Click;

        public void Fill(Span<float> block, float hertz, float modulation)
        {
            // Phases are counted in turns, so this is turns per sample, kept below the half turn
            // at which a pitch can no longer be represented.
            float step = MathF.Min(hertz / Rate, 0.45f);
            foreach (ref float sample in block)
            {
                float bend = 0;
                // The depth is in radians, and dividing by Tau makes it turns like the phase.
                if (modulation != 0)
                    bend = MathF.Sin(MathF.Tau * Turn(ref m_ModulatorPhase, step * tone.Fm.X)) * modulation / MathF.Tau;
                sample = Shape(Wrap(Turn(ref m_Phase, step) + bend), step);
                if (tone.Detune != 0)
                    sample = 0.6f * (sample + Shape(Wrap(Turn(ref m_SecondPhase, step * m_Detune) + bend), step));
            }
        }

        /// <summary>
        /// Square and Pulse are the difference of two shifted saws, which inherits their rounded
        /// jumps. Crackle starts a click with probability step per sample, so hertz / Rate gives
        /// about hertz clicks a second; between clicks the last one dies away.
        /// </summary>
        private float Shape(float phase, float step) =>
            tone.Wave switch
            {
                Wave.Sine => MathF.Sin(MathF.Tau * phase),
                Wave.Triangle => 1 - 4 * MathF.Abs(Wrap(phase + 0.25f) - 0.5f),
                Wave.Square => Saw(phase, step) - Saw(Wrap(phase + 0.5f), step),
                Wave.Pulse => Saw(phase, step) - Saw(Wrap(phase + 0.22f), step),
                Wave.Saw => Saw(phase, step),
                Wave.Noise => Noise(),
                _ => m_Click = MathF.Abs(Noise()) < step ? 3 * Noise() : m_Click * 0.8f + Silence,
            };

        private float Noise()
        {
            m_Noise ^= m_Noise << 13;
            m_Noise ^= m_Noise >> 17;
            m_Noise ^= m_Noise << 5;
            // Reading the bits as signed spreads the noise over -1 to 1.
            return (int)m_Noise / (float)int.MaxValue;
        }

        // The jump is rounded off over two samples; a sharp one would alias into a harsh whine.
        private static float Saw(float phase, float step)
        {
            // Each term acts only within one step of the jump. Both sides meet at 0 there: -1 + 1
            // just after it and 1 - 1 just before.
            float after = MathF.Max(1 - phase / step, 0);
            float before = MathF.Max(1 - (1 - phase) / step, 0);
            return 2 * phase - 1 + after * after - before * before;
        }

        private static float Turn(ref float phase, float step) => phase = Wrap(phase + step);

        /// <summary>
        /// Floor also brings negative phases, which a bend can cause, into range: -0.25 becomes
        /// 0.75.
        /// </summary>
        private static float Wrap(float phase) => phase - MathF.Floor(phase);
    }
}
