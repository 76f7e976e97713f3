/*
 * Writes a drawing as SVG text by walking its elements recursively. Write counts the elements
 * first, then runs one writer: WriteDrawing opens the groups and settles the colours, its children
 * go through WriteCopies and WriteElement, and a use or base leads back to WriteDrawing. The
 * context is replaced, not changed, on the way down, while the text, the id counter and the limits
 * are shared by the whole run. Once m_IsOverfull is set, no more elements are admitted and the
 * text is thrown away.
 */
using System.Security;
using System.Text;
using System.Xml.Linq;
using SkiaSharp;

namespace Nerovia.Engine;

/// <summary>
/// Turns a drawing into plain SVG that stands alone: parts pasted in, colours resolved, shorthands spelled out. Since
/// that text is all the renderer sees, its hash is all the cache needs.
/// </summary>
internal sealed class SvgWriter
{
    private const int MaxRepeat = 1000;

    /// <summary>
    /// The most elements that one sprite may draw. Each <c>use</c> and <c>repeat</c> is modest, but together they
    /// multiply: a few lines could ask for a thousand million shapes.
    /// </summary>
    public const int MaxElements = 20_000;

    /// <summary>How deep parts may be used within parts, each adding its own nesting.</summary>
    private const int MaxDepth = 2 * Sheet.MaxDepth;

    private readonly StringBuilder m_Text = new();
    /// <summary>
    /// The drawings being written right now, from the top one inwards. Each leaves when it is done,
    /// so a part may appear twice side by side but not inside itself.
    /// </summary>
    private readonly HashSet<Drawing> m_Open = [];
    /// <summary>
    /// Numbers both drawing prefixes and clip paths, so a name such as d0- or c1 is given out once
    /// per run.
    /// </summary>
    private int m_NextId;
    private int m_Elements;
    private int m_Depth;
    private bool m_IsOverfull;

    /// <summary>Where the writer is: whose sheet and colours apply, and what the ids declared there are called.</summary>
    private sealed record Context(Drawing Drawing, ColorScope Colors, string IdPrefix)
    {
        public Sheet Sheet => Drawing.Sheet;
    }

    public static string Write(Drawing drawing, ColorScope colors)
    {
        // Counting first costs little, and spares writing and checking thousands of copies only to throw them away.
        if (new ElementCount(colors.Sheets).Of(drawing) > MaxElements)
        {
            drawing.Sheet.Fault(
                drawing.Element,
                $"the drawing has more than {MaxElements} elements, counting each use and repeat"
            );
            return "<g/>";
        }
        var writer = new SvgWriter();
        writer.m_Text.Append("<g stroke-linejoin='round' stroke-linecap='round'>");
        writer.WriteDrawing(drawing, colors, isTop: true);
        // What was cut short is a fault already, and is not worth the painting.
        return writer.m_IsOverfull ? "<g/>" : writer.m_Text.Append("</g>").ToString();
    }

    /// <summary>
    /// Writes two groups: the outer carries the outline and the inner the drawing's own attributes,
    /// so a stroke set on the drawing wins over the outline.
    /// </summary>
    private void WriteDrawing(Drawing drawing, ColorScope outer, bool isTop)
    {
        var (sheet, element) = drawing;
        if (!m_Open.Add(drawing))
        {
            sheet.Fault(element, $"'{drawing.Id}' is made of itself");
            return;
        }
        if (m_Depth >= MaxDepth)
        {
            if (!m_IsOverfull)
                sheet.Fault(element, $"parts are used within parts more than {MaxDepth} deep");
            m_IsOverfull = true;
            m_Open.Remove(drawing);
            return;
        }
        m_Depth++;
        // The list is read with the user's recolouring already in force, so trim:shirt- alone
        // shades the user's shirt.
        var colors = (outer with { Sheet = sheet }).With((string?)element.Attribute("colors"), FaultAt(sheet, element));
        // What the user of a drawing asks for wins over the drawing's own recolouring.
        colors = colors with
        {
            Recolored = colors.Recolored.SetItems(outer.Recolored),
        };
        var context = new Context(drawing, colors, $"d{m_NextId++}-");

        // A part used within its own sheet inherits the stroke of the place it is used in.
        bool inherits = !isTop && m_Open.Any(open => open != drawing && open.Sheet == sheet);
        var outline = element.Attribute("outline") ?? (inherits ? null : sheet.Root.Attribute("outline"));
        m_Text.Append("<g");
        // An outline of 0 writes a stroke of none to switch off an inherited one, whereas no
        // outline writes nothing and lets it through.
        if (sheet.Numbers(outline, 1) is [var width])
            m_Text.Append($" stroke='{(width > 0 ? Palette.Ink.ToHex()[..7] : "none")}' stroke-width='{width}'");
        m_Text.Append("><g");
        foreach (var attribute in element.Attributes())
            if (attribute.Name != "id" && !SvgVocabulary.Settings.Contains(attribute.Name.LocalName))
                WriteAttribute(attribute, context);
        m_Text.Append('>');
        WriteDefinitions(context);
        // The base is drawn first and so lies behind the drawing's own elements. It gets the
        // merged colours, so it follows this drawing's recolouring.
        if (element.Attribute("base") is { } baseName)
            WriteUsed(baseName, colors, context);
        WriteChildren(element, context);
        m_Text.Append("</g></g>");
        m_Depth--;
        m_Open.Remove(drawing);
    }

    private void WriteUsed(XAttribute name, ColorScope colors, Context context)
    {
        if (colors.Sheets.Find(name.Value.TrimStart('#'), context.Sheet, out string problem) is { } used)
            WriteDrawing(used, colors, isTop: false);
        else
            context.Sheet.Fault(name, problem);
    }

    /// <summary>
    /// Copies in the definitions that the drawing's attributes call, each once, under this
    /// drawing's id prefix and in its colours.
    /// </summary>
    private void WriteDefinitions(Context context)
    {
        if (context.Sheet.Definitions.Count == 0)
            return;
        var attributes = context.Drawing.Element.DescendantsAndSelf().Attributes();
        foreach (string id in attributes.Select(attribute => UrlId(attribute.Value)).OfType<string>().Distinct())
            if (context.Sheet.Definitions.TryGetValue(id, out var definition))
                WriteElement(definition, context);
    }

    /// <summary>
    /// The XML reader has unescaped the text, so it must be escaped again.
    /// </summary>
    private void WriteChildren(XElement parent, Context context)
    {
        foreach (var node in parent.Nodes())
        {
            if (node is XElement element)
                WriteCopies(element, context);
            else if (node is XText text)
                m_Text.Append(SecurityElement.Escape(text.Value));
        }
    }

    /// <summary>Carries out <c>repeat</c> (moved by <c>step</c>, turned by <c>turn</c>) and <c>mirror</c>.</summary>
    private void WriteCopies(XElement element, Context context)
    {
        float[]? Read(string name, params ReadOnlySpan<int> counts) =>
            context.Sheet.Numbers(element.Attribute(name), counts);

        // A missing or malformed repeat gives one copy, 0 or less gives none, and 2.5 gives three,
        // for i of 0, 1 and 2.
        float count = Math.Min(MaxRepeat, Read("repeat", 1)?[0] ?? 1);
        float[] step = Read("step", 2) ?? [0, 0];
        float[] turn = Read("turn", 1, 3) ?? [0];
        string centre = turn.Length == 3 ? $" {turn[1]} {turn[2]}" : "";
        // The matrix sends x to twice the axis minus x: with an axis of 16, 10 becomes 22. The
        // mirrored copies follow all the plain ones.
        string[] sides = Read("mirror", 1) is [var axis] ? ["", $"matrix(-1 0 0 1 {2 * axis} 0) "] : [""];
        foreach (string side in sides)
            for (int i = 0; i < count && !m_IsOverfull; i++)
            {
                // SVG applies the rightmost transform first, so a copy is turned, then moved, then
                // mirrored. With step 10 0 and turn 30, the copy at i = 2 is turned by 60 and
                // moved by 20.
                string move = i == 0 ? "" : $"translate({step[0] * i} {step[1] * i}) rotate({turn[0] * i}{centre})";
                bool moved = side != "" || move != "";
                m_Text.Append(moved ? $"<g transform='{side}{move}'>" : "");
                WriteElement(element, context);
                m_Text.Append(moved ? "</g>" : "");
            }
    }

    private void WriteElement(XElement element, Context context)
    {
        if (!Admit(element, context))
            return;
        m_Depth++;
        try
        {
            WriteAdmitted(element, context);
        }
        finally
        {
            m_Depth--;
        }
    }

    /// <summary>False, after one fault at the element that goes too far, once the drawing is too big or too deep.</summary>
    private bool Admit(XElement element, Context context)
    {
        if (m_IsOverfull)
            return false;
        // Needed in spite of the count made beforehand, which leaves out the definitions that
        // WriteDefinitions copies in. The 20,000th element still passes and the next one is
        // refused.
        string? problem =
            ++m_Elements > MaxElements
                ? $"the drawing has more than {MaxElements} elements, counting each use and repeat"
            : m_Depth >= MaxDepth ? $"parts are used within parts more than {MaxDepth} deep"
            : null;
        if (problem is null)
            return true;
        m_IsOverfull = true;
        context.Sheet.Fault(element, problem);
        return false;
    }

    private void WriteAdmitted(XElement element, Context context)
    {
        string name = element.Name.LocalName;
        var fault = FaultAt(context.Sheet, element);
        // Here the inner list wins over the recolouring from outside, unlike in WriteDrawing. It
        // is applied before the attributes are written, so it also covers the element's own fill.
        if (element.Attribute("colors") is { } recoloring)
            context = context with { Colors = context.Colors.With(recoloring.Value, fault) };

        if (name == "use")
            WriteUse(element, context);
        else if (SvgVocabulary.Shapes.Contains(name))
            WriteShape(element, context);
        else if (SvgVocabulary.OtherElements.Contains(name))
        {
            Open(name, element.Attributes(), context);
            WriteChildren(element, context);
            m_Text.Append($"</{name}>");
        }
        else
            fault($"unknown element '{name}'");
    }

    private void WriteUse(XElement use, Context context)
    {
        float Offset(string axis) => context.Sheet.Numbers(use.Attribute(axis), 1)?[0] ?? 0;

        // Two groups keep the order that SVG prescribes: the offset by x and y acts first, then
        // the transform of the use.
        Open("g", use.Attributes().Where(attribute => attribute.Name.LocalName is not ("x" or "y")), context);
        m_Text.Append($"<g transform='translate({Offset("x")} {Offset("y")})'>");
        if (use.Attributes().FirstOrDefault(attribute => attribute.Name.LocalName == "href") is { } href)
            WriteUsed(href, context.Colors, context);
        else
            context.Sheet.Fault(use, "'use' needs an href");
        m_Text.Append("</g></g>");
    }

    /// <summary>
    /// <c>flat</c> is a path without outline and <c>ink</c> one without fill. A shape's children are clipped to it and
    /// lie under its outline, as does its <c>shade</c>: a darker rim that deep on the right and at the bottom.
    /// </summary>
    private void WriteShape(XElement shape, Context context)
    {
        string name = shape.Name.LocalName;
        string tag = name is "flat" or "ink" ? "path" : name;
        // The text buffer serves as scratch space: the tag is written with its geometry alone,
        // copied without its closing bracket, and cut off again. The copy stays open so that each
        // later use can add its own paint and close it.
        int start = m_Text.Length;
        Open(tag, shape.Attributes().Where(IsGeometry), context);
        string geometry = m_Text.ToString(start, m_Text.Length - start - 1);
        m_Text.Length = start;

        string style = name switch
        {
            "flat" => " stroke='none'",
            "ink" => " fill='none'",
            _ => "",
        };
        float[]? shade = context.Sheet.Numbers(shape.Attribute("shade"), 1, 2);
        if (shade is null && !shape.HasElements)
        {
            Open(tag, shape.Attributes(), context);
            m_Text.Insert(m_Text.Length - 1, style).Append($"</{tag}>");
            return;
        }

        string clip = $"c{m_NextId++}";
        // Paint, transform and id go on the group, so the copies of the geometry inside inherit
        // the paint and the id appears once.
        Open("g", shape.Attributes().Where(attribute => !IsGeometry(attribute)), context);
        m_Text.Append($"<clipPath id='{clip}'>{geometry}/></clipPath>");
        // Only the shape's own fill is looked at. A gradient gives no single colour, so such a
        // shape gets no rim.
        var fill = context.Colors.Resolve((string?)shape.Attribute("fill") ?? "");
        if (shade is not null && fill is { } lit)
        {
            // The whole shape is painted dark, then again in its own fill, shifted left and up and
            // clipped to the shape. A shade of 3 1 leaves 3 of the dark one showing on the right
            // and 1 at the bottom; a single number serves for both.
            m_Text.Append($"{geometry} stroke='none' fill='{ColorScope.Shade(lit).ToHex()[..7]}'/>");
            m_Text.Append($"<g clip-path='url(#{clip})'>");
            m_Text.Append($"{geometry} stroke='none' transform='translate({-shade[0]} {-shade[^1]})'/>");
        }
        else
            m_Text.Append($"{geometry} stroke='none'/><g clip-path='url(#{clip})'>");
        WriteChildren(shape, context);
        // The outline comes last and outside the clip, so it lies over the children and keeps its
        // outer half.
        m_Text.Append(name == "flat" ? "</g></g>" : $"</g>{geometry} fill='none'/></g>");
    }

    private static bool IsGeometry(XAttribute attribute) =>
        attribute.Name.LocalName
            is "d"
                or "points"
                or "x"
                or "y"
                or "width"
                or "height"
                or "cx"
                or "cy"
                or "r"
                or "rx"
                or "ry";

    private void Open(string tag, IEnumerable<XAttribute> attributes, Context context)
    {
        m_Text.Append('<').Append(tag);
        foreach (var attribute in attributes)
            WriteAttribute(attribute, context);
        m_Text.Append('>');
    }

    private void WriteAttribute(XAttribute attribute, Context context)
    {
        string name = attribute.Name.LocalName;
        string value = attribute.Value;
        if (SvgVocabulary.Shorthands.Contains(name) || attribute.IsNamespaceDeclaration || IsOverruled(attribute))
            return;
        // A bad attribute is faulted and left out. Ids and references get the same prefix: under
        // d3-, sky becomes d3-sky in both, so two copies of a drawing keep their gradients apart.
        if (Problem(name, value, context) is { } problem)
            context.Sheet.Fault(attribute, problem);
        else if (UrlId(value) is { } id)
            m_Text.Append($" {name}='url(#{context.IdPrefix}{SecurityElement.Escape(id)})'");
        else if (SvgVocabulary.Paints.Contains(name) && context.Colors.Resolve(value) is { } color)
            WritePaint(attribute, color);
        else
            m_Text.Append($" {name}='{(name == "id" ? context.IdPrefix : "")}{SecurityElement.Escape(value)}'");
    }

    /// <summary>
    /// WriteShape writes these attributes itself, and the same attribute twice on one element would
    /// not be well-formed XML.
    /// </summary>
    private static bool IsOverruled(XAttribute attribute) =>
        (attribute.Parent!.Name.LocalName, attribute.Name.LocalName) is ("flat", "stroke") or ("ink", "fill");

    private void WritePaint(XAttribute paint, Color color)
    {
        string name = paint.Name.LocalName;
        // From fill comes fill-opacity, and from stop-color comes stop-opacity. An opacity given
        // beside the paint wins over the colour's own, and writing both would repeat the
        // attribute.
        string opacity = name.Replace("-color", "") + "-opacity";
        m_Text.Append($" {name}='{color.ToHex()[..7]}'");
        if (color.A < 1 && paint.Parent!.Attribute(opacity) is null)
            m_Text.Append($" {opacity}='{color.A}'");
    }

    /// <summary>
    /// Gives null for an attribute that may be written. References are checked first, since any
    /// attribute may hold one; the last line checks only the name.
    /// </summary>
    private static string? Problem(string name, string value, Context context)
    {
        if (UrlId(value) is { } id)
        {
            bool declared =
                context.Sheet.Definitions.ContainsKey(id)
                || context.Drawing.Element.Descendants().Any(element => (string?)element.Attribute("id") == id);
            return declared ? null : $"'{id}' is declared neither in this drawing nor in the sheet's defs";
        }
        if (SvgVocabulary.Paints.Contains(name))
            return value == "none" || context.Colors.Resolve(value) is not null ? null : $"unknown colour '{value}'";
        if (SvgVocabulary.Lengths.Contains(name))
            return SvgVocabulary.Length().IsMatch(value) ? null : $"'{name}' takes a number, not '{value}'";
        if (name == "transform")
            return SvgVocabulary.Transform().IsMatch(value) ? null : $"broken transform '{value}'";
        if (name == "d")
        {
            using var path = SKPath.ParseSvgPathData(value);
            return path is null ? $"broken path '{value}'" : null;
        }
        return SvgVocabulary.OtherAttributes.Contains(name) ? null : $"unknown attribute '{name}'";
    }

    /// <summary>
    /// From url(#sky) this takes sky; a value with anything before or after the reference gives
    /// null.
    /// </summary>
    private static string? UrlId(string value) =>
        value.StartsWith("url(#") && value.EndsWith(')') ? value[5..^1] : null;

    private static Action<string> FaultAt(Sheet sheet, XObject source) => message => sheet.Fault(source, message);

    /// <summary>How many elements a drawing writes with its bases, uses and repeats; counted no further than the cap.</summary>
    private sealed class ElementCount(SheetSet sheets)
    {
        /// <summary>
        /// Lets a part that is used many times be walked once, which keeps the count cheap.
        /// </summary>
        private readonly Dictionary<Drawing, long> m_Known = [];
        private readonly HashSet<Drawing> m_Open = [];

        /// <summary>
        /// Sums the base and the elements inside; the drawing itself adds nothing, as in the
        /// writer's own count.
        /// </summary>
        public long Of(Drawing drawing)
        {
            if (m_Known.TryGetValue(drawing, out long known))
                return known;
            // A drawing made of itself, or of parts too deep, is a fault of its own, which the writer reports.
            if (m_Open.Count >= MaxDepth || !m_Open.Add(drawing))
                return 0;
            long count =
                Used(drawing.Element.Attribute("base"), drawing.Sheet)
                + drawing.Element.Elements().Sum(element => Of(element, drawing.Sheet));
            m_Open.Remove(drawing);
            return m_Known[drawing] = Math.Min(count, MaxElements + 1L);
        }

        private long Of(XElement element, Sheet sheet)
        {
            long copies = CopiesOf(element);
            var href =
                element.Name.LocalName == "use"
                    ? element.Attributes().FirstOrDefault(attribute => attribute.Name.LocalName == "href")
                    : null;
            long one = 1 + Used(href, sheet) + element.Elements().Sum(child => Of(child, sheet));
            // A use with repeat 3 and a mirror, of a part with 4 elements, gives 6 * (1 + 4) = 30.
            // Capping both factors keeps the product within 2000 * 20,001, far inside a long.
            return Math.Min(copies * Math.Min(one, MaxElements + 1L), MaxElements + 1L);
        }

        private static long CopiesOf(XElement element)
        {
            // A repeat that is no number is the writer's fault to report, and counts once here.
            float repeat =
                float.TryParse(
                    (string?)element.Attribute("repeat"),
                    System.Globalization.CultureInfo.InvariantCulture,
                    out float asked
                ) && float.IsFinite(asked)
                    ? asked
                    : 1;
            // Rounds up to match the writer's loop, where a repeat of 2.5 draws three copies.
            long copies = (long)Math.Ceiling(Math.Clamp(repeat, 0, MaxRepeat));
            return element.Attribute("mirror") is null ? copies : 2 * copies;
        }

        /// <summary>
        /// Finds the name the same way as WriteUsed, so both follow the same drawing. A name that
        /// leads nowhere adds nothing.
        /// </summary>
        private long Used(XAttribute? name, Sheet sheet) =>
            name is not null && sheets.Find(name.Value.TrimStart('#'), sheet, out _) is { } used ? Of(used) : 0;
    }
}
