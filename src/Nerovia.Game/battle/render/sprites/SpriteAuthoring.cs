/*
 * Gives the entity made from an object one component per authoring: a pivot, a tint, an effect on
 * destruction or a health bar.
 */
namespace Nerovia;

// These refine the sprite that another authoring of the same object makes, so they come after it whatever the order.

public sealed class SpritePivotAuthoring : Authoring
{
    /// <summary>
    /// Left unset this is (0, 0), which puts the quad's bottom left corner on the position, unlike
    /// the bottom centre of a parameterless SpritePivot.
    /// </summary>
    [MainValue]
    public Vector2 Value;

    protected override void AfterConvert(Entity entity, World world) => world.Add(entity, new SpritePivot(Value));
}

public sealed class SetSpriteColorAuthoring : Authoring
{
    /// <summary>
    /// An alpha of zero keeps the sprite out of the picture, as Collect skips it.
    /// </summary>
    [MainValue]
    public Color SpriteColor = Color.White;

    protected override void AfterConvert(Entity entity, World world) => world.Add(entity, new SpriteColor(SpriteColor));
}

public sealed class EffectOnDestroyDataAuthoring : Authoring
{
    [MainValue]
    public required SpriteSheetParticleValue ParticleId;
    public Vector3 PositionOffset;

    protected override void AfterConvert(Entity entity, World world) =>
        world.Add(entity, new EffectOnDestroyData(ParticleId, PositionOffset));
}

public sealed class NeedHpBarAuthoring : Authoring
{
    public required Vector3 HeadPos;
    public float Scale = 1;

    protected override void Convert(Entity entity, World world) => world.Add(entity, new NeedHpBar(HeadPos, Scale));
}
