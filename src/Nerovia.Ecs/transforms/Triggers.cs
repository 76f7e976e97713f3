namespace Nerovia.Ecs;

public enum ShapeType
{
    Box,
    Circle,
}

/// <summary>Two colliders pair only when each belongs to something that the other collides with.</summary>
public record struct CollisionFilter(uint BelongsTo, uint CollidesWith)
{
    public readonly bool PairsWith(CollisionFilter other) =>
        (BelongsTo & other.CollidesWith) != 0 && (other.BelongsTo & CollidesWith) != 0;
}

/// <summary>
/// Makes an entity with a world matrix a trigger. The shape is in its local space, so it turns, scales and mirrors with
/// the entity; a circle takes the x scale.
/// </summary>
public struct PhysicsCollider
{
    public ShapeType ShapeType;
    public Vector2 Center;
    public Vector2 Size;
    public float Radius;
    public CollisionFilter Filter;
}

public readonly record struct TriggerPair(Entity A, Entity B);

/// <summary>Finds the colliders that overlap in the plane, first thing in the fixed step. Nothing is pushed.</summary>
[InGroup<FixedStepSystemGroup>(First = true), AlwaysUpdate]
public sealed class TriggerSystem : EntitySystem
{
    private readonly DynamicBuffer<TriggerPair> m_Pairs = new();

    /// <summary>The colliders by filter, in the order in which the filters were first seen.</summary>
    private readonly List<Layer> m_Layers = [];

    /// <summary>Those of this step whose filter has no layer yet, in entity order.</summary>
    private readonly JobQueue<Entity> m_Unsorted = new();

    /// <summary>
    /// The layer of most colliders in the last step. It is listed only when something that pairs with it is there, so
    /// that a step with bodies but no shapes to meet them looks at each body once and keeps none.
    /// </summary>
    private Layer? m_Bulk;

    /// <summary>The overlaps of this step, each once.</summary>
    public ReadOnlySpan<TriggerPair> Pairs => m_Pairs.AsSpan();

    protected override void OnUpdate()
    {
        m_Pairs.Clear();
        foreach (var layer in m_Layers)
            layer.Entities.Clear();
        m_Unsorted.Clear();
        Run(nameof(SortIntoLayer));
        foreach (var entity in m_Unsorted.Items)
            LayerOf(Get<PhysicsCollider>(entity).Filter).Entities.Enqueue(entity);
        if (m_Bulk is { } bulk && HasPartner(bulk))
            Run(nameof(ListBulk));

        // A battle has thousands of bodies but only a handful of shapes that they pair with, so no broad phase is needed.
        for (int a = 0; a < m_Layers.Count; a++)
        for (int b = a; b < m_Layers.Count; b++)
        {
            if (m_Layers[a].Filter.PairsWith(m_Layers[b].Filter))
                FindPairs(m_Layers[a], m_Layers[b]);
        }
        m_Bulk = Largest();
    }

    /// <summary>Only reads the layers, which grow after it, so that all of a new filter's colliders wait in entity order.</summary>
    [ParallelJob, All(typeof(LocalToWorld))]
    private void SortIntoLayer(Entity entity, in PhysicsCollider collider)
    {
        if (m_Bulk is { } bulk && bulk.Filter == collider.Filter)
            return;
        for (int index = 0; index < m_Layers.Count; index++)
        {
            if (m_Layers[index].Filter == collider.Filter)
            {
                m_Layers[index].Entities.Enqueue(entity);
                return;
            }
        }
        m_Unsorted.Enqueue(entity);
    }

    [ParallelJob, All(typeof(LocalToWorld))]
    private void ListBulk(Entity entity, in PhysicsCollider collider)
    {
        if (m_Bulk!.Filter == collider.Filter)
            m_Bulk.Entities.Enqueue(entity);
    }

    private bool HasPartner(Layer bulk)
    {
        foreach (var layer in m_Layers)
        {
            if (layer.Filter.PairsWith(bulk.Filter) && (ReferenceEquals(layer, bulk) || layer.Entities.Count > 0))
                return true;
        }
        return false;
    }

    /// <summary>The bulk layer's size is what the other layers leave of all the colliders, whether it was listed or not.</summary>
    private Layer? Largest()
    {
        int bulkCount = QueryOf(nameof(SortIntoLayer)).Count;
        foreach (var layer in m_Layers)
        {
            if (!ReferenceEquals(layer, m_Bulk))
                bulkCount -= layer.Entities.Count;
        }
        var (largest, most) = (m_Bulk, m_Bulk is null ? 0 : bulkCount);
        foreach (var layer in m_Layers)
        {
            if (layer.Entities.Count > most)
                (largest, most) = (layer, layer.Entities.Count);
        }
        return largest;
    }

    private Layer LayerOf(CollisionFilter filter)
    {
        foreach (var layer in m_Layers)
        {
            if (layer.Filter == filter)
                return layer;
        }
        m_Layers.Add(new Layer(filter, new()));
        return m_Layers[^1];
    }

    private void FindPairs(Layer first, Layer second)
    {
        var (few, many) = first.Entities.Count <= second.Entities.Count ? (first, second) : (second, first);
        var fewEntities = few.Entities.Items;
        for (int i = 0; i < fewEntities.Length; i++)
        {
            var shape = ShapeOf(fewEntities[i]);
            foreach (var other in many.Entities.Items[(few == many ? i + 1 : 0)..])
            {
                if (shape.Overlaps(ShapeOf(other)))
                    m_Pairs.Add(new TriggerPair(fewEntities[i], other));
            }
        }
    }

    private PlacedShape ShapeOf(Entity entity) => new(Get<PhysicsCollider>(entity), Get<LocalToWorld>(entity).Value);

    private sealed record Layer(CollisionFilter Filter, JobQueue<Entity> Entities);

    /// <summary>A shape in world space. A circle is a box without extent and with a radius.</summary>
    private readonly struct PlacedShape
    {
        private readonly Vector2 m_Center;
        private readonly Vector2 m_Right;
        private readonly Vector2 m_HalfSize;
        private readonly float m_Radius;

        public PlacedShape(in PhysicsCollider collider, in Matrix4x4 matrix)
        {
            var right = new Vector2(matrix.M11, matrix.M12);
            var scale = new Vector2(right.Length(), new Vector2(matrix.M21, matrix.M22).Length());
            m_Center = Vector2.Transform(collider.Center, matrix);
            m_Right = scale.X > 0 ? right / scale.X : Vector2.UnitX;
            if (collider.ShapeType == ShapeType.Circle)
                m_Radius = collider.Radius * scale.X;
            else
                m_HalfSize = collider.Size * scale / 2;
        }

        private bool IsRound => m_HalfSize == Vector2.Zero;

        public bool Overlaps(in PlacedShape other)
        {
            if (other.IsRound)
                return DistanceTo(other.m_Center) <= other.m_Radius;
            if (IsRound)
                return other.DistanceTo(m_Center) <= m_Radius;
            return !HasSideThatSeparates(other) && !other.HasSideThatSeparates(this);
        }

        private Vector2 ToLocal(Vector2 v) => new(Vector2.Dot(v, m_Right), m_Right.X * v.Y - m_Right.Y * v.X);

        private float DistanceTo(Vector2 point) =>
            Vector2.Max(Vector2.Abs(ToLocal(point - m_Center)) - m_HalfSize, Vector2.Zero).Length() - m_Radius;

        private bool HasSideThatSeparates(in PlacedShape other)
        {
            var axis = Vector2.Abs(ToLocal(other.m_Right));
            var reach = axis * other.m_HalfSize.X + new Vector2(axis.Y, axis.X) * other.m_HalfSize.Y;
            var gap = Vector2.Abs(ToLocal(other.m_Center - m_Center)) - m_HalfSize - reach;
            return gap.X > 0 || gap.Y > 0;
        }
    }
}
