namespace Nerovia.Engine;

/// <summary>The styles that a component may name, by component class and style name.</summary>
public sealed class StyleSheet : Asset
{
    public Dictionary<string, Dictionary<string, ComponentStyle>> Styles = [];
}

/// <summary>Some fields of a component, kept unread until a template uses them.</summary>
public sealed record ComponentStyle(ContentMap Fields) : IContentReadable<ComponentStyle>
{
    public static ComponentStyle? Read(ContentValue value, ContentReader reader)
    {
        if (value is ContentMap fields)
            return new ComponentStyle(fields);
        reader.Fault(value, "expected the fields of a style");
        return null;
    }
}

/// <summary>
/// The notation of an object tree. In a node's map, "/Name" keys are children, capitalised keys are components and
/// lower-case keys are the node's own. A "#2" after a name only keeps keys apart. "none" removes what a base brought.
/// </summary>
internal static class TemplateSource
{
    public static bool IsChild(string key) => key.StartsWith('/');

    public static bool IsComponent(string key) => key.Length > 0 && char.IsUpper(key[0]);

    public static bool IsRemoved(ContentValue value) => value is ContentScalar { Quoted: false, Text: "none" };

    public static string NameOf(string key) => key.TrimStart('/').Split('#')[0];

    /// <summary>Resolves bases, styles, short forms and "/Deep/Paths", leaving plain nested maps that merge by key.</summary>
    public static ContentMap Expand(ContentMap source)
    {
        var node = new ContentMap(source.Location).Over(ContentFile.ReadBase(source["base"]));
        foreach (var (key, value) in source.Without("base").Entries)
        {
            if (IsChild(key))
                MergeChild(node, key, IsRemoved(value) ? value : Expand(AsNode(value)));
            else if (!IsComponent(key) || IsRemoved(value))
                node.Entries[key] = value;
            else if (Types.Find(NameOf(key), typeof(Behaviour)) is { } type)
                node.Entries[key] = ContentValue.Merge(
                    node[key],
                    WithStyle(ContentReader.AsMembers(value, type), type)
                );
            else
                ContentFaults.Report(value.Location, $"there is no component '{NameOf(key)}'");
        }
        return node;
    }

    /// <summary>A child given as a bare address is that base and nothing more.</summary>
    private static ContentMap AsNode(ContentValue value)
    {
        if (value is ContentMap map)
            return map;
        var node = new ContentMap(value.Location);
        if (!value.IsNull)
            node.Entries["base"] = value;
        return node;
    }

    private static void MergeChild(ContentMap parent, string path, ContentValue child)
    {
        int slash = path.IndexOf('/', 1);
        if (slash < 0)
            parent.Entries[path] = ContentValue.Merge(parent[path], child);
        else if (parent[path[..slash]] is ContentMap next)
            MergeChild((ContentMap)(parent.Entries[path[..slash]] = next.Without()), path[slash..], child);
        else
            ContentFaults.Report(child.Location, $"there is no object '{path[1..slash]}' to put this under");
    }

    private static ContentMap WithStyle(ContentMap fields, Type component)
    {
        if (fields["style"] is not ContentScalar name)
            return fields;
        var own = fields.Without("style");
        for (var type = component; type is not null; type = type.BaseType)
            foreach (var sheet in Assets.LoadAll<StyleSheet>())
                if (
                    sheet.Styles.GetValueOrDefault(type.Name)?.GetValueOrDefault(name.Text) is { } style
                    && !ReferenceEquals(style.Fields, fields)
                )
                    return own.Over(WithStyle(style.Fields, component));
        ContentFaults.Report(name.Location, $"{component.Name} has no style '{name.Text}'");
        return own;
    }
}
