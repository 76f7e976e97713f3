namespace Nerovia;

/// <summary>A configured buff: one that a unit is born with, or that a weapon's hits carry.</summary>
public abstract class BuffVariableBase
{
    public abstract void AddComponent(World world, Entity unit);

    public abstract void AddComponent(World world, Entity buffCreator, Entity weapon);
}
