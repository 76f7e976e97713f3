/*
 * Spawns scene props in a battle world, steps frames and checks what they come to show. The cases
 * are a prop that changes condition, a prop that is destroyed, a car whose drawings are bound to
 * headings, and content that names a sprite of the wrong atlas. Results are read from components,
 * painted quads, logged errors or the content check, so each spawn or write must come before the
 * step or the check that reads it.
 */
namespace Nerovia.Tests;

public sealed class PropSpriteTests : SpriteTest
{
    [Fact]
    public void AChangeOfConditionDimsThePropAndThenSwapsItsSprite()
    {
        var numbers = ReadOnlySpriteData.StaticUnitGuidDic;
        var group = new SceneUvGroup(numbers["item_crate"], numbers["tree_oak"], CriticalStateId: -1);
        var prop = Block(0, 0, group, new ChangeUv(SceneUvType.Unstable, 0.5f));
        StepSeconds(0.25f);
        // Half of the 0.5 seconds has passed, so the prop is dimmed to 0.55; the next 0.3 seconds
        // carry it past the end, where the sprite is swapped.
        Assert.Equal(0.55f, World.Get<SpriteColor>(prop).Value.W, 1e-3f);
        StepSeconds(0.3f);
        AssertShows(prop, "tree_oak");

        // The group's critical id is -1, which names no sprite. The change must still finish
        // within one step, as its time is 0: the oak stays, the fourth colour value returns to 1
        // and the component goes.
        World.Add(prop, new ChangeUv(SceneUvType.Critical, 0));
        Step();
        AssertShows(prop, "tree_oak");
        Assert.Equal(1, World.Get<SpriteColor>(prop).Value.W);
        Assert.False(World.Has<ChangeUv>(prop));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ADestroyedPropLeavesItsWreckUnlessItIsJustRemoved(bool justDestroy, int wrecks)
    {
        var broken = new BrokenData { BrokenId = ReadOnlySpriteData.StaticUnitGuidDic["item_crate_broken"] };
        Block(2, 3, broken, new DestroyTag(justDestroy));
        Step(3);
        Assert.Equal(wrecks, Painted().Length);
        // With justDestroy true both lists are empty and these two checks pass without looking at
        // anything; the count above decides that case.
        Assert.All(Painted(), wreck => AssertNear(new(2, 3), wreck.Min));
        Assert.All(AllWith<SpriteUv>(), wreck => AssertShows(wreck, "item_crate_broken"));
    }

    [Fact]
    public void FiveDrawingsServeEightHeadings()
    {
        var car = Make("EightDirAuthoring: { Kind: car_red, DownGuid: car_van_down }");
        var broken = Make("EightDirAuthoring: car_none");
        Step();
        var all = World.Get<EightDir>(Conversion.EntityOf(car));
        Assert.Equal(SpriteUvScaleData.Of(Art.GetSprite("car_van_down")), all.Down);
        // Up, down and three right-hand drawings fill all eight headings, because the left ones
        // hold the same data as the right.
        Assert.Equal((all.Left, all.LeftDown, all.LeftUp), (all.Right, all.RightDown, all.RightUp));
        Assert.Equal(-Art.GetSprite("car_red_rightup")!.WorldSize.X, all.LeftUp.Scale.X);
        Assert.False(World.Has<EightDir>(Conversion.EntityOf(broken)));
        Assert.Contains("car_none_up", Assert.Single(TakeErrors()));
    }

    [Fact]
    public void ASpriteFromAnotherAtlasIsAFaultOfContent()
    {
        Write("Stray", "type: StaticUnitDatabase\nItemUnitDataConfigs: [kit_dot]");
        Assert.Contains(ContentCheck.Run(), fault => fault.Message == "'kit_dot' must be in the atlas 'battle'");
    }
}
