namespace Nerovia;

/// <summary>Marks a reaper, which behaves like any other zombie.</summary>
public struct Reaper;

public sealed class ReaperLogicVariable : UnitLogicVariable<Reaper>;
