namespace Nerovia;

/// <summary>Tables that are made from content when first needed, on any thread, and dropped with it.</summary>
internal sealed class Baked<T>
    where T : class
{
    private readonly Func<T> m_Bake;
    private object? m_Gate;
    private readonly RuntimeLocal<T?> m_Value = new(() => null);

    public Baked(Func<T> bake)
    {
        m_Bake = bake;
        Assets.Forgotten += () => m_Value.Value = null;
    }

    public T Value => m_Value.Value ?? LazyInitializer.EnsureInitialized(ref m_Value.Value, ref m_Gate, m_Bake);
}
