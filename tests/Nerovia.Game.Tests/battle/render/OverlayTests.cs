/*
 * Checks the overlays drawn at a unit's head: the health bar with its fill, and the emoji bubble.
 * The tests change a unit's components or ask for a bubble, step the world, and then count or
 * measure the painted quads and the overlay entities. Units come from one helper that gives them
 * 100 hit points and a head offset.
 */
namespace Nerovia.Tests;

public sealed class OverlayTests : SpriteTest
{
    private static readonly BoneData s_Bones = new() { HeadPos = new(0.2f, 2, 0) };

    [Fact]
    public void ABarComesAtHalfHealthAndGoesWithHealingOrDeath()
    {
        var unit = Human();
        // Half is included: at 50 of 100 the bar's two quads show, at 51 none do.
        foreach (var (hp, quads) in new[] { (51, 0), (50, 2), (51, 0), (10, 2) })
        {
            World.Get<HPData>(unit).Hp.CurrentValue = hp;
            Step(3);
            Assert.Equal(quads, Painted().Length);
        }
        World.Add<Dead>(unit);
        Step(2);
        Assert.Empty(AllWith<SpriteUv>());
    }

    [Fact]
    public void TheFillShrinksToTheLeftEvenInTheFrameOfATurn()
    {
        var unit = Human();
        World.Get<HPData>(unit).Hp.CurrentValue = 25;
        Step(2);
        float full = ReadOnlySpriteData.HPBarFillSpriteUvScaleData.Scale.X;
        foreach (float facing in new[] { -1, 1 })
        {
            World.Get<NonUniformScale>(unit).Value = new Vector3(facing, 1, 1);
            // A single step follows the turn, so a fill still placed for the old facing would
            // fail. At 25 of 100 its left edge stays half a full bar left of the mirrored head,
            // and its width is a quarter.
            Step();
            var fill = Painted()[1];
            AssertNear(new(facing * s_Bones.HeadPos.X - full / 2, full / 4), new(fill.X, fill.Width));
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(10)]
    public void ANeededBarIsTheOnlyOneAndStaysAsLongAsItsUnit(float hp)
    {
        // This bar shows at full health too; at 10 hit points, where an ordinary bar would also
        // come, there must still be just one.
        var unit = Human(new NeedHpBar(Vector3.UnitY, 2));
        World.Get<HPData>(unit).Hp.CurrentValue = hp;
        Step();
        var bar = Assert.Single(AllWith<HpBarData>());
        Step(5);
        Assert.Equal([bar], AllWith<HpBarData>());
        World.Destroy(unit);
        Step(2);
        Assert.Empty(AllWith<SpriteUv>());
    }

    [Fact]
    public void TheBarOfAUnitWithoutMaximumHitPointsIsEmpty()
    {
        var unit = Human(new NeedHpBar(Vector3.UnitY, 1));
        // The maximum is zero here, so a plain division for the fill's share would give no usable
        // width; zero is expected.
        World.Set(unit, new HPData(0));
        Step(3);
        var fill = Assert.Single(AllWith<HpBarFillData>());
        Assert.Equal(0, World.Get<SpriteUv>(fill).QuadScale.X);
    }

    [Fact]
    public void TheFirstBubbleKeepsItsUnitForItsWholeTime()
    {
        var unit = Human();
        World.ShowBubble(unit, Emoji.help, 1);
        for (int frame = 0; frame < 55; frame++)
        {
            // The rival request comes before each step and asks for 5 seconds; had it replaced or
            // prolonged the first, a bubble would remain at the end.
            World.ShowBubble(unit, Emoji.heart, 5);
            Step();
            Assert.Equal(Emoji.help, World.Get<EmojiData>(Assert.Single(AllWith<EmojiData>())).Emoji);
        }
        StepSeconds(0.2f);
        Assert.Empty(AllWith<SpriteUv>());
        Assert.False(World.Has<LinkBubbleData>(unit));
    }

    [Fact]
    public void ABubbleFollowsTheHeadThroughAPauseAndEndsWithItsSpeaker()
    {
        var unit = Human();
        World.ShowBubble(unit, Emoji.heart, 0.5f);
        // This speaker has no head data, and the two quads counted below are the first unit's
        // alone.
        World.ShowBubble(Spawn(0, 0), Emoji.heart, 0.5f);
        TimeSystem.Pause();
        Step(2);
        var before = Painted();
        World.Get<Translation>(unit).Value += Vector3.UnitX;
        StepSeconds(1);
        Assert.Equal(2, before.Length);
        Assert.All([0, 1], i => AssertNear(before[i].Center + Vector2.UnitX, Painted()[i].Center));
        World.Add<Dead>(unit);
        Step(2);
        Assert.Empty(AllWith<SpriteUv>());
    }

    /// <summary>
    /// Each size moves the bubble a further 0.25 to the left. A width of 42 still takes size 2,
    /// while 43 falls back to size 0 without a shift.
    /// </summary>
    [Theory]
    [InlineData(13, 0, 0)]
    [InlineData(14, 1, -0.25f)]
    [InlineData(42, 2, -0.5f)]
    [InlineData(43, 0, 0)]
    public void AWiderEmojiGetsAWiderBubble(int width, int size, float shift)
    {
        var layout = BubbleTransformData.Around(new Sprite("emoji", new Texture(width, 9)));
        Assert.Equal((size, shift), (layout.BubbleIndex, layout.Offset.X));
    }

    private Entity Human(params object[] components) =>
        Spawn(0, 0, [new HumanData(), new HPData(100), s_Bones, .. components]);
}
