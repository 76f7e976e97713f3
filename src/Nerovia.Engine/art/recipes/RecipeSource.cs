using System.Collections.Concurrent;

namespace Nerovia.Engine;

/// <summary>Where a look or an effect is written, which atlas it goes to, and its way to the parts it names.</summary>
internal sealed class RecipeSource(ContentLocation location, string atlas, SheetSet sheets)
{
    private readonly ConcurrentDictionary<string, string?> m_Written = [];

    public ContentLocation Location => location;
    public string Atlas => atlas;

    public void Fault(string message) => ContentFaults.Report(location, message);

    /// <summary>A part as plain SVG under recolourings that apply one after another; null if there is no such part.</summary>
    public string? Svg(string part, string?[] recolorings) =>
        m_Written.GetOrAdd($"{part}|{string.Join('|', recolorings)}", _ => Write(part, recolorings));

    private string? Write(string part, string?[] recolorings)
    {
        if (sheets.Find(part, null, out string problem) is not { } drawing)
        {
            Fault(problem);
            return null;
        }
        var colors = new ColorScope(sheets, drawing.Sheet);
        foreach (string? list in recolorings)
            colors = colors.With(list, Fault);
        return SvgWriter.Write(drawing, colors);
    }
}
