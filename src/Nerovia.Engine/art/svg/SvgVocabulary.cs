using System.Collections.Frozen;
using System.Text.RegularExpressions;

namespace Nerovia.Engine;

/// <summary>What a sheet may say. The renderer skips whatever it does not know, so a typo is caught here or never.</summary>
internal static partial class SvgVocabulary
{
    public static readonly FrozenSet<string> Shapes = Words("path rect circle ellipse line polyline polygon flat ink");

    public static readonly FrozenSet<string> OtherElements = Words(
        """
        g use defs clipPath mask pattern linearGradient radialGradient stop text tspan filter feGaussianBlur feOffset
        feFlood feBlend feComposite feColorMatrix feMerge feMergeNode feMorphology feDropShadow feTurbulence
        feDisplacementMap
        """
    );

    /// <summary>Said on the sheet for all its sprites, or on one sprite.</summary>
    public static readonly FrozenSet<string> Settings = Words("size origin pivot border density ppu atlas outline");

    /// <summary>Our own additions, which are carried out before the renderer sees the drawing.</summary>
    public static readonly FrozenSet<string> Shorthands = Words("href base colors shade repeat step turn mirror");

    public static readonly FrozenSet<string> Paints = Words("fill stroke stop-color flood-color");

    public static readonly FrozenSet<string> Lengths = Words(
        "x y x1 y1 x2 y2 cx cy fx fy r rx ry width height offset opacity stroke-width fill-opacity stroke-opacity"
    );

    public static readonly FrozenSet<string> OtherAttributes = Words(
        """
        id d points transform clip-path clip-rule mask filter fill-rule paint-order stroke-linecap stroke-linejoin
        stroke-miterlimit stroke-dasharray stroke-dashoffset stop-opacity flood-opacity gradientUnits gradientTransform
        spreadMethod patternUnits patternTransform clipPathUnits maskUnits filterUnits font-family font-size
        font-weight font-style text-anchor letter-spacing dx dy in in2 result mode operator type values radius
        stdDeviation baseFrequency numOctaves seed scale xChannelSelector yChannelSelector shape-rendering
        """
    );

    [GeneratedRegex(@"^\s*[-+]?(\d+\.?\d*|\.\d+)(e-?\d+)?%?\s*$")]
    public static partial Regex Length();

    [GeneratedRegex(@"^(\s*(translate|rotate|scale|skewX|skewY|matrix)\([-+\d.e, ]+\),?)*\s*$")]
    public static partial Regex Transform();

    private static FrozenSet<string> Words(string text) =>
        text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToFrozenSet();
}
