/*
 * Places single sprites, crowds and blood drops in a battle and checks the quads that the frame
 * draws. Most tests spawn a block of 1 x 2 units, step once so that its matrix is made, and
 * compare the painted boxes in world units. Together they cover pivot, mirroring, rotation, shake,
 * painting order, culling and the white flash. The blood tests spawn drops through the world and
 * follow them from the arc to the landing, the reuse at the limit and the end of the battle.
 */
namespace Nerovia.Tests;

public sealed class SpriteDrawingTests : SpriteTest
{
    /// <summary>
    /// The block stands at (3, 4). With a middle pivot its centre is (0, 1) above that, at (3, 5).
    /// Turned by 90 degrees the offset becomes (-1, 0), so the centre is at (2, 4). With the pivot
    /// at the left edge the offset is (0.5, 1), and facing -1 makes it (-0.5, 1).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 0, 3, 5)]
    [InlineData(0, 1, 0, 3.5f, 5)]
    [InlineData(0, -1, 0, 2.5f, 5)]
    [InlineData(0.5f, 1, 90, 2, 4)]
    public void TheQuadTurnsAndMirrorsAboutItsPivot(float pivotX, float facing, float degrees, float x, float y)
    {
        Block(
            3,
            4,
            new SpritePivot(new(pivotX, 0)),
            new NonUniformScale(new(facing, 1, 1)),
            Rotation.AboutZ(degrees * Maths.DegToRad)
        );
        Step();
        AssertNear(new(x, y), Assert.Single(Painted()).Center);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-2)]
    public void AWorldMatrixSplitsIntoPartsThatMakeItAgainAndTellItsFacing(float width)
    {
        var sprite = Block(3, 4, Rotation.AboutZ(0.7f), new NonUniformScale(new(width, 3, 1)));
        var matrix = World.Get<LocalToWorld>(sprite).Value;

        var (position, rotation, scale) = matrix.Decompose();

        // Scale, then rotation, then position must take the corner (1, 1, 1) to where the matrix
        // takes it.
        var corner = position + Vector3.Transform(scale, rotation);
        AssertNear(Vector3.Transform(Vector3.One, matrix).XY(), corner.XY());
        // A negative width comes back as a negative scale on both axes: -2 and 3 give (-2, -3).
        // The rotation makes up for the second sign, which is why the corner above still agrees.
        AssertNear(new Vector2(2, 3) * Math.Sign(width), scale.XY());
    }

    /// <summary>The block is two units high, so its centre stands one over a pivot at its bottom.</summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AShakeLastsOneFrameAndAStandingOffsetStays(bool pivot, float lift)
    {
        // The first vector is the standing offset and the second the shake. The first picture has
        // both, at x 2, and the second only the offset, at x 0.
        var sprite = Block(0, 0, new SpriteTransform(new(0, 1, 0), new(2, 0, 0)));
        if (!pivot)
            World.Remove<SpritePivot>(sprite);
        Step();
        AssertNear(new(2, 1 + lift), Painted()[0].Center);
        Step();
        AssertNear(new(0, 1 + lift), Painted()[0].Center);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ASpriteWithoutOffsetsIsPlacedAsWell(bool pivot, float lift)
    {
        var sprite = Block(3, 4);
        // Block adds the component itself, so it has to be removed afterwards.
        World.Remove<SpriteTransform>(sprite);
        if (!pivot)
            World.Remove<SpritePivot>(sprite);
        Step();
        AssertNear(new(3, 4 + lift), Assert.Single(Painted()).Center);
    }

    /// <summary>A sprite that is not placed this frame still drops its shake, which would show once it is placed.</summary>
    [Theory]
    [InlineData(typeof(SpriteMatrix))]
    [InlineData(typeof(LocalToWorld))]
    [InlineData(typeof(SpriteUv))]
    public void AShakeLastsOneFrameOnASpriteThatIsNotPlaced(Type missing)
    {
        var sprite = Block(0, 0, new SpriteTransform(new(0, 1, 0), new(2, 0, 0)));
        // Each case lacks one component of a sprite that can be placed. The comparison expects the
        // standing offset kept and the shake back at nothing.
        World.Remove(sprite, missing);
        Step();
        Assert.Equal(new SpriteTransform(new(0, 1, 0)), World.Get<SpriteTransform>(sprite));
    }

    [Fact]
    public void LowerSpritesCoverHigherOnesAndEqualsKeepTheirOrder()
    {
        // The heights repeat as -2, 0, 2, -1, 1, so 40 sprites share each one. The steps of 0.02
        // in x tell equals apart, being wider than the tolerance of AssertNear.
        var places = Enumerable.Range(0, 200).Select(i => new Vector2(i * 0.02f, i * 7 % 5 - 2)).ToList();
        places.ForEach(place => Block(place.X, place.Y));
        Step();
        var painted = Painted();
        Assert.Equal(places.Count, painted.Length);
        // OrderByDescending is stable, so sprites of equal height are expected in the order they
        // were spawned.
        foreach (var (place, quad) in places.OrderByDescending(place => place.Y).Zip(painted))
            AssertNear(place + Vector2.UnitY, quad.Center);
    }

    /// <summary>
    /// The view ends at y 10 and -10, and a block reaches from its y to two units above. At -11.99
    /// its top is at -9.99 and just shows; at -12.01 it does not. Turned by 180 degrees at 11 it
    /// hangs down to 9, so culling must heed the rotation.
    /// </summary>
    [Theory]
    [InlineData(10.01f, 0, false)]
    [InlineData(9.99f, 0, true)]
    [InlineData(-12.01f, 0, false)]
    [InlineData(-11.99f, 0, true)]
    [InlineData(11, 180, true)]
    public void ASpriteIsPaintedWhileAnyOfItIsInView(float y, float degrees, bool shown)
    {
        Block(0, y, Rotation.AboutZ(degrees * Maths.DegToRad));
        Step();
        Assert.Equal(shown ? 1 : 0, Painted().Length);
    }

    [Fact]
    public void AFlashFadesOnTheBattleClock()
    {
        var sprite = Block(0, 0, new SpriteColor(Vector4.One, 0.8f));
        StepSeconds(0.1f);
        TimeSystem.Pause();
        StepSeconds(1);
        // The 0.1 seconds before the pause took 0.2 off the flash, and the paused second nothing.
        // At that rate another 0.5 seconds would take 1, so the value must stop at 0.
        Assert.Equal(0.6f, World.Get<SpriteColor>(sprite).WhiteProgress, 1e-3f);
        TimeSystem.Resume();
        StepSeconds(0.5f);
        Assert.Equal(0, World.Get<SpriteColor>(sprite).WhiteProgress);
    }

    [Fact]
    public void BloodArcsLandsAndStaysUntilTheBattleEnds()
    {
        World.SpawnBlood(new Vector2(0, 2), 50);
        StepSeconds(0.3f);
        TimeSystem.Pause();
        StepSeconds(2);
        // The drops started at height 2 and hang above 2.8 in the pause, so they are caught in
        // their arc.
        Assert.All(Painted(), drop => Assert.True(drop.Center.Y > 2.8f));
        TimeSystem.Resume();
        StepSeconds(1.5f);
        var landed = Painted();
        Assert.Equal(50, landed.Length);
        Assert.All(landed, drop => Assert.InRange(drop.Center.Y, 1.4f, 2.5f));
        StepSeconds(1);
        Assert.Equal(landed, Painted());

        World.Dispose();
        Assert.Empty(Painted());
    }

    [Fact]
    public void EveryDropShowsTheWholeBloodSpriteInTheTintOfTheBlood()
    {
        World.SpawnBlood(new Vector2(0, 2), 3);
        Step();
        var list = new DrawList();
        Frame.Draw(list);
        var tint = World.GetSystem<ProxyParticleSystem>().BloodHandler!.Tint;
        var uv = ReadOnlySpriteData.SpriteSheetDatabase.BloodSprite.Uv;
        // Each drop is four vertices, listed from the minimum corner by way of (XMax, Y) to the
        // maximum and on to (X, YMax).
        var quads = list.Vertices.ToArray().Chunk(4).ToArray();
        Assert.Equal(3, quads.Length);
        Assert.All(
            quads,
            quad =>
                Assert.Equal(
                    [
                        (uv.Min, tint, 0f),
                        (new(uv.XMax, uv.Y), tint, 0),
                        (uv.Max, tint, 0),
                        (new(uv.X, uv.YMax), tint, 0),
                    ],
                    quad.Select(corner => (corner.Uv, corner.Tint, corner.White))
                )
        );
    }

    [Fact]
    public void TheOldestBloodGivesWay()
    {
        World.SpawnBlood(Vector2.Zero, BloodHandler.MaxParticle);
        World.SpawnBlood(new Vector2(4, 0), 1);
        Step();
        var drops = Painted();
        Assert.Equal(BloodHandler.MaxParticle, drops.Length);
        // The drop beyond the limit adds nothing to the count. It is painted first, with an older
        // drop from x 0 after it; rounding removes the scatter.
        Assert.Equal([4, 0], drops[..2].Select(drop => (int)MathF.Round(drop.Center.X)));
    }
}
