namespace Nerovia;

/// <summary>Humans neither choose the zombie as a target nor keep it as one.</summary>
public struct ZombieStealth;
