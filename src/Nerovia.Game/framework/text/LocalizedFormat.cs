using System.Globalization;
using System.Text;

namespace Nerovia;

/// <summary>
/// A localized pattern of numbers, parsed again only when the language gives another. The pattern and its parse are
/// kept as one, swapped whole, so that runtimes on other threads sharing it never pair one text with another's parse.
/// </summary>
internal sealed class LocalizedFormat(string key)
{
    private NumberPattern? m_Pattern;

    public bool TryWrite(Span<char> into, out int length, int first, int second) =>
        Pattern.TryWrite(into, out length, first, second);

    public bool TryWrite(Span<char> into, out int length, int first, int second, int third) =>
        Pattern.TryWrite(into, out length, first, second, third);

    private NumberPattern Pattern
    {
        get
        {
            string source = key.Localized();
            var pattern = m_Pattern;
            if (pattern?.Source != source)
                m_Pattern = pattern = new(source);
            return pattern;
        }
    }
}

/// <summary>
/// A composite pattern of whole numbers, written into characters as <see cref="string.Format(IFormatProvider,
/// CompositeFormat, object[])"/> writes it with the current culture. Holes without a format, with a "D" format or with
/// a format of zeros are written digit by digit: the runtime's generic formatting boxed each number until it had
/// compiled that code a second time, in the first minutes of the HUD's rows, clock and counts. Any other pattern is
/// left to the runtime.
/// </summary>
internal sealed class NumberPattern
{
    /// <summary>An int has no more; a pattern that asks for more leading zeros is left to the runtime.</summary>
    private const int MostDigits = 10;

    private readonly CompositeFormat m_Format;

    /// <summary>Null when some hole asks for what only the runtime writes.</summary>
    private readonly Piece[]? m_Pieces;

    /// <summary>How many numbers the holes ask for: the runtime refuses a pattern given fewer.</summary>
    private readonly int m_Arguments;

    /// <exception cref="FormatException">The pattern is no composite format.</exception>
    public NumberPattern(string source)
    {
        Source = source;
        m_Format = CompositeFormat.Parse(source);
        m_Pieces = Split(source);
        foreach (var piece in m_Pieces ?? [])
            if (piece.Text is null)
                m_Arguments = Math.Max(m_Arguments, piece.Argument + 1);
    }

    public string Source { get; }

    /// <summary>False, with nothing written, when the characters are too few.</summary>
    public bool TryWrite(Span<char> into, out int length, int first, int second) =>
        m_Pieces is { } pieces && m_Arguments <= 2
            ? TryWrite(pieces, into, out length, [first, second])
            : into.TryWrite(null, m_Format, out length, first, second);

    public bool TryWrite(Span<char> into, out int length, int first, int second, int third) =>
        m_Pieces is { } pieces && m_Arguments <= 3
            ? TryWrite(pieces, into, out length, [first, second, third])
            : into.TryWrite(null, m_Format, out length, first, second, third);

    private static bool TryWrite(Piece[] pieces, Span<char> into, out int length, ReadOnlySpan<int> numbers)
    {
        int at = 0;
        foreach (var piece in pieces)
        {
            bool written = piece.Text is { } text
                ? TryWriteText(into, ref at, text)
                : TryWriteNumber(into, ref at, numbers[piece.Argument], piece.Digits);
            if (!written)
            {
                length = 0;
                return false;
            }
        }
        length = at;
        return true;
    }

    /// <summary>A literal stretch, or the number of an argument with at least so many digits.</summary>
    private readonly record struct Piece(string? Text, int Argument, int Digits);

    private static Piece[]? Split(string source)
    {
        var pieces = new List<Piece>();
        var text = new StringBuilder();
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            bool doubled = i + 1 < source.Length && source[i + 1] == c;
            if (c is '{' or '}' && doubled)
            {
                text.Append(c);
                i++;
                continue;
            }
            if (c != '{')
            {
                text.Append(c);
                continue;
            }
            int close = source.IndexOf('}', i);
            if (close < 0 || HoleOf(source.AsSpan(i + 1, close - i - 1)) is not { } hole)
                return null;
            if (text.Length > 0)
                pieces.Add(new(text.ToString(), 0, 0));
            text.Clear();
            pieces.Add(hole);
            i = close;
        }
        if (text.Length > 0)
            pieces.Add(new(text.ToString(), 0, 0));
        return [.. pieces];
    }

    /// <summary>A number from 0 to 9, with no format, "D", "D" and a count, or zeros; null for anything else.</summary>
    private static Piece? HoleOf(ReadOnlySpan<char> hole)
    {
        int colon = hole.IndexOf(':');
        var index = colon < 0 ? hole : hole[..colon];
        var format = colon < 0 ? [] : hole[(colon + 1)..];
        if (index.Length != 1 || !char.IsAsciiDigit(index[0]))
            return null;
        int digits = 1;
        if (format.IsEmpty || format is "D" or "d")
            digits = 1;
        else if (format.TrimStart('0').IsEmpty)
            digits = format.Length;
        else if (
            format[0] is not ('D' or 'd')
            || !int.TryParse(format[1..], NumberStyles.None, CultureInfo.InvariantCulture, out digits)
        )
            return null;
        return digits <= MostDigits ? new Piece(null, index[0] - '0', Math.Max(digits, 1)) : null;
    }

    private static bool TryWriteText(Span<char> into, ref int at, string text)
    {
        if (!text.TryCopyTo(into[at..]))
            return false;
        at += text.Length;
        return true;
    }

    private static bool TryWriteNumber(Span<char> into, ref int at, int value, int digits)
    {
        int start = at;
        if (value < 0)
        {
            string minus = NumberFormatInfo.CurrentInfo.NegativeSign;
            if (!minus.TryCopyTo(into[start..]))
                return false;
            start += minus.Length;
        }
        uint magnitude = value < 0 ? (uint)-(long)value : (uint)value;
        int width = Math.Max(CountDigits(magnitude), digits);
        if (start + width > into.Length)
            return false;
        for (int i = start + width - 1; i >= start; i--, magnitude /= 10)
            into[i] = (char)('0' + magnitude % 10);
        at = start + width;
        return true;
    }

    private static int CountDigits(uint value)
    {
        int count = 1;
        for (; value >= 10; value /= 10)
            count++;
        return count;
    }
}
