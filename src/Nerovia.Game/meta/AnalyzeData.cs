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
    /// A value of each kind, made ahead for the next tally written for the first time: a first purchase of an upgrade and
    /// its first score count in mid-battle. Tallies that are never written are never saved, so these wait outside them.
    /// </summary>
    [NonSerialized]
    private AnalyzeBoolValue? m_SpareBool;

    [NonSerialized]
    private AnalyzeIntValue? m_SpareInt;

    [NonSerialized]
    private AnalyzeStringValue? m_SpareString;

    /// <summary>Adds to a counter.</summary>
    public void EventKey(string key, int value) => Write(IntValue, ref m_SpareInt, key, value);

    public void EventKey(string key, bool value) => Write(BoolValue, ref m_SpareBool, key, value);

    public void EventKey(string key, string value) =>
        Write<AnalyzeStringValue, string?>(StringValue, ref m_SpareString, key, value);

    /// <summary>
    /// Makes the spare of each kind that a tally took, and room in each table for one more, as a level loads: a tally
    /// written for the first time in mid-battle then makes nothing.
    /// </summary>
    public void ReadySpares()
    {
        m_SpareBool ??= new();
        m_SpareInt ??= new();
        m_SpareString ??= new();
        BoolValue.EnsureCapacity(BoolValue.Count + 1);
        IntValue.EnsureCapacity(IntValue.Count + 1);
        StringValue.EnsureCapacity(StringValue.Count + 1);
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

    private void Write<TValue, T>(Dictionary<string, TValue> values, ref TValue? spare, string key, T value)
        where TValue : AnalyzeValue<T>, new()
    {
        if (!Enable)
            return;
        ref var tally = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool known);
        if (!known)
            (tally, spare) = (spare ?? new(), null);
        tally!.Modify(value);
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
    public override void Modify(int value) => base.Modify(Value + value);
}
