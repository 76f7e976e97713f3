using System.Collections.Immutable;

namespace Nerovia.Engine;

/// <summary>
/// Gives colour names their values. A recolouring wins over the sheet's colours, those over the shared ones, and those
/// over the <see cref="Palette"/>. Each <c>-</c> after a colour makes it a shade darker and each <c>+</c> lighter;
/// <c>/.4</c> at the end makes it 40% opaque.
/// </summary>
internal sealed record ColorScope(SheetSet Sheets, Sheet? Sheet, ImmutableDictionary<string, Color> Recolored)
{
    private const float ShadeStep = 0.22f;
    private const float LightStep = 0.28f;
    private const int MaxAliasDepth = 8;

    // Shadows lean to violet and lights to cream, which keeps flat colour from looking muddy.
    private static readonly Color s_Shadow = Color.FromBytes(0x26, 0x18, 0x44);
    private static readonly Color s_Light = Color.FromBytes(0xff, 0xfa, 0xe6);

    public ColorScope(SheetSet sheets, Sheet? sheet = null)
        : this(sheets, sheet, ImmutableDictionary<string, Color>.Empty) { }

    public static Color Shade(Color color) => Color.Lerp(color, s_Shadow, ShadeStep).WithAlpha(color.A);

    public Color? Resolve(string text) => Resolve(text, 0);

    /// <summary>Applies a list such as <c>shirt:blood skin:skin-</c>, from left to right.</summary>
    public ColorScope With(string? list, Action<string> fault)
    {
        var scope = this;
        foreach (string pair in (list ?? "").Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (pair.Split(':') is [var name, var value] && scope.Resolve(value) is { } color)
                scope = scope with { Recolored = scope.Recolored.SetItem(name, color) };
            else
                fault($"'{pair}' is not a name, a colon and a known colour");
        }
        return scope;
    }

    private Color? Resolve(string text, int depth)
    {
        switch (text)
        {
            case [.., '-']:
                return Resolve(text[..^1], depth) is { } dark ? Shade(dark) : null;
            case [.., '+']:
                return Resolve(text[..^1], depth) is { } pale
                    ? Color.Lerp(pale, s_Light, LightStep).WithAlpha(pale.A)
                    : null;
            case var _ when text.Split('/') is [var opaque, var share] && float.TryParse(share, out float alpha):
                return Resolve(opaque, depth) is { } solid ? solid.WithAlpha(solid.A * alpha) : null;
            case ['#', var r, var g, var b]:
                return Resolve($"#{r}{r}{g}{g}{b}{b}", depth);
        }
        if (Recolored.TryGetValue(text, out var recolored))
            return recolored;
        if ((Sheet?.Colors.GetValueOrDefault(text) ?? Sheets.SharedColors.GetValueOrDefault(text)) is { } alias)
            return depth < MaxAliasDepth ? Resolve(alias, depth + 1) : null;
        return Color.TryParse(text, out var color) ? color : null;
    }
}
