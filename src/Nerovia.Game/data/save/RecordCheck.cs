using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Nerovia;

/// <summary>
/// Whether a loaded record can be played. The reader makes objects without their initialisers, so a member that a
/// damaged stream lacks (one changed byte in its name is enough) would be null where the game counts on a value.
/// A record is checked whole once it has been migrated: every member that is not declared nullable is there, no number
/// is NaN or infinite, and the few values that the game indexes by are in range.
/// </summary>
public static class RecordCheck
{
    private static readonly Dictionary<Type, Func<object, string?>> s_Ranges = new()
    {
        [typeof(UserData)] = record =>
            record is UserData { Teams.Count: 0 } ? "it has no team"
            : record is UserData { CurrentChapterIndex: < 0 } ? "its chapter is negative"
            : null,
        [typeof(Team)] = team =>
            ((Team)team).UnitIds.Count != Team.SlotCount ? "a team has the wrong number of slots" : null,
        [typeof(Currency)] = currency => ((Currency)currency).Value < 0 ? "a balance is negative" : null,
    };

    /// <exception cref="InvalidDataException">Names the first member that is missing or out of range.</exception>
    public static void Validate(object record) => new Walk().Visit(record, record.GetType().Name, nullable: false);

    /// <summary>What each stored field declares, which is the same for every record; null for a value type's field.</summary>
    private static readonly ConcurrentDictionary<FieldInfo, NullabilityInfo?> s_Declared = [];

    private sealed class Walk
    {
        private readonly HashSet<object> m_Seen = new(ReferenceEqualityComparer.Instance);

        public void Visit(object? value, string path, bool nullable, NullabilityInfo? info = null)
        {
            switch (value)
            {
                case null when !nullable:
                    throw Fault(path, "is missing");
                case null:
                    return;
                case float number when !float.IsFinite(number):
                case double wide when !double.IsFinite(wide):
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
                    foreach (DictionaryEntry pair in (IDictionary)value)
                    {
                        Visit(pair.Key, $"{path}[{pair.Key}]", nullable: false);
                        Visit(pair.Value, $"{path}[{pair.Key}]", Allows(info, 1), Argument(info, 1));
                    }
                    break;
                case StoredKind.List or StoredKind.Array or StoredKind.Set:
                    int index = 0;
                    var element = info?.ElementType ?? Argument(info, 0);
                    foreach (object? item in (IEnumerable)value)
                        Visit(item, $"{path}[{index++}]", Allows(element), element);
                    break;
            }
        }

        private void VisitFields(object value, StoredType stored, string path)
        {
            foreach (var (name, field) in stored.Fields)
            {
                var info = s_Declared.GetOrAdd(
                    field,
                    static field => field.FieldType.IsValueType ? null : new NullabilityInfoContext().Create(field)
                );
                Visit(
                    field.GetValue(value),
                    $"{path}.{name}",
                    info is not { ReadState: NullabilityState.NotNull },
                    info
                );
            }
            if (s_Ranges.TryGetValue(stored.Type, out var range) && range(value) is { } fault)
                throw Fault(path, $"is out of range: {fault}");
        }

        private static NullabilityInfo? Argument(NullabilityInfo? info, int index) =>
            info is { GenericTypeArguments.Length: > 0 } && index < info.GenericTypeArguments.Length
                ? info.GenericTypeArguments[index]
                : null;

        /// <summary>Elements are nullable only where the declaration says so; value types never are.</summary>
        private static bool Allows(NullabilityInfo? info, int index) => Allows(Argument(info, index));

        private static bool Allows(NullabilityInfo? element) =>
            element is { ReadState: NullabilityState.Nullable } || element?.Type.IsValueType == true;

        private static InvalidDataException Fault(string path, string what) =>
            new($"The save cannot be played: {path} {what}.");
    }
}
