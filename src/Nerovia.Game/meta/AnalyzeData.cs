using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>The player's lifetime tallies and flags by name. Writes are dropped until the prison escape is won.</summary>
[Stored]
public sealed partial class AnalyzeData
{
    public bool Enable;
    public Dictionary<string, AnalyzeBoolValue> BoolValue = [];
    public Dictionary<string, AnalyzeIntValue> IntValue = [];
    public Dictionary<string, AnalyzeStringValue> StringValue = [];

    /// <summary>
    /// Values of each kind, made ahead for the next tallies written for the first time: a battle's first door, a first
    /// purchase of an upgrade and its first score count in mid-battle. Tallies that are never written are never saved,
    /// so these wait outside them.
    /// </summary>
    [NonSerialized]
    private List<AnalyzeBoolValue>? m_SpareBools;

    [NonSerialized]
    private List<AnalyzeIntValue>? m_SpareInts;

    [NonSerialized]
    private List<AnalyzeStringValue>? m_SpareStrings;

    /// <summary>How many tallies of each kind a battle can begin with nothing made.</summary>
    private const int Spares = 4;

    /// <summary>Adds to a counter.</summary>
    public void EventKey(string key, int value) => Write(IntValue, m_SpareInts, key, value);

    public void EventKey(string key, bool value) => Write(BoolValue, m_SpareBools, key, value);

    public void EventKey(string key, string value) =>
        Write<AnalyzeStringValue, string?>(StringValue, m_SpareStrings, key, value);

    /// <summary>
    /// Makes the spares of each kind that tallies took, and room in each table for as many more, as a level loads: the
    /// first tallies written in mid-battle then make nothing.
    /// </summary>
    public void ReadySpares()
    {
        Ready(BoolValue, m_SpareBools ??= new(Spares));
        Ready(IntValue, m_SpareInts ??= new(Spares));
        Ready(StringValue, m_SpareStrings ??= new(Spares));
    }

    private static void Ready<TValue>(Dictionary<string, TValue> values, List<TValue> spares)
        where TValue : new()
    {
        while (spares.Count < Spares)
            spares.Add(new());
        values.EnsureCapacity(values.Count + Spares);
    }

    public void AddHonor(int amount) => EventKey(Counters.HonorLevel, amount);

    public bool GetBool(string key) => BoolValue.GetValueOrDefault(key)?.Value ?? false;

    public int GetInt(string key) => IntValue.GetValueOrDefault(key)?.Value ?? 0;

    /// <summary>Listens to a counter's total. Listeners are not saved.</summary>
    public void AddModifyEvent(string key, Action<int> callback) =>
        IntValue.GetOrCreate(key).OnValueChanged += callback;

    public void AddModifyEvent(string key, Action<bool> callback) =>
        BoolValue.GetOrCreate(key).OnValueChanged += callback;

    public void AddModifyEvent(string key, Action<string?> callback) =>
        StringValue.GetOrCreate(key).OnValueChanged += callback;

    private void Write<TValue, T>(Dictionary<string, TValue> values, List<TValue>? spares, string key, T value)
        where TValue : AnalyzeValue<T>, new()
    {
        if (!Enable)
            return;
        ref var tally = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool known);
        if (!known)
            tally = Take(spares);
        tally!.Modify(value);
    }

    /// <summary>A spare, or a new value when none is left.</summary>
    private static TValue Take<TValue>(List<TValue>? spares)
        where TValue : new()
    {
        if (spares is not { Count: > 0 })
            return new();
        var spare = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        return spare;
    }
}

/// <summary>A counter's value of any kind.</summary>
public abstract class AnalyzeValueBase;

public abstract class AnalyzeValue<T> : AnalyzeValueBase
{
    public T Value = default!;
    public Action<T>? OnValueChanged;

    public virtual void Modify(T value)
    {
        Value = value;
        OnValueChanged?.Invoke(value);
    }
}

[Stored]
public sealed class AnalyzeBoolValue : AnalyzeValue<bool>;

[Stored]
public sealed class AnalyzeStringValue : AnalyzeValue<string?>;

[Stored]
public sealed class AnalyzeIntValue : AnalyzeValue<int>
{
    /// <summary>Adds, and a tally at the top of an int's range stays there rather than turning below nothing.</summary>
    public override void Modify(int value) => base.Modify(int.CreateSaturating((long)Value + value));
}

/// <summary>A tally only ever grows from none: one below it held back the achievements that count it, and honour's level.</summary>
internal sealed class AnalyzeIntValueRange : StoredRange<AnalyzeIntValue>
{
    protected override void Confine(AnalyzeIntValue tally, Confiner at) =>
        tally.Value = at.Number(tally.Value, 0, int.MaxValue);
}
