/*
 * Cloning takes two passes over the subtree, joined by a map from each original node, rectangle
 * and behaviour to its copy. CopyShape builds the inert copies and fills the map; Clone then sets
 * the behaviours' members, with Remap swapping mapped references. Only the closing SetParent
 * brings the copy into a scene, so creation steps see filled members.
 */
using System.Collections;

namespace Nerovia.Engine;

public sealed partial class Node
{
    /// <summary>
    /// Copies this subtree under a parent. Behaviours take over the members that content could set: references into the
    /// subtree lead into the copy, lists are copied, anything else is shared. Listeners and private state stay behind.
    /// </summary>
    public Node Clone(Node? parent)
    {
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyShape(copies);
        // Needs the finished map, since a member may refer to a node that comes later in the
        // subtree.
        foreach (var original in GetAllInChildren<Behaviour>())
        foreach (var member in ContentMember.Of(original.GetType()).Values)
            member.Set(copies[original], Remap(member.Get(original), copies));
        clone.SetParent(parent);
        return clone;
    }

    private Node CopyShape(Dictionary<object, object> copies)
    {
        var copy = new Node
        {
            Name = Name,
            Tag = Tag,
            m_Active = m_Active,
        };
        (copy.m_LocalPosition, copy.m_Rotation, copy.m_Scale) = (m_LocalPosition, m_Rotation, m_Scale);
        copies[this] = copy;
        // Tests the field because reading Rect would give the original a rectangle.
        if (m_Rect is not null)
        {
            copy.Rect.CopyFrom(m_Rect);
            copies[m_Rect] = copy.Rect;
        }
        foreach (var behaviour in m_Behaviours)
            copies[behaviour] = copy.AddInert(behaviour.GetType());
        // Attach appends and runs no callback, so siblings keep their order and the copy stays
        // inert.
        foreach (var child in m_Children)
            child.CopyShape(copies).Attach(copy, null);
        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> copies)
    {
        switch (value)
        {
            case Array { Rank: 1 } array:
                var arrayCopy = (Array)array.Clone();
                for (int i = 0; i < array.Length; i++)
                    arrayCopy.SetValue(Remap(array.GetValue(i), copies), i);
                return arrayCopy;
            case IDictionary map:
                var mapCopy = (IDictionary)Types.Create(map.GetType());
                // Keys carry over as they are; only values are remapped.
                foreach (object key in map.Keys)
                    mapCopy[key] = Remap(map[key], copies);
                return mapCopy;
            case IList { IsReadOnly: false } list:
                var listCopy = (IList)Types.Create(list.GetType());
                foreach (object? item in list)
                    listCopy.Add(Remap(item, copies));
                return listCopy;
            default:
                // A list [child, outsider] becomes [child's copy, outsider], as unmapped values
                // return unchanged.
                return value is null ? null : copies.GetValueOrDefault(value, value);
        }
    }
}
