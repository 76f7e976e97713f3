using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;

namespace Nerovia;

/// <summary>
/// Whether a loaded record can be played, and what it takes to make it so. The reader makes objects without their
/// initialisers, so a member that a damaged stream lacks (one changed byte in its name is enough) would be null where
/// the game counts on a value: such a record is refused. A value out of range costs only that value: a number that is
/// none becomes 0, a collection keeps its first <see cref="MaxElements"/>, and each <see cref="StoredRange"/> brings
/// its class into range. A record is checked whole once it has been migrated.
/// </summary>
public static class RecordCheck
{
    /// <summary>Far more than a finished game holds in any one collection, and few enough to show or walk in a frame.</summary>
    public const int MaxElements = 20_000;

    private static readonly FrozenDictionary<Type, StoredRange> s_Ranges = typeof(StoredRange)
        .Assembly.GetTypes()
        .Where(type => type is { IsAbstract: false } && type.IsSubclassOf(typeof(StoredRange)))
        .Select(type => (StoredRange)Activator.CreateInstance(type, nonPublic: true)!)
        .ToFrozenDictionary(range => range.Type);

    /// <summary>Brings a record into range, and returns a line for each value that it changed.</summary>
    /// <exception cref="InvalidDataException">Names the first member that is missing.</exception>
    public static IReadOnlyList<string> Validate(object record)
    {
        var walk = new Walk();
        walk.Visit(record, record.GetType().Name, nullable: false);
        return walk.Confiner.Changes;
    }

    private static InvalidDataException Fault(string path, string what) =>
        new($"The save cannot be played: {path} {what}.");

    private static bool IsNumberThatIsNone(object? value) =>
        value is float number && !float.IsFinite(number) || value is double wide && !double.IsFinite(wide);

    /// <summary>What each stored field declares, which is the same for every record; null for a value type's field.</summary>
    private static readonly ConcurrentDictionary<FieldInfo, NullabilityInfo?> s_Declared = [];

    private sealed class Walk
    {
        private readonly HashSet<object> m_Seen = new(ReferenceEqualityComparer.Instance);

        public Confiner Confiner { get; } = new();

        public void Visit(object? value, string path, bool nullable, NullabilityInfo? info = null)
        {
            switch (value)
            {
                case null when !nullable:
                    throw Fault(path, "is missing");
                case null:
                    return;
                case var _ when IsNumberThatIsNone(value):
                    throw Fault(path, "is not a number");
                case string or Enum or DateTime or bool:
                    return;
            }
            var type = value.GetType();
            if (type.IsPrimitive || (type.IsClass && !m_Seen.Add(value)))
                return;
            var stored = StoredType.Of(type);
            switch (stored.Kind)
            {
                case StoredKind.Fields:
                    VisitFields(value, stored, path);
                    break;
                case StoredKind.Dictionary:
                    VisitDictionary((IDictionary)value, stored, path, info);
                    break;
                case StoredKind.List or StoredKind.Array:
                    var list = (IList)value;
                    if (list is { IsFixedSize: false } && list.Count > MaxElements)
                        Cut(
                            list.Count,
                            path,
                            () =>
                            {
                                while (list.Count > MaxElements)
                                    list.RemoveAt(list.Count - 1);
                            }
                        );
                    var element = info?.ElementType ?? Argument(info, 0);
                    for (int index = 0; index < list.Count; index++)
                        if (IsNumberThatIsNone(list[index]))
                            Confiner.Changed($"{path}[{index}]", list[index], list[index] = Zero(stored.Arguments[0]));
                        else
                            Visit(list[index], $"{path}[{index}]", Allows(element), element);
                    break;
                case StoredKind.Set:
                    var items = ((IEnumerable)value).Cast<object?>().ToList();
                    if (items.Count > MaxElements)
                    {
                        var remove = stored.Type.GetMethod(nameof(HashSet<int>.Remove))!;
                        Cut(
                            items.Count,
                            path,
                            () => items[MaxElements..].ForEach(item => remove.Invoke(value, [item]))
                        );
                        items.RemoveRange(MaxElements, items.Count - MaxElements);
                    }
                    var member = Argument(info, 0);
                    for (int index = 0; index < items.Count; index++)
                        Visit(items[index], $"{path}[{index}]", Allows(member), member);
                    break;
            }
        }

        private void VisitDictionary(IDictionary dictionary, StoredType stored, string path, NullabilityInfo? info)
        {
            var keys = dictionary.Keys.Cast<object>().ToList();
            if (keys.Count > MaxElements)
            {
                Cut(keys.Count, path, () => keys[MaxElements..].ForEach(dictionary.Remove));
                keys.RemoveRange(MaxElements, keys.Count - MaxElements);
            }
            foreach (object key in keys)
            {
                Visit(key, $"{path}[{key}]", nullable: false);
                if (IsNumberThatIsNone(dictionary[key]))
                    Confiner.Changed($"{path}[{key}]", dictionary[key], dictionary[key] = Zero(stored.Arguments[1]));
                else
                    Visit(dictionary[key], $"{path}[{key}]", Allows(info, 1), Argument(info, 1));
            }
        }

        private void VisitFields(object value, StoredType stored, string path)
        {
            foreach (var (name, field) in stored.Fields)
            {
                object? member = field.GetValue(value);
                // Such a number is given the fallback of its range, or else 0, below.
                if (IsNumberThatIsNone(member))
                    continue;
                var info = s_Declared.GetOrAdd(
                    field,
                    static field => field.FieldType.IsValueType ? null : new NullabilityInfoContext().Create(field)
                );
                Visit(member, $"{path}.{name}", info is not { ReadState: NullabilityState.NotNull }, info);
            }
            for (var type = stored.Type; type is not null; type = type.BaseType)
                if (s_Ranges.TryGetValue(type, out var range))
                {
                    Confiner.Path = path;
                    range.Confine(value, Confiner);
                }
            foreach (var (name, field) in stored.Fields)
                if (field.GetValue(value) is var member && IsNumberThatIsNone(member))
                {
                    object zero = Zero(field.FieldType);
                    Confiner.Changed($"{path}.{name}", member, zero);
                    field.SetValue(value, zero);
                }
        }

        private void Cut(int count, string path, Action cut)
        {
            Confiner.Changed(path, $"{count} elements", $"the first {MaxElements}");
            cut();
        }

        private static object Zero(Type type) => Activator.CreateInstance(type)!;

        private static NullabilityInfo? Argument(NullabilityInfo? info, int index) =>
            info is { GenericTypeArguments.Length: > 0 } && index < info.GenericTypeArguments.Length
                ? info.GenericTypeArguments[index]
                : null;

        /// <summary>Elements are nullable only where the declaration says so; value types never are.</summary>
        private static bool Allows(NullabilityInfo? info, int index) => Allows(Argument(info, index));

        private static bool Allows(NullabilityInfo? element) =>
            element is { ReadState: NullabilityState.Nullable } || element?.Type.IsValueType == true;
    }
}
