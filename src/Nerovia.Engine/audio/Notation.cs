namespace Nerovia.Engine;

/// <summary>A root (0 is C) and the semitones above it of the third, the fifth and the seventh.</summary>
internal readonly record struct Chord(int Root, int Third, int Fifth, int Seventh, bool HasSeventh);

/// <summary>
/// How notes are written. A step is a note (<c>F#4</c>, <c>Bb2</c>), a rest (<c>.</c>), a tie (<c>-</c>), a drum hit
/// (<c>x</c>, softly <c>o</c>), the current chord (<c>c</c>) or one of its degrees (<c>1 3 5 7 8 10 12</c>, and <c>_5</c> an
/// octave down). <c>+</c> sounds several at once. Anything else is a <see cref="FormatException"/>.
/// </summary>
internal static class Notation
{
    public const string Hit = "x";
    public const string SoftHit = "o";
    public const string Tie = "-";
    private const int Octave = 12;

    public static string[] Words(string text) => text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The frequencies of a step; 1 for a hit, whose tones give their own. Chords are voiced from <paramref name="lowest"/> up.</summary>
    public static IEnumerable<float> Pitches(string step, Chord? chord, int lowest) =>
        step switch
        {
            "." or Tie => [],
            Hit or SoftHit => [1f],
            "c" when chord is { } known => Voicing(known, lowest).Select(Hertz),
            _ => step.Split('+').Select(name => Hertz(Degree(name, chord, lowest) ?? Note(name))),
        };

    /// <summary>Semitones, with middle C (<c>C4</c>) at 60.</summary>
    public static int Note(string name) =>
        PitchClass(name, out string rest) is { } pitch && rest is [>= '0' and <= '9']
            ? pitch + Octave * (rest[0] - '0' + 1)
            : throw new FormatException($"\"{name}\" is not a note");

    public static Chord ParseChord(string name) =>
        (PitchClass(name, out string kind), kind) switch
        {
            ({ } root, "" or "7") => new(root, 4, 7, 10, kind == "7"),
            ({ } root, "m" or "m7") => new(root, 3, 7, 10, kind == "m7"),
            ({ } root, "maj7") => new(root, 4, 7, 11, true),
            ({ } root, "dim") => new(root, 3, 6, 9, false),
            _ => throw new FormatException($"\"{name}\" is not a chord"),
        };

    private static float Hertz(int note) => 440 * MathF.Pow(2, (note - 69f) / Octave);

    private static int Fold(int pitch, int lowest) => lowest + ((pitch - lowest) % Octave + Octave) % Octave;

    private static IEnumerable<int> Voicing(Chord chord, int lowest) =>
        ((int[])[chord.HasSeventh ? chord.Seventh : 0, chord.Third, chord.Fifth]).Select(interval =>
            Fold(chord.Root + interval, lowest)
        );

    private static int? Degree(string name, Chord? chord, int lowest)
    {
        if (chord is not { } known)
            return null;
        int? interval = name.TrimStart('_') switch
        {
            "1" => 0,
            "3" => known.Third,
            "5" => known.Fifth,
            "7" => known.Seventh,
            "8" => Octave,
            "10" => Octave + known.Third,
            "12" => Octave + known.Fifth,
            _ => null,
        };
        return Fold(known.Root, lowest) + interval - (name.StartsWith('_') ? Octave : 0);
    }

    private static int? PitchClass(string name, out string rest)
    {
        int natural = name is [>= 'A' and <= 'G', ..] ? "C.D.EF.G.A.B".IndexOf(name[0]) : -1;
        int accidental = name switch
        {
            [_, '#', ..] => 1,
            [_, 'b', ..] => -1,
            _ => 0,
        };
        rest = natural < 0 ? name : name[(1 + Math.Abs(accidental))..];
        return natural < 0 ? null : natural + accidental;
    }
}
