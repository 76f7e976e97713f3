/*
 * Finds the plain values reachable from a record by reflection, and overwrites a few of them in
 * place. Collect walks the object graph and leaves a Slot for each value, whose Set writes back
 * into the field, list or dictionary that holds it. Edit groups the slots by member, picks some at
 * random, and asks Awkward for a value of the slot's exact type. The draws come from the caller's
 * Random, so a seed and an equal record repeat the same edits.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Nerovia.Tools;

/// <summary>
/// Edits a record as a player with a save editor might: a few of its plain values, anywhere in it, set to numbers and
/// texts that no play gives them.
/// </summary>
public static class SaveEdits
{
    /// <summary>
    /// DeclaredOnly goes with the climb through base types in Collect: without it, inherited public
    /// and protected fields would be listed again at each level.
    /// </summary>
    private const BindingFlags Own =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Awkward cuts these to the width of the target, so one entry differs by type: 1 &lt;&lt; 16
    /// stays 65,536 in an int but becomes 0 in a short or a byte.
    /// </summary>
    private static readonly long[] s_Whole = [-1, 0, 1, 7, 99_999, 1 << 16, int.MaxValue, int.MinValue];
    private static readonly double[] s_Real = [-1, 0, 0.5, 1e9, -1e9, float.MaxValue];
    private static readonly string[] s_Texts = ["", "<b>{0}", "僵尸🧟", new('z', 5_000)];

    /// <summary>One value that an edit can set, and where it is, to say so.</summary>
    private sealed record Slot(string Path, Type Type, Action<object?> Set);

    /// <summary>Edits one to eight values, and says which and to what.</summary>
    public static List<string> Edit(UserData record, Random random)
    {
        List<Slot> slots = [];
        // Objects are compared by reference, so a shared or cyclic one is walked once, under the
        // first path that reaches it, while two equal but separate objects are both walked.
        Collect(record, nameof(UserData), slots, new(ReferenceEqualityComparer.Instance));
        // Each member is as likely as another, however many of it the lists hold: the zombies' levels as the posts' likes.
        var members = slots
            .GroupBy(slot => Regex.Replace(slot.Path, @"\[[^\]]*\]", "[]"))
            .Select(g => g.ToList())
            .ToList();
        List<string> edits = [];
        // The upper bound of Next is exclusive, hence one to eight. A slot is not removed once
        // picked, so it can be set twice; the later value stands and both are listed.
        for (int count = random.Next(1, 9); count > 0 && members.Count > 0; count--)
        {
            var member = members[random.Next(members.Count)];
            var slot = member[random.Next(member.Count)];
            object? value = Awkward(slot.Type, random);
            slot.Set(value);
            edits.Add($"{slot.Path} = {Shown(value)}");
        }
        return edits;
    }

    private static string Shown(object? value) =>
        value is string { Length: > 40 } text ? $"{text.Length} letters" : $"{value}";

    /// <summary>
    /// Types such as decimal and nullables are not plain and get no slot.
    /// </summary>
    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(DateTime);

    private static object? Awkward(Type type, Random random)
    {
        if (type == typeof(bool))
            return random.Next(2) == 0;
        if (type == typeof(string))
            return s_Texts[random.Next(s_Texts.Length)];
        if (type == typeof(DateTime))
            return random.Next(2) == 0 ? DateTime.MinValue : DateTime.MaxValue;
        if (type == typeof(float) || type == typeof(double))
            return Convert.ChangeType(s_Real[random.Next(s_Real.Length)], type);
        long whole = s_Whole[random.Next(s_Whole.Length)];
        var underlying = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        // The boxed number must have the slot's own type, because setting a field or an element by
        // reflection or through IList does not narrow it. The casts keep the low bits: -1 becomes
        // 255 in a byte and 65,535 in a ushort.
        object number = Type.GetTypeCode(underlying) switch
        {
            TypeCode.Int64 => whole,
            TypeCode.UInt64 => unchecked((ulong)whole),
            TypeCode.Int32 => unchecked((int)whole),
            TypeCode.UInt32 => unchecked((uint)whole),
            TypeCode.Int16 => unchecked((short)whole),
            TypeCode.UInt16 => unchecked((ushort)whole),
            TypeCode.SByte => unchecked((sbyte)whole),
            TypeCode.Char => unchecked((char)whole),
            _ => unchecked((byte)whole),
        };
        // ToObject accepts numbers that name no member of the enum, so undefined values get
        // through.
        return type.IsEnum ? Enum.ToObject(type, number) : number;
    }

    private static void Collect(object? value, string path, List<Slot> slots, HashSet<object> seen)
    {
        // The order matters: plain values leave before seen is touched, so only objects that are
        // walked are remembered.
        if (value is null || IsPlain(value.GetType()) || !seen.Add(value))
            return;
        switch (value)
        {
            // The value type is read from the dictionary's own second type argument, so its class
            // must be generic with the value type in that place.
            case IDictionary dictionary:
                var valueType = dictionary.GetType().GetGenericArguments()[1];
                foreach (object key in dictionary.Keys.Cast<object>().ToList())
                    if (IsPlain(valueType))
                        slots.Add(new($"{path}[{key}]", valueType, set => dictionary[key] = set));
                    else
                        Collect(dictionary[key], $"{path}[{key}]", slots, seen);
                return;
            case IList list:
                var elementType = list.GetType().IsArray
                    ? list.GetType().GetElementType()!
                    : list.GetType().GetGenericArguments()[0];
                for (int index = 0; index < list.Count; index++)
                    if (IsPlain(elementType))
                    {
                        // A for loop has one index for all its turns, so a setter that captured it
                        // would write at list.Count; the copy gives each slot its own position.
                        int at = index;
                        slots.Add(new($"{path}[{at}]", elementType, set => list[at] = set));
                    }
                    else
                        Collect(list[index], $"{path}[{index}]", slots, seen);
                return;
            // Other collections, such as sets, have no key or index to write through, so nothing
            // in them is edited.
            case IEnumerable:
                return;
        }
        if (!value.GetType().IsDefined(typeof(StoredAttribute), false))
            return;
        // Private fields of a base class are not returned for the derived type, so each level is
        // asked in turn.
        for (var type = value.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(Own))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute)) || field.FieldType.IsSubclassOf(typeof(Delegate)))
                    continue;
                string name = $"{path}.{field.Name}";
                if (IsPlain(field.FieldType))
                    slots.Add(new(name, field.FieldType, set => field.SetValue(value, set)));
                else
                    Collect(field.GetValue(value), name, slots, seen);
            }
    }
}
