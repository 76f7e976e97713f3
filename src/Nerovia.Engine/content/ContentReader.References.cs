namespace Nerovia.Engine;

// References from a behaviour to other nodes of its tree, or to their rectangles and behaviours; and to keyed rows.
public sealed partial class ContentReader
{
    /// <summary>
    /// The number of a row of the keyed class, written as the number itself or as the row's key. A key of a row of
    /// another class is refused, so a weapon's key cannot stand where a unit is meant.
    /// </summary>
    public int? ReadId(ContentValue value, Type row)
    {
        if (ReadText(value) is not { } text)
            return null;
        if (int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out int number))
            return number;
        return ContentKeys.Find(row, text, out string problem) ?? (int?)Refuse(value, problem);
    }

    /// <summary>A word of a line such as "Zombie witch": a number, or the key of a row of the keyed class.</summary>
    public int? ReadId(string word, ContentValue at, Type row) =>
        ReadId(new ContentScalar(word, Quoted: false, at.Location), row);

    private static bool IsNodeReference(Type type) =>
        type == typeof(Node) || type == typeof(RectTransform) || type.IsAssignableTo(typeof(Behaviour));

    private static object? PartOf(Node node, Type type) =>
        type == typeof(Node) ? node
        : type == typeof(RectTransform) ? node.Rect
        : node.GetAllInChildren<Behaviour>().Find(type.IsInstanceOfType);

    private object? ReadReference(ContentValue value, Type type)
    {
        if (ReadText(value) is not { } path)
            return null;
        if (FindNearest(path) is not { } node)
            return Refuse(value, $"there is no object '{path}'");
        return PartOf(node, type) ?? Refuse(value, $"'{path}' has no {type.Name}");
    }

    /// <summary>"." is the node itself and ".." its parent; any other path is sought beneath it, then ever further out.</summary>
    private Node? FindNearest(string path)
    {
        if (path is "." or "..")
            return path == "." ? Node : Node?.Parent;
        for (var scope = Node; scope is not null; scope = scope.Parent)
            if ((scope.FindDescendant(path) ?? (scope.Name == path ? scope : null)) is { } found)
                return found;
        return null;
    }

    /// <summary>A required reference that is not given means the descendant of its name, or else a behaviour beside it.</summary>
    private object? BindByName(ContentMember member)
    {
        if (Node is null || !IsNodeReference(member.Type))
            return null;
        return Node.FindDescendant(member.Name) is { } named
            ? PartOf(named, member.Type)
            : Node.Behaviours.FirstOrDefault(member.Type.IsInstanceOfType);
    }
}
