using System.Text;

namespace Nerovia;

/// <summary>
/// A localized pattern whose holes take names, written into a text's own characters as
/// <see cref="LocalizationExtension.Localized(string, ReadOnlySpan{object})"/> writes it: a toast named its thing in a
/// new string each time it was shown. The pattern is parsed again only when the language gives another.
/// </summary>
internal sealed class ToastWords(string key)
{
    /// <summary>More than any toast's words; longer ones are written into a string.</summary>
    private const int Room = 256;

    private (string Source, CompositeFormat Format)? m_Parsed;

    public void Write(Text text, string name)
    {
        var format = Format;
        Span<char> words = stackalloc char[Room];
        if (words.TryWrite(null, format, out int length, name))
            text.SetValue(words[..length]);
        else
            text.Value = string.Format(null, format, name);
    }

    public void Write(Text text, string first, string second)
    {
        var format = Format;
        Span<char> words = stackalloc char[Room];
        if (words.TryWrite(null, format, out int length, first, second))
            text.SetValue(words[..length]);
        else
            text.Value = string.Format(null, format, first, second);
    }

    /// <summary>Parses the pattern ahead, for a toast made before it is shown.</summary>
    public void Ready() => _ = Format;

    private CompositeFormat Format
    {
        get
        {
            string source = key.Localized();
            if (m_Parsed is not { } parsed || parsed.Source != source)
                m_Parsed = parsed = (source, CompositeFormat.Parse(source));
            return parsed.Format;
        }
    }
}
