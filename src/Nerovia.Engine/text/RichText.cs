using System.Globalization;
using System.Text;

namespace Nerovia.Engine;

/// <summary>A character with the tags in force on it. No colour and a size of 0 mean the text's own.</summary>
public readonly record struct RichCharacter(int Code, Color? Color, float Size, bool Bold, bool Italic);

/// <summary>
/// Reads <c>&lt;color=#rrggbb&gt;</c> (or a palette name), <c>&lt;size=n&gt;</c>, <c>&lt;b&gt;</c> and <c>&lt;i&gt;</c>.
/// Anything else between angle brackets is ordinary text, and a tag left open lasts to the end.
/// </summary>
public static class RichText
{
    private const int LongestTag = 24;
    private const int DeepestNesting = 16;
    private const float LargestSize = 500;

    /// <summary>Replaces the contents of <paramref name="into"/> with the characters of the text.</summary>
    public static void Parse(ReadOnlySpan<char> text, bool readTags, List<RichCharacter> into)
    {
        into.Clear();
        var tags = new OpenTags(stackalloc Color[DeepestNesting], stackalloc float[DeepestNesting]);
        scoped var rest = text;
        while (TryRead(ref rest, readTags, ref tags, out var character))
            into.Add(character);
    }

    /// <summary>The text as the player reads it.</summary>
    public static string Strip(string text)
    {
        var characters = new List<RichCharacter>();
        Parse(text, readTags: true, characters);
        return string.Concat(characters.Select(character => char.ConvertFromUtf32(character.Code)));
    }

    /// <summary>
    /// The length of <see cref="Strip"/>, counted without making the plain text: a line of dialogue paces its typing by
    /// it as it is shown.
    /// </summary>
    public static int PlainLength(ReadOnlySpan<char> text)
    {
        var tags = new OpenTags(stackalloc Color[DeepestNesting], stackalloc float[DeepestNesting]);
        scoped var rest = text;
        int length = 0;
        while (TryRead(ref rest, readTags: true, ref tags, out var character))
            length += new Rune(character.Code).Utf16SequenceLength;
        return length;
    }

    /// <summary>Reads the next character, after the tags before it, and leaves the text after it.</summary>
    private static bool TryRead(
        ref ReadOnlySpan<char> text,
        bool readTags,
        ref OpenTags tags,
        out RichCharacter character
    )
    {
        while (!text.IsEmpty)
        {
            int close = readTags && text[0] == '<' ? text[..Math.Min(text.Length, LongestTag)].IndexOf('>') : -1;
            if (close > 0 && tags.TryApply(text[1..close]))
            {
                text = text[(close + 1)..];
                continue;
            }
            Rune.DecodeFromUtf16(text, out var rune, out int length);
            text = text[length..];
            if (rune.Value != '\r')
            {
                character = tags.Style(rune.Value == '\t' ? ' ' : rune.Value);
                return true;
            }
        }
        character = default;
        return false;
    }

    private ref struct OpenTags(Span<Color> colors, Span<float> sizes)
    {
        private readonly Span<Color> m_Colors = colors;
        private readonly Span<float> m_Sizes = sizes;
        private int m_ColorDepth;
        private int m_SizeDepth;
        private int m_BoldDepth;
        private int m_ItalicDepth;

        public readonly RichCharacter Style(int code) =>
            new(
                code,
                m_ColorDepth > 0 ? m_Colors[m_ColorDepth - 1] : null,
                m_SizeDepth > 0 ? m_Sizes[m_SizeDepth - 1] : 0,
                m_BoldDepth > 0,
                m_ItalicDepth > 0
            );

        public bool TryApply(ReadOnlySpan<char> tag) =>
            tag switch
            {
                "b" => Open(ref m_BoldDepth),
                "i" => Open(ref m_ItalicDepth),
                "/b" => Close(ref m_BoldDepth),
                "/i" => Close(ref m_ItalicDepth),
                "/color" => Close(ref m_ColorDepth),
                "/size" => Close(ref m_SizeDepth),
                _ => TryOpenColor(tag) || TryOpenSize(tag),
            };

        private bool TryOpenColor(ReadOnlySpan<char> tag) =>
            m_ColorDepth < DeepestNesting
            && Color.TryParse(Argument(tag, "color="), out m_Colors[m_ColorDepth])
            && Open(ref m_ColorDepth);

        private bool TryOpenSize(ReadOnlySpan<char> tag) =>
            m_SizeDepth < DeepestNesting
            && float.TryParse(Argument(tag, "size="), CultureInfo.InvariantCulture, out m_Sizes[m_SizeDepth])
            && m_Sizes[m_SizeDepth] is > 0 and <= LargestSize
            && Open(ref m_SizeDepth);

        private static ReadOnlySpan<char> Argument(ReadOnlySpan<char> tag, string prefix) =>
            tag.StartsWith(prefix) ? tag[prefix.Length..].Trim("\"'") : default;

        private static bool Open(ref int depth) => ++depth > 0;

        private static bool Close(ref int depth)
        {
            if (depth == 0)
                return false;
            depth--;
            return true;
        }
    }
}
