namespace Nerovia;

/// <summary>An entry of a unit's upgrade row that makes it special, by giving it the component that some system looks for.</summary>
public abstract class UnitLogicVariableBase
{
    public abstract void AddComponent(World world, Entity entity);

    /// <summary>Whether the component that it gives is marked <see cref="WearsEnemyMarkAttribute"/>.</summary>
    public virtual bool WearsEnemyMark => false;
}

/// <summary>
/// Marks a unit's component whose holders wear the enemy mark from the moment they are made, as the squad's soldiers do.
/// The unit builder finds it through the rule that gives the component.
/// </summary>
[AttributeUsage(AttributeTargets.Struct)]
public sealed class WearsEnemyMarkAttribute : Attribute;

/// <summary>Gives each unit its own copy of the component. A kind is one line: an empty subclass beside its component.</summary>
public abstract class UnitLogicVariable<T> : UnitLogicVariableBase
    where T : struct
{
    [MainValue]
    public T Value = new();

    public override void AddComponent(World world, Entity entity) => world.Add(entity, Value);

    public override bool WearsEnemyMark { get; } = typeof(T).IsDefined(typeof(WearsEnemyMarkAttribute), false);
}

/// <summary>The chance that a bullet misses the unit.</summary>
public struct AvoidBulletData
{
    public float Probability;
}

public sealed class AvoidBulletLogicVariable : UnitLogicVariable<AvoidBulletData>;
