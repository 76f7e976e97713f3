namespace Nerovia;

/// <summary>A soldier of the anti-zombie squad. It wears the enemy mark.</summary>
public struct AntiZombieSquad;

public sealed class AntiZombieSquadLogicVariable : UnitLogicVariable<AntiZombieSquad>;
