/*
 * Turns values set on scene nodes into components: each Convert adds one, built from the public
 * fields. The box only holds its numbers and adds nothing itself.
 */
namespace Nerovia;

public sealed class HPDataAuthoring : Authoring
{
    [MainValue]
    public Value Hp;
    public float Shield;

    protected override void Convert(Entity entity, World world) =>
        world.Add(entity, new HPData { Hp = Hp, Shield = Shield });
}

public sealed class SpeedDataAuthoring : Authoring
{
    [MainValue]
    public Value BasicValue;
    /// <summary>
    /// With ratio 0.5 and constant 1, a basic value of 2 gives a speed of 1 + 2 * 1.5 = 4.
    /// </summary>
    public FixValue FixValue;

    /// <summary>
    /// Starting LastTranslation at the node keeps the origin from counting as the previous
    /// position.
    /// </summary>
    protected override void Convert(Entity entity, World world) =>
        world.Add(
            entity,
            new SpeedData
            {
                BasicValue = BasicValue,
                FixValue = FixValue,
                LastTranslation = Node.Position,
            }
        );
}

public sealed class DirectionDataAuthoring : Authoring
{
    [MainValue]
    public Vector3 Value;

    protected override void Convert(Entity entity, World world) => world.Add(entity, new DirectionData(Value));
}

/// <summary>The box, relative to its object, with which a vehicle rams.</summary>
public sealed class EntityBoxCollider2D : Behaviour
{
    public Vector2 Offset;
    public Vector2 Size;
}
