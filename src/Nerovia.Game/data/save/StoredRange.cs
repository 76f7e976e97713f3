using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>
/// The range of the values of one stored class, which a loaded record is brought into before it is played. A rule lives
/// with the class that it is about and is found by its base class, and holds for the classes derived from that one. It
/// may count on every member being there.
/// </summary>
public abstract class StoredRange
{
    internal abstract Type Type { get; }

    internal abstract void Confine(object record, Confiner at);
}

/// <inheritdoc />
public abstract class StoredRange<T> : StoredRange
    where T : class
{
    internal sealed override Type Type => typeof(T);

    internal sealed override void Confine(object record, Confiner at) => Confine((T)record, at);

    protected abstract void Confine(T record, Confiner at);
}

/// <summary>
/// Brings loaded values into their ranges and keeps a line for each that it changed: a number beyond its bounds goes to
/// the nearer one, a number that is none to its fallback, and a list to its first elements.
/// </summary>
public sealed class Confiner
{
    private readonly List<string> m_Changes = [];

    /// <summary>Where in the record the class being confined lies.</summary>
    internal string Path { get; set; } = "";

    public IReadOnlyList<string> Changes => m_Changes;

    public int Number(int value, int min, int max, [CallerArgumentExpression(nameof(value))] string name = "")
    {
        int confined = Math.Clamp(value, min, max);
        if (confined != value)
            Note(name, value, confined);
        return confined;
    }

    public DateTime Date(
        DateTime value,
        DateTime min,
        DateTime max,
        [CallerArgumentExpression(nameof(value))] string name = ""
    )
    {
        var confined =
            value < min ? min
            : value > max ? max
            : value;
        if (confined != value)
            Note(name, value, confined);
        return confined;
    }

    public double Number(
        double value,
        double min,
        double max,
        double fallback,
        [CallerArgumentExpression(nameof(value))] string name = ""
    )
    {
        double confined = double.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        if (!confined.Equals(value))
            Note(name, value, confined);
        return confined;
    }

    /// <summary>A value of an enumeration that names none of its members goes to the fallback.</summary>
    public T Named<T>(T value, T fallback, [CallerArgumentExpression(nameof(value))] string name = "")
        where T : struct, Enum
    {
        if (Enum.IsDefined(value))
            return value;
        Note(name, value, fallback);
        return fallback;
    }

    /// <summary>Drops the entries of a map whose key names no member of its enumeration.</summary>
    public void NamedKeys<TKey, TValue>(
        Dictionary<TKey, TValue> map,
        [CallerArgumentExpression(nameof(map))] string name = ""
    )
        where TKey : struct, Enum
    {
        foreach (var key in map.Keys)
            if (!Enum.IsDefined(key))
            {
                Note($"{name}[{key}]", "an entry", "none");
                map.Remove(key);
            }
    }

    /// <summary>Drops the elements of a list that cannot be kept.</summary>
    public void Drop<T>(List<T> list, Func<T, bool> unusable, [CallerArgumentExpression(nameof(list))] string name = "")
    {
        for (int index = list.Count - 1; index >= 0; index--)
            if (unusable(list[index]))
            {
                Note($"{name}[{index}]", list[index], "none");
                list.RemoveAt(index);
            }
    }

    /// <summary>Confines every count of a map.</summary>
    public void Counts<TKey>(
        Dictionary<TKey, int> counts,
        int min,
        int max,
        [CallerArgumentExpression(nameof(counts))] string name = ""
    )
        where TKey : notnull
    {
        foreach (var (key, count) in counts)
            if (Math.Clamp(count, min, max) is var confined && confined != count)
            {
                Note($"{name}[{key}]", count, confined);
                counts[key] = confined;
            }
    }

    /// <summary>Keeps the first <paramref name="max"/> elements of a list.</summary>
    public void Bound<T>(List<T> list, int max, [CallerArgumentExpression(nameof(list))] string name = "")
    {
        if (list.Count <= max)
            return;
        Note(name, $"{list.Count} elements", $"the first {max}");
        list.RemoveRange(max, list.Count - max);
    }

    /// <summary>Keeps the first <paramref name="max"/> letters of a text.</summary>
    public string Text(string text, int max, [CallerArgumentExpression(nameof(text))] string name = "")
    {
        int letters = 0;
        int end = 0;
        foreach (var letter in text.EnumerateRunes())
        {
            if (letters == max)
            {
                Note(name, $"{text.EnumerateRunes().Count()} letters", $"the first {max}");
                return text[..end];
            }
            letters++;
            end += letter.Utf16SequenceLength;
        }
        return text;
    }

    /// <summary>Notes a change at a place in the record.</summary>
    internal void Changed(string path, object? was, object? now) =>
        m_Changes.Add(FormattableString.Invariant($"{path} was {was}, now {now}"));

    // The expression that named the value starts with the rule's parameter, which the path stands for.
    private void Note(string name, object? was, object? now) =>
        Changed($"{Path}.{name[(name.IndexOf('.') + 1)..]}", was, now);
}
