/*
 * Checks which bodies a skill's hit shape lists in its collision buffer, and when. One test
 * creates the shape in code under a parent, with a delay and a duration; the other authors it on
 * an object and moves that object.
 */
namespace Nerovia.Tests;

public sealed class HitShapeTests : BattleTest
{
    private static readonly ColliderShape2D s_Body = new(ShapeType.Circle, default, default, 0.3f);
    private static readonly ColliderShape2D s_Sweep = new(ShapeType.Box, new(2, 0), new(2, 1), 0);

    [Fact]
    public void AHitShapeListsTheBodiesInItFromItsDelayToItsEnd()
    {
        // The mirrored scale turns the sweep's offset of 2 to the left, centring it on x = 8, so
        // the body at x = 12 must stay unlisted.
        var boss = Spawn(10, 10, new NonUniformScale(new(-1, 1, 1)));
        Entity[] hit = [Body(8, 10), Body(7.2f, 10.6f)];
        Body(12, 10);
        var shape = Shape(boss);
        Shape(boss);

        StepSeconds(0.45f);
        // Paused time must not count: 0.45 s have run of the 0.5 s delay, and the shape still
        // lists nothing after another second.
        TimeSystem.Pause();
        StepSeconds(1);
        Assert.Empty(Touching(shape));
        TimeSystem.Resume();
        StepSeconds(0.2f);
        Assert.Equal(hit, Touching(shape));

        World.Set(hit[0], new Translation(default));
        Step();
        Assert.Equal([hit[1]], Touching(shape));
        // The duration starts after the delay, so the end is at 1.5 s: the shape exists at about
        // 1.45 s and is gone by 1.6 s.
        StepSeconds(0.8f);
        Assert.True(World.Exists(shape));
        StepSeconds(0.15f);
        Assert.False(World.Exists(shape));
    }

    [Fact]
    public void AnAuthoredHitShapeGoesWhereItsObjectGoes()
    {
        var body = Body(5, 5);
        var hand = Make(
            "{ EntityFollowPuppet: {}, SkillColliderAuthoring: {}, ColliderShape2DAuthoring: { ShapeType: Circle, Radius: 1 } }"
        );
        StepSeconds(0.2f);
        Assert.Empty(Touching(Conversion.EntityOf(hand)));
        hand.Position = new Vector3(5, 6, 0);
        Step();
        Assert.Equal([body], Touching(Conversion.EntityOf(hand)));
    }

    private Entity Body(float x, float y) => Spawn(x, y, SkillShapeDelayEnable.UnitBody(s_Body));

    private Entity Shape(Entity parent) =>
        SkillColliderSystem.CreateSkillColliderEntity(
            World.Commands,
            s_Sweep,
            default,
            Quaternion.Identity,
            Vector3.One,
            enableDelay: 0.5f,
            duration: 1,
            parent
        );

    private Entity[] Touching(Entity shape) =>
        [.. World.GetBuffer<CollisionEvent>(shape).ToArray().Select(e => e.Other)];
}
