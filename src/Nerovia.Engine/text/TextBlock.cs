namespace Nerovia.Engine;

/// <summary>A <see cref="TextLayout"/> that works only when what it is asked differs from last time.</summary>
internal sealed class TextBlock
{
    private Content m_Content;
    private (Vector2 Box, bool Wrap, float MinSize)? m_ArrangedFor;
    private Vector2? m_Unwrapped;
    private (float Width, Vector2 Size)? m_Wrapped;

    /// <param name="Edit">Tells apart the texts that are given as characters, in place of <paramref name="Text"/>.</param>
    public readonly record struct Content(
        string Text,
        bool ReadTags,
        FontStyle Style,
        float FontSize,
        float LineSpacing,
        int Edit = 0
    );

    /// <param name="keepsPainting">Whether its layout keeps the quads that a text was painted with last.</param>
    public TextBlock(bool keepsPainting = false) => Layout = new(keepsPainting);

    public TextLayout Layout { get; }

    public TextBlock Set(in Content content) => Set(content, content.Text);

    /// <summary>Lays out <paramref name="characters"/> in place of the content's text, when the content differs.</summary>
    public TextBlock Set(in Content content, ReadOnlySpan<char> characters)
    {
        if (content == m_Content)
            return this;
        m_Content = content;
        (m_ArrangedFor, m_Unwrapped, m_Wrapped) = (null, null, null);
        Layout.SetText(characters, content.ReadTags, content.Style);
        return this;
    }

    /// <summary>The size at the full font size, in lines no wider than <paramref name="width"/>.</summary>
    public Vector2 Measure(float width)
    {
        if (float.IsInfinity(width))
            return m_Unwrapped ??= MeasureAfresh(width);
        if (m_Wrapped?.Width != width)
            m_Wrapped = (width, MeasureAfresh(width));
        return m_Wrapped.Value.Size;
    }

    public TextLayout Arrange(Vector2 box, bool wrap, float minSize)
    {
        if (m_ArrangedFor != (box, wrap, minSize))
            Layout.Fit(m_Content.FontSize, minSize, m_Content.LineSpacing, box, wrap);
        m_ArrangedFor = (box, wrap, minSize);
        return Layout;
    }

    private Vector2 MeasureAfresh(float width)
    {
        m_ArrangedFor = null;
        return Vector2.Round(
            Layout.Arrange(m_Content.FontSize, m_Content.LineSpacing, width),
            MidpointRounding.ToPositiveInfinity
        );
    }
}
