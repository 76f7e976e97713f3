namespace Nerovia;

/// <summary>An entry of a unit's upgrade row that makes it special, by giving it the component that some system looks for.</summary>
public abstract class UnitLogicVariableBase
{
    public abstract void AddComponent(World world, Entity entity);
}

/// <summary>Gives each unit its own copy of the component. A kind is one line: an empty subclass beside its component.</summary>
public abstract class UnitLogicVariable<T> : UnitLogicVariableBase
    where T : struct
{
    [MainValue]
    public T Value = new();

    public override void AddComponent(World world, Entity entity) => world.Add(entity, Value);
}

/// <summary>The chance that a bullet misses the unit.</summary>
public struct AvoidBulletData
{
    public float Probability;
}

public sealed class AvoidBulletLogicVariable : UnitLogicVariable<AvoidBulletData>;
