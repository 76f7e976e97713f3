using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

/// <summary>The position, relative to the <see cref="Parent"/> if there is one.</summary>
public record struct Translation(Vector3 Value)
{
    // A field, so that one coordinate can be changed in place.
    public Vector3 Value = Value;
}

public record struct Rotation(Quaternion Value)
{
    public Rotation()
        : this(Quaternion.Identity) { }

    /// <summary>A turn in the plane, counter-clockwise.</summary>
    public static Rotation AboutZ(float radians) => new(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians));

    /// <summary>The angle about z, counter-clockwise.</summary>
    public readonly float Radians => 2 * MathF.Atan2(Value.Z, Value.W);
}

public record struct NonUniformScale(Vector3 Value)
{
    public Vector3 Value = Value;

    public NonUniformScale()
        : this(Vector3.One) { }
}

/// <summary>Makes the transform relative to another entity's. Null means none; an orphan stays where it last was.</summary>
public record struct Parent(Entity Value);

/// <summary>
/// The world matrix. It is filled whenever a part of the transform is added or set, and follows changes made in place
/// at the next run of the <see cref="TransformSystem"/>.
/// </summary>
public record struct LocalToWorld(Matrix4x4 Value)
{
    public LocalToWorld()
        : this(Matrix4x4.Identity) { }

    public readonly Vector3 Position => Value.Translation;
}

public static class Transforms
{
    // Only a cycle of parents gets this deep.
    private const int MaxDepth = 16;

    /// <summary>Position, rotation, scale and world matrix.</summary>
    public static readonly Archetype Archetype = new(
        typeof(Translation),
        typeof(Rotation),
        typeof(NonUniformScale),
        typeof(LocalToWorld)
    );

    /// <summary>Scales, then rotates, then moves.</summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var matrix = rotation.IsIdentity ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(rotation);
        matrix.X *= scale.X;
        matrix.Y *= scale.Y;
        matrix.Z *= scale.Z;
        matrix.W = new Vector4(position, 1);
        return matrix;
    }

    /// <summary>Brings one entity's world matrix up to date.</summary>
    public static void Refresh(World world, Entity entity)
    {
        if (world.Has<LocalToWorld>(entity) && TryCompute(world, entity, 0, out var matrix))
            world.Get<LocalToWorld>(entity).Value = matrix;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsPart<T>() =>
        typeof(T) == typeof(Translation)
        || typeof(T) == typeof(Rotation)
        || typeof(T) == typeof(NonUniformScale)
        || typeof(T) == typeof(Parent)
        || typeof(T) == typeof(LocalToWorld);

    /// <summary>
    /// Brings a child's world matrix up to date once every root has been placed in this update. A root's matrix then
    /// is what its parts make, so it is read rather than made again; those of other parents may still be in the making.
    /// </summary>
    internal static void RefreshChild(World world, Entity entity)
    {
        if (world.Has<LocalToWorld>(entity) && TryCompute(world, entity, 0, out var matrix, rootsPlaced: true))
            world.Get<LocalToWorld>(entity).Value = matrix;
    }

    /// <inheritdoc cref="RefreshChild"/>
    /// <remarks>For a child that has every part, handed over by the job that walks it.</remarks>
    internal static void PlaceChild(
        World world,
        ref LocalToWorld matrix,
        in Translation position,
        in Rotation rotation,
        in NonUniformScale scale,
        Entity parent
    )
    {
        var placed = Compose(position.Value, rotation.Value, scale.Value);
        if (parent.IsNull || TryFollow(world, parent, 0, ref placed, rootsPlaced: true))
            matrix.Value = placed;
    }

    // Works from the parents' own parts, not their matrices, so the order in which entities are refreshed is free.
    private static bool TryCompute(
        World world,
        Entity entity,
        int depth,
        out Matrix4x4 matrix,
        bool rootsPlaced = false
    )
    {
        bool placed = world.TryGet(entity, out Translation position);
        bool turned = world.TryGet(entity, out Rotation rotation);
        bool scaled = world.TryGet(entity, out NonUniformScale scale);
        matrix = Compose(
            position.Value,
            turned ? rotation.Value : Quaternion.Identity,
            scaled ? scale.Value : Vector3.One
        );
        if (!world.TryGet(entity, out Parent parent) || parent.Value.IsNull)
            return placed || turned || scaled;
        return TryFollow(world, parent.Value, depth, ref matrix, rootsPlaced);
    }

    /// <summary>Turns a matrix relative to the parent into a world matrix; false when the parent has none.</summary>
    private static bool TryFollow(World world, Entity parent, int depth, ref Matrix4x4 matrix, bool rootsPlaced)
    {
        if (depth == MaxDepth || !world.TryGet(parent, out LocalToWorld last))
            return false;
        // A root's matrix was made from its parts, or kept where none of them counts, as it would be made here.
        if (rootsPlaced && !world.Has<Parent>(parent) && !world.Has<Prefab>(parent))
            matrix *= last.Value;
        else
            matrix *= TryCompute(world, parent, depth + 1, out var current, rootsPlaced) ? current : last.Value;
        return true;
    }
}

/// <summary>The transform update: turns positions, rotations, scales and parents into world matrices.</summary>
public sealed class TransformSystem : EntitySystem
{
    [ParallelJob, None(typeof(Parent))]
    private static void PlaceRoot(
        ref LocalToWorld matrix,
        in Translation position,
        in Rotation rotation,
        in NonUniformScale scale
    ) => matrix.Value = Transforms.Compose(position.Value, rotation.Value, scale.Value);

    [Job, All(typeof(LocalToWorld)), None(typeof(Parent), typeof(Translation))]
    private void PlaceRootWithoutPosition(Entity entity) => Transforms.Refresh(World, entity);

    [Job, All(typeof(LocalToWorld), typeof(Translation)), None(typeof(Parent), typeof(Rotation))]
    private void PlaceRootWithoutRotation(Entity entity) => Transforms.Refresh(World, entity);

    [Job, All(typeof(LocalToWorld), typeof(Translation), typeof(Rotation))]
    [None(typeof(Parent), typeof(NonUniformScale))]
    private void PlaceRootWithoutScale(Entity entity) => Transforms.Refresh(World, entity);

    /// <summary>
    /// Each child writes only its own matrix, and reads a parent's matrix only where that parent's own is not computed,
    /// so children may be placed side by side. Nearly all of them have every part.
    /// </summary>
    [ParallelJob(BatchSize = 64)]
    private void PlaceChild(
        ref LocalToWorld matrix,
        in Translation position,
        in Rotation rotation,
        in NonUniformScale scale,
        in Parent parent
    ) => Transforms.PlaceChild(World, ref matrix, position, rotation, scale, parent.Value);

    [ParallelJob(BatchSize = 64), All(typeof(LocalToWorld), typeof(Parent)), None(typeof(Translation))]
    private void PlaceChildWithoutPosition(Entity entity) => Transforms.RefreshChild(World, entity);

    [ParallelJob(BatchSize = 64), All(typeof(LocalToWorld), typeof(Parent), typeof(Translation))]
    [None(typeof(Rotation))]
    private void PlaceChildWithoutRotation(Entity entity) => Transforms.RefreshChild(World, entity);

    [ParallelJob(BatchSize = 64), All(typeof(LocalToWorld), typeof(Parent), typeof(Translation), typeof(Rotation))]
    [None(typeof(NonUniformScale))]
    private void PlaceChildWithoutScale(Entity entity) => Transforms.RefreshChild(World, entity);
}
