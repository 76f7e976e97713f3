namespace Nerovia.Tests;

/// <summary>A battle with the game's art, seen by a camera on the origin that shows y from -10 to 10.</summary>
public abstract class SpriteTest : BattleTest
{
    protected const string Look = "zombie_shambler";

    protected SpriteTest()
        : base(withGameContent: true) => Camera = new Node("Camera").Add<Camera>(camera => camera.Size = 10);

    protected Camera Camera { get; }

    /// <summary>A still sprite of 1 x 2 units that stands on its position.</summary>
    protected Entity Block(float x, float y, params object[] components)
    {
        var entity = Spawn(x, y, [new SpriteUv(new(0.25f, 0.5f, 0.5f, 0), new(1, 2, 0)), .. components]);
        World.Add(entity, Sprites.Archetype.With(typeof(SpriteTransform)));
        return entity;
    }

    protected Entity Animated(string animator, params object[] components)
    {
        var entity = Block(0, 0, components);
        SpriteSheetAnimationSystem.AddSpriteSheetAnimatorComponent(
            World,
            entity,
            SpriteSheetDatabase.Load().FindAnimator(animator)
        );
        return entity;
    }

    /// <summary>The box in the world of each quad of the picture, in painting order.</summary>
    protected Rect[] Painted()
    {
        var list = new DrawList();
        Frame.Draw(list);
        var corners = list.Vertices.ToArray().Select(vertex => Camera.ScreenToWorld(vertex.Position));
        return
        [
            .. corners.Chunk(4).Select(quad => Rect.Between(quad.Aggregate(Vector2.Min), quad.Aggregate(Vector2.Max))),
        ];
    }

    protected void AssertShows(Entity entity, string sprite) =>
        Assert.Equal(SpriteUvScaleData.Of(Art.GetSprite(sprite)), World.Get<SpriteUv>(entity));

    protected static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"Expected {expected}, not {actual}.");
}
