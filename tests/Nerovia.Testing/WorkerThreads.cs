namespace Nerovia.Testing;

/// <summary>Has the workers share jobs among a given count of threads until it is disposed, then among as many as before.</summary>
public readonly struct WorkerThreads : IDisposable
{
    private readonly int m_Before;

    private WorkerThreads(int before) => m_Before = before;

    public static WorkerThreads Use(int count)
    {
        var scope = new WorkerThreads(Workers.ThreadCount);
        Workers.ThreadCount = count;
        return scope;
    }

    public void Dispose() => Workers.ThreadCount = m_Before;
}
