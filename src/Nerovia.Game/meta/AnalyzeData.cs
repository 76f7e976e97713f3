namespace Nerovia;

/// <summary>The player's lifetime tallies and flags by name. Writes are dropped until the prison escape is won.</summary>
[Stored]
public sealed partial class AnalyzeData
{
    public bool Enable;
    public Dictionary<string, AnalyzeBoolValue> BoolValue = [];
    public Dictionary<string, AnalyzeIntValue> IntValue = [];
    public Dictionary<string, AnalyzeStringValue> StringValue = [];

    /// <summary>Adds to a counter.</summary>
    public void EventKey(string key, int value) => Write(IntValue, key, value);

    public void EventKey(string key, bool value) => Write(BoolValue, key, value);

    public void EventKey(string key, string value) => Write<AnalyzeStringValue, string?>(StringValue, key, value);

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

    private void Write<TValue, T>(Dictionary<string, TValue> values, string key, T value)
        where TValue : AnalyzeValue<T>, new()
    {
        if (Enable)
            values.GetOrCreate(key).Modify(value);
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
