namespace Nerovia;

/// <summary>A run of values for each of some small keys. It is filled once; any job may then read it.</summary>
public sealed class NativeHashMapArray<T>
    where T : struct
{
    private T[]?[] m_Runs = [];

    /// <exception cref="ArgumentException">The key has a run already.</exception>
    public void Push(int key, IEnumerable<T> values)
    {
        if (key >= m_Runs.Length)
            Array.Resize(ref m_Runs, key * 2 + 1);
        if (m_Runs[key] is not null)
            throw new ArgumentException($"The key {key} is pushed twice.", nameof(key));
        m_Runs[key] = [.. values];
    }

    /// <summary>A value of the key's run, or zero where there is none.</summary>
    public T TryGetValue(int key, int index) =>
        (uint)key < (uint)m_Runs.Length && m_Runs[key] is { } run && (uint)index < (uint)run.Length
            ? run[index]
            : default;
}
