namespace Nerovia.Tools.Tests;

/// <summary>
/// A test whose games run in a runtime of its own, entered before the test starts any: the engine's statics and the
/// drive's are then the test's, so that test classes that drive a game run side by side.
/// </summary>
public abstract class ApartTest : IDisposable
{
    private readonly RuntimeScope m_Runtime = RuntimeScope.EnterApart();

    public void Dispose() => m_Runtime.Dispose();
}
