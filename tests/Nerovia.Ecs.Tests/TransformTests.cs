/*
 * Checks how entity matrices and trigger pairs come out of a world with its systems added. The
 * tests build entities with Place, which gives each a position, turn, scale and parent, then write
 * components in place or through commands and call Update. They read the result back from
 * LocalToWorld through AssertAt, or from the pairs of TriggerSystem. A value written through the
 * reference from Get shows in the matrix after the next Update, not before it.
 */
namespace Nerovia.Ecs.Tests;

public class TransformTests
{
    private readonly World m_World = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the systems join a world that no other test has
    /// touched.
    /// </summary>
    public TransformTests() => m_World.AddSystems(typeof(World).Assembly);

    [Fact]
    public void ThreeDeepTransformsInheritTurnsAndMirrorsAndAreFilledAtCreation()
    {
        var spark = Place(1, 0, scale: Vector3.Zero);
        var body = Place(10, 0, scale: new Vector3(-2, 1, 1));
        var arm = Place(1, 0, degrees: 90, parent: body);
        m_World.Add(spark, new Parent(arm));
        // The arm sits at 10 - 2 x 1 = 8. Its quarter turn takes the spark's (1, 0) to (0, 1),
        // which the body's mirroring in x leaves alone, giving (8, 1). The spark's own scale of
        // zero does not move it.
        AssertAt(8, 1, spark);

        m_World.Get<Translation>(body).Value.Y = 5;
        AssertAt(8, 1, spark);
        m_World.Update(0);
        AssertAt(8, 6, spark);

        m_World.Destroy(body);
        m_World.Update(0);
        // With the top of the chain gone, the spark stays where its matrix last put it.
        AssertAt(8, 6, spark);
    }

    [Fact]
    public void ChildrenFollowParentsMovedInPlaceThoughAParentOfNoneIsPlacedAfterThem()
    {
        // Both children are created before their parents, so placing entities merely in order of
        // creation would give them last frame's parent.
        var early = Place(1, 0);
        var late = Place(1, 0);
        var unparented = Place(10, 0);
        var root = Place(20, 0);
        m_World.Remove<Parent>(root);
        m_World.Set(early, new Parent(unparented));
        m_World.Set(late, new Parent(root));

        m_World.Get<Translation>(unparented).Value.Y = 5;
        m_World.Get<Translation>(root).Value.Y = 7;
        m_World.Update(0);
        AssertAt(11, 5, early);
        AssertAt(21, 7, late);
    }

    [Fact]
    public void AnEntityMadeByCommandsHasItsMatrixAtOnceAndNeedsNoRotationOrScale()
    {
        var entity = m_World.Commands.Create();
        m_World.Commands.Add(entity, new Translation(new Vector3(3, 4, 0)));
        m_World.Commands.Add<LocalToWorld>(entity);
        m_World.Commands.Playback();
        // No Update has run yet, so the matrix must have been filled by Playback.
        AssertAt(3, 4, entity);

        m_World.Get<Translation>(entity).Value.X = 5;
        m_World.Update(0);
        AssertAt(5, 4, entity);
    }

    // Against a box of 4 x 2 around the origin.
    [Theory]
    [InlineData(ShapeType.Circle, 2.9f, 0, 0, 1, true)]
    [InlineData(ShapeType.Circle, 2.8f, 1.8f, 0, 1, false)]
    [InlineData(ShapeType.Circle, 3.9f, 0, 0, -2, true)]
    [InlineData(ShapeType.Box, 3.2f, 0, 0, 1, false)]
    [InlineData(ShapeType.Box, 3.2f, 0, 45, 1, true)]
    [InlineData(ShapeType.Box, 2.9f, 1.9f, 45, 1, false)]
    public void TriggersOverlapInThePlane(ShapeType type, float x, float y, float degrees, float scaleX, bool overlaps)
    {
        var box = Place(0, 0);
        m_World.Add(box, new PhysicsCollider { Size = new Vector2(4, 2), Filter = new(1, 2) });
        var other = Place(x, y, degrees, new Vector3(scaleX, 1, 1));
        // Depth must not count: 50 apart in z, the shapes still overlap where the case says so.
        m_World.Get<Translation>(other).Value.Z = 50;
        m_World.Add(
            other,
            new PhysicsCollider
            {
                ShapeType = type,
                Size = new Vector2(2),
                Radius = 1,
                Filter = new(2, 1),
            }
        );
        m_World.Update(0);
        m_World.Update(0);
        // The box ends at x = 2. Another of 2 x 2 at 3.2 begins at 2.2, but turned by 45 degrees
        // it reaches 1.41 from its centre and begins at 1.79. A scale of -2 gives the circle a
        // radius of 2. After two steps there is still one pair, not two.
        Assert.Equal(overlaps ? 1 : 0, m_World.GetSystem<TriggerSystem>().Pairs.Length);
    }

    [Fact]
    public void TriggersPairOnlyWhenBothFiltersAgreeAndCentresMirror()
    {
        var mirrored = Circle(Place(5, 0, scale: new Vector3(-1, 1, 1)), new(1, 2), offset: 5);
        var shape = Circle(Place(0, 0), new(2, 1));
        Circle(Place(0, 0), new(2, 8));
        var (one, two) = (Circle(Place(0, 0), new(4, 4)), Circle(Place(0, 0), new(4, 4)));
        m_World.Update(0);
        // The mirrored offset puts the first centre at 5 - 5 = 0, on top of the others. The circle
        // with (2, 8) suits the first one's 2, but its 8 does not meet the first one's 1, so it
        // has no pair.
        Assert.Equal([new(mirrored, shape), new(one, two)], m_World.GetSystem<TriggerSystem>().Pairs.ToArray());

        Entity Circle(Entity entity, CollisionFilter filter, float offset = 0)
        {
            m_World.Add(
                entity,
                new PhysicsCollider
                {
                    ShapeType = ShapeType.Circle,
                    Center = new(offset, 0),
                    Radius = 1,
                    Filter = filter,
                }
            );
            return entity;
        }
    }

    [Fact]
    public void BodiesLeftUnlistedWhileNothingCouldMeetThemPairWithShapesThatArriveAndOutnumberThem()
    {
        // Centres 1.5 apart with radii of 1 do overlap; it is the filter that keeps bodies from
        // pairing with each other.
        var (near, touching) = (Circle(Place(0, 0), s_Body), Circle(Place(1.5f, 0), s_Body));
        Circle(Place(5, 0), s_Body);
        m_World.Update(0);
        Assert.Empty(m_World.GetSystem<TriggerSystem>().Pairs.ToArray());

        var shape = Circle(Place(0, 0), s_Shape);
        m_World.Update(0);
        Assert.Equal([new(shape, near), new(shape, touching)], m_World.GetSystem<TriggerSystem>().Pairs.ToArray());

        for (int i = 0; i < 4; i++)
            Circle(Place(-20 - 3 * i, 0), s_Shape);
        for (int step = 0; step < 2; step++)
        {
            // Five shapes now face three bodies, and the body comes first in each pair, where the
            // lone shape did before. The new shapes are far off and 3 apart, so they add no pair.
            m_World.Update(0);
            Assert.Equal([new(near, shape), new(touching, shape)], m_World.GetSystem<TriggerSystem>().Pairs.ToArray());
        }
    }

    private static readonly CollisionFilter s_Body = new(1, 2);
    private static readonly CollisionFilter s_Shape = new(2, 1);

    private Entity Circle(Entity entity, CollisionFilter filter)
    {
        m_World.Add(
            entity,
            new PhysicsCollider
            {
                ShapeType = ShapeType.Circle,
                Radius = 1,
                Filter = filter,
            }
        );
        return entity;
    }

    private Entity Place(float x, float y, float degrees = 0, Vector3? scale = null, Entity parent = default)
    {
        var entity = m_World.Create(Transforms.Archetype);
        m_World.Set(entity, new Translation(new Vector3(x, y, 0)));
        m_World.Set(entity, Rotation.AboutZ(float.DegreesToRadians(degrees)));
        m_World.Set(entity, new NonUniformScale(scale ?? Vector3.One));
        // Parent is added even when it names no entity, so a test can Set or Remove it afterwards.
        m_World.Add(entity, new Parent(parent));
        return entity;
    }

    private void AssertAt(float x, float y, Entity entity)
    {
        // The tolerance absorbs float rounding, as in the cosine of a quarter turn, which does not
        // come out as exactly zero.
        var position = m_World.Get<LocalToWorld>(entity).Position;
        Assert.True(Vector3.Distance(new Vector3(x, y, 0), position) < 1e-4f, $"It is at {position}.");
    }
}
