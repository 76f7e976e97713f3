namespace Nerovia.Engine;

/// <summary>The tones that sound each note, and their place in the mix.</summary>
public sealed class Instrument
{
    public required List<Tone> Tones;

    /// <summary>Parts are brought to one loudness first, so this alone decides the balance.</summary>
    public float Level = 1;

    /// <summary>-1 is left, 1 is right.</summary>
    public float Pan;

    public float Room;
}

/// <summary>What one instrument plays in a <see cref="Tune"/>.</summary>
public sealed class TuneLine
{
    public required string Play;

    /// <summary>Bars between <c>|</c>, each shared equally by its steps (see <see cref="Notation"/>); repeated as needed.</summary>
    public required string Notes;

    /// <summary>Where it plays, such as <c>1-8 17-24</c>; the notes start over in each stretch. Empty is throughout.</summary>
    public string Bars = "";

    /// <summary>The note from which chords and their degrees are built upwards.</summary>
    public string From = "C3";

    public int Octave;
    public float Level = 1;

    internal Instrument? Instrument { get; set; }
}

/// <summary>Looping music. Notes and echoes that outlast the last bar ring on into the first, so the loop has no seam.</summary>
public sealed class Tune : SoundRecipe
{
    private const float StandardLoudness = 0.085f;
    private const float LoudnessWindow = 0.6f;
    private const float BassHertz = 120;
    private const float SoftHitLevel = 0.45f;
    private const float OffBeatLevel = 0.85f;

    // A note is lifted a little before the next, as a player would.
    private const float Gate = 0.9f;

    /// <summary>Beats a minute.</summary>
    public required float Tempo;

    public int Beats = 4;

    /// <summary>How late the middle of each beat comes, as a share of the beat: 0.16 is a full shuffle.</summary>
    public float Swing;

    /// <summary>One for each bar of the tune; <c>Gm,A7</c> shares a bar.</summary>
    public required string Chords;

    public required List<TuneLine> Lines;

    public Tune() => FadeOut = 0.8f;

    internal override float Seconds => float.PositiveInfinity;

    internal override Waveform Render()
    {
        int frames = Synthesiser.Frames(SecondsAt(Notation.Words(Chords).Length));
        var stereo = new float[frames * 2];
        var room = new float[frames];
        var solo = new float[frames];
        foreach (var line in Lines)
        {
            if (line.Instrument is not { } instrument)
                continue;
            Perform(line, instrument, solo);
            float gain = line.Level * instrument.Level / Synthesiser.Loudness(solo, LoudnessWindow, BassHertz);
            var (right, left) = MathF.SinCos((instrument.Pan + 1) * MathF.PI / 4);
            for (int i = 0; i < frames; i++)
            {
                float sample = solo[i] * gain;
                stereo[2 * i] += sample * left;
                stereo[2 * i + 1] += sample * right;
                room[i] += sample * instrument.Room;
            }
        }
        AddRoom(room, stereo, channel: 0);
        AddRoom(room, stereo, channel: 1);
        for (int i = 0; i < frames; i++)
            solo[i] = (stereo[2 * i] + stereo[2 * i + 1]) / 2;
        float master = Volume * StandardLoudness / Synthesiser.Loudness(solo, LoudnessWindow, BassHertz);
        return Waveform.Pack(stereo, master, channels: 2, loops: true);
    }

    /// <summary>Every note of a line, in seconds from the start of the tune.</summary>
    internal IEnumerable<(float At, float Held, float Hertz, float Level)> Score(TuneLine line)
    {
        var chords = Notation
            .Words(Chords)
            .Select(bar => Array.ConvertAll(bar.Split(','), Notation.ParseChord))
            .ToArray();
        int lowest = Notation.Note(line.From);
        var steps = Steps(line, chords.Length).ToList();
        for (int i = 0; i < steps.Count; i++)
        {
            var (step, start, end) = steps[i];
            while (i + 1 < steps.Count && steps[i + 1].Step == Notation.Tie)
                end = steps[++i].End;
            var bar = chords[(int)start];
            float level =
                step == Notation.SoftHit ? SoftHitLevel
                : start * Beats % 1 == 0 ? 1
                : OffBeatLevel;
            float held = MathF.Round((SecondsAt(end) - SecondsAt(start)) * Gate, 2);
            foreach (float hertz in Notation.Pitches(step, bar[(int)(start % 1 * bar.Length)], lowest))
                yield return (SecondsAt(start), held, hertz * MathF.Pow(2, line.Octave), level);
        }
    }

    private static IEnumerable<(string Step, double Start, double End)> Steps(TuneLine line, int barCount)
    {
        var pattern = Array.ConvertAll(line.Notes.Split('|'), Notation.Words);
        foreach (string stretch in Notation.Words(line.Bars.Length > 0 ? line.Bars : $"1-{barCount}"))
        {
            int[] ends = Array.ConvertAll(stretch.Split('-'), end => int.TryParse(end, out int bar) ? bar : 0);
            if (ends[0] < 1 || ends[^1] < ends[0] || ends[^1] > barCount)
                throw new FormatException($"\"{stretch}\" is not within the tune's {barCount} bars");
            for (int bar = ends[0]; bar <= ends[^1]; bar++)
            {
                string[] steps = pattern[(bar - ends[0]) % pattern.Length];
                for (int i = 0; i < steps.Length; i++)
                    yield return (steps[i], bar - 1 + (double)i / steps.Length, bar - 1 + (i + 1.0) / steps.Length);
            }
        }
    }

    private float SecondsAt(double bars)
    {
        double beats = bars * Beats;
        double late = Swing * (1 - Math.Abs(2 * (beats % 1) - 1));
        return (float)((beats + late) * 60 / Tempo);
    }

    private void Perform(TuneLine line, Instrument instrument, float[] output)
    {
        Array.Clear(output);
        var rendered = new Dictionary<(float Hertz, float Held), float[]>();
        foreach (var (at, held, hertz, level) in Score(line))
        {
            if (!rendered.TryGetValue((hertz, held), out var note))
                rendered[(hertz, held)] = note = RenderNote(instrument, hertz, held);
            int frame = Synthesiser.Frames(at);
            foreach (float sample in note)
            {
                if (frame >= output.Length)
                    frame = 0;
                output[frame++] += sample * level;
            }
        }
    }

    private static float[] RenderNote(Instrument instrument, float hertz, float held)
    {
        var note = new float[
            Synthesiser.Frames(instrument.Tones.Max(tone => tone.At + Synthesiser.Seconds(tone, held))) + 1
        ];
        foreach (var (index, tone) in instrument.Tones.Index())
            Synthesiser.Add(note.AsSpan(Synthesiser.Frames(tone.At)), tone, hertz, held, (uint)index + 1);
        return note;
    }

    private static void AddRoom(float[] room, float[] stereo, int channel)
    {
        const int StereoSpread = 29;
        var reverb = new Reverb(channel * StereoSpread);
        foreach (float sample in room.AsSpan(Math.Max(room.Length - 2 * Synthesiser.Frames(Reverb.TailSeconds), 0)))
            reverb.Next(sample);
        for (int i = 0; i < room.Length; i++)
            stereo[2 * i + channel] += reverb.Next(room[i]);
    }
}
