using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// A behaviour that describes part of an entity. Its node becomes one entity of the default world, placed where the node
/// is, just before the world's next update; an inactive node converts when it is first activated.
/// </summary>
public abstract class Authoring : Behaviour
{
    /// <summary>The entity made from this node; null before conversion.</summary>
    public Entity Entity { get; internal set; }

    /// <summary>
    /// Adds this behaviour's part to the entity. Other objects' entities can be had from
    /// <see cref="Conversion.EntityOf(Node?)"/> whether or not they have had their turn.
    /// </summary>
    protected internal virtual void Convert(Entity entity, World world) { }

    /// <summary>Runs once everything that converts in this frame has its components.</summary>
    protected internal virtual void AfterConvert(Entity entity, World world) { }

    /// <summary>
    /// Builds ahead, as the scene loads, what converting this node would grow when it is switched off until later: a car
    /// that a story sends in converts in mid-battle.
    /// </summary>
    protected virtual void ReadyAhead() { }

    /// <summary>An override must call this, or the node is never converted.</summary>
    protected override void OnCreate() => Conversion.Enqueue(this);

    internal override void Ready()
    {
        Conversion.Expect();
        ReadyAhead();
    }
}

public enum ConversionMode
{
    ConvertAndDestroy,
    ConvertAndKeep,
}

/// <summary>Converts a node that has no other authoring, or says that the node goes once converted; by itself it stays.</summary>
public sealed class ConvertToEntity : Authoring
{
    [MainValue]
    public ConversionMode Mode;

    protected internal override void Convert(Entity entity, World world)
    {
        if (Mode == ConversionMode.ConvertAndDestroy)
            Node.Destroy();
    }
}
