namespace Nerovia;

public enum HandleType
{
    Add,
    Remove,
}

/// <summary>A goal result that changes the goal's entities.</summary>
public sealed class HandleComponent
{
    public HandleType HandleType;
    public required ComponentData ComponentData;

    public void Invoke(World world, Entity entity)
    {
        if (!world.Exists(entity))
            return;
        if (HandleType == HandleType.Add)
            ComponentData.Add(world, entity);
        else
            ComponentData.Remove(world, entity);
    }
}

/// <summary>Something that content can put on an entity or take off it, at once.</summary>
public abstract class ComponentData
{
    public abstract void Add(World world, Entity entity);

    public virtual void Remove(World world, Entity entity) { }
}

/// <summary>One whole component; adding it replaces the one that is there.</summary>
public abstract class ComponentDataBase<T> : ComponentData
    where T : struct
{
    [MainValue]
    public T Value = new();

    public override void Add(World world, Entity entity) => world.Add(entity, Value);

    public override void Remove(World world, Entity entity) => world.Remove<T>(entity);
}

/// <summary>One element, appended to the entity's buffer; removing takes the whole buffer.</summary>
public abstract class BufferElementDataBase<T> : ComponentDataBase<T>
    where T : struct, IBufferElement
{
    public override void Add(World world, Entity entity) => world.Append(entity, Value);
}

public sealed class TeamIdComponentData : ComponentDataBase<TeamId>;

public sealed class HpDataComponentData : ComponentDataBase<HPData>;

public sealed class SpeedDataComponentData : ComponentDataBase<SpeedData>;

public sealed class AttackEvaluateComponentData : ComponentDataBase<AttackEvaluate>;

public sealed class LockHpComponentData : ComponentDataBase<LockHp>;

public sealed class SlowDownComponentData : ComponentDataBase<SlowDown>;

public sealed class DamageEventBufferElementData : BufferElementDataBase<DamageEvent>;

public sealed class DestroyEntityComponentData : ComponentData
{
    public override void Add(World world, Entity entity) => world.Destroy(entity);
}

/// <summary>Plays an effect on top of the entity's sprite.</summary>
public sealed class GoalEffectComponentData : ComponentData
{
    [MainValue]
    public required SpriteSheetParticleValue EffectName;
    public float ZOffset;

    public override void Add(World world, Entity entity)
    {
        if (TopOf(world, entity) is { } top)
            world.CreateParticle(new(EffectName, top.WithZ(ZOffset), entity));
    }

    /// <summary>The top of an entity's drawing, relative to the entity; a door is not drawn where its entity stands.</summary>
    internal static Vector2? TopOf(World world, Entity entity) =>
        world.TryGet(entity, out SpriteUv sprite)
            ? world.GetOrDefault<SpriteTransform>(entity).OriginalPosOffset.XY() + new Vector2(0, sprite.QuadScale.Y)
            : null;
}
