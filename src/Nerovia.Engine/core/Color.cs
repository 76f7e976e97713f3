/*
 * Converts colours between float channels, bytes, hex text and names. Color.TryParse reads text
 * after a leading # as hex digits and hands other text to Palette.TryFind, while ToHex writes a
 * form that TryParse reads back. Blending and multiplying pass through Vector4 by the implicit
 * conversions, so alpha is treated like the other channels. Nothing holds a channel to 0..1 until
 * ToHex turns it into a byte.
 */
using System.Globalization;

namespace Nerovia.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public record struct Color(float R, float G, float B, float A = 1)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public readonly Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// A t outside 0..1 is held to the nearer end, so 1.5 gives exactly the second colour's mix and
    /// never overshoots.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t) => Vector4.Lerp(from, to, Maths.Clamp01(t));

    /// <summary>Reads <c>#rrggbb</c>, <c>#rrggbbaa</c> or a name of the <see cref="Palette"/>, such as <c>ink</c>.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Empty text does not match the pattern either, so it goes to the palette, which finds no
        // such name.
        if (text is not ['#', .. var digits])
            return Palette.TryFind(text, out color);
        color = default;
        // The length is checked first because the parser would also take fewer digits; eight fill
        // a uint exactly, so none overflow.
        if (
            digits.Length is not (6 or 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, null, out uint bits)
        )
            return false;
        // Six digits carry no alpha, so an opaque one is appended: ff8000 becomes ff8000ff.
        if (digits.Length == 6)
            bits = bits << 8 | 0xff;
        color = FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    /// <summary>The colour as <c>#rrggbbaa</c>, for rich text.</summary>
    public readonly string ToHex() => $"#{ToByte(R):x2}{ToByte(G):x2}{ToByte(B):x2}{ToByte(A):x2}";

    /// <summary>
    /// Multiplies channel by channel, so White leaves the other colour as it is and two alphas of
    /// 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => (Vector4)a * (Vector4)b;

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);

    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// The cast drops the fraction, so adding 0.5 rounds to the nearest: 0.5 gives 128, and 1 gives
    /// 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)(Maths.Clamp01(channel) * 255 + 0.5f);
}

/// <summary>The colours that content and rich text may call by name.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromBytes(0x1d, 0x1a, 0x26);
    public static readonly Color Panel = Color.FromBytes(0x2d, 0x2a, 0x3d);
    public static readonly Color Raised = Color.FromBytes(0x56, 0x51, 0x6e);
    public static readonly Color Muted = Color.FromBytes(0x9a, 0x95, 0xad);
    public static readonly Color Paper = Color.FromBytes(0xf4, 0xec, 0xd8);
    public static readonly Color Accent = Color.FromBytes(0x7a, 0x5a, 0x96);
    public static readonly Color Good = Color.FromBytes(0x9c, 0xc4, 0x6b);
    public static readonly Color Energy = Color.FromBytes(0x5c, 0xc8, 0xff);
    public static readonly Color Blood = Color.FromBytes(0xe5, 0x48, 0x4d);
    public static readonly Color Brain = Color.FromBytes(0xf0, 0xa0, 0xb4);
    public static readonly Color Gold = Color.FromBytes(0xff, 0xd3, 0x5c);

    internal static bool TryFind(ReadOnlySpan<char> name, out Color color)
    {
        // Names match exactly, case included. The nullable tells an unknown name from "clear",
        // whose value equals the default colour.
        Color? found = name switch
        {
            "ink" => Ink,
            "panel" => Panel,
            "raised" => Raised,
            "muted" or "grey" => Muted,
            "paper" => Paper,
            "accent" => Accent,
            "good" or "green" => Good,
            "energy" or "blue" => Energy,
            "blood" or "red" => Blood,
            "brain" => Brain,
            "gold" or "yellow" => Gold,
            "white" => Color.White,
            "black" => Color.Black,
            "clear" => Color.Clear,
            _ => null,
        };
        color = found ?? default;
        return found.HasValue;
    }
}
