namespace Nerovia;

/// <summary>
/// Buttons that an app or a feature adds to the testers' debug console of a test build, found by this interface: a
/// class in its own folder joins.
/// </summary>
public interface IDebugButtons
{
    void AddTo(DebugComponent console);
}
