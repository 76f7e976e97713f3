namespace Nerovia;

/// <summary>The phase of a boss's or hero's current behaviour.</summary>
public enum LogicStatus
{
    /// <summary>Chosen, not yet started.</summary>
    Wait,
    Running,
    Finish,
}
