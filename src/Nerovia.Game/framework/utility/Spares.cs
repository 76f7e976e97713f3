namespace Nerovia;

/// <summary>
/// A few objects made ahead, as a level starts, for what its battle would make in mid-battle to take. A spare is given
/// out once and never taken back, so whoever is handed it may keep it as its own.
/// </summary>
internal sealed class Spares<T>(int count)
    where T : class
{
    private readonly Stack<T> m_Made = new(count);

    /// <summary>Makes again the spares that were taken.</summary>
    public void Ready(Func<T> make)
    {
        while (m_Made.Count < count)
            m_Made.Push(make());
    }

    public bool TryTake(out T spare) => m_Made.TryPop(out spare!);
}
