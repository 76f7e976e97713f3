/*
 * Checks keyframe animation and sprite rigs by building small node trees from YAML, stepping the
 * engine's clock and reading the posed nodes back. The Animator tests follow states from start
 * through Next and loops, then poses set by hand, clones and the content check. The Rig tests play
 * a flipbook and watch an attached node move. Time passes only through Step or StepSeconds, so a
 * pose read without one shows what activation or Play set at once.
 */
namespace Nerovia.Engine.Tests;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// A list of values is spread evenly over the state's length, so Leaf turns from 0 at 0 s to 90
    /// at 1 s, while a map such as White's gives its own times.
    /// </summary>
    private const string Door = """
        Animator:
          Default: Open
          States:
            Open:
              Length: 1
              Next: Swing
              Keys: { Leaf Rotation: [0, 90], Lamp Active: [false, true], Lamp SpriteRenderer.White: { 0.5: 0, 0.7: 1 } }
            Swing: { Length: 0.5, Loop: true, Keys: { Leaf Scale: [[1, 1], [3, 1]] } }
        /Leaf: { /Lamp: { SpriteRenderer: white } }
        """;

    [Fact]
    public void PlaysOnActivationEndsOnceAndGoesOn()
    {
        var door = Make(Door);
        var (animator, leaf, lamp) = (door.Require<Animator>(), door.Find("Leaf")!, door.Find("Leaf/Lamp")!);
        List<string> ended = [];
        animator.Ended += ended.Add;
        Assert.False(lamp.Active);
        StepSeconds(0.6f);
        // 0.6 of the way from 0 to 90 is 54, and 0.6 s lies midway between White's keys at 0.5 and
        // 0.7.
        Assert.Equal(54, leaf.Rotation, 0.01);
        Assert.Equal(0.5, lamp.Require<SpriteRenderer>().White, 0.01);
        Assert.True(lamp.Active);
        StepSeconds(3);
        // After 3.6 s in all, Swing has looped several times, yet only Open has reported an end.
        // Swing has no rotation track, so the leaf keeps Open's last 90.
        Assert.Equal(["Open"], ended);
        Assert.Equal((90, "Swing"), (leaf.Rotation, animator.Current));

        door.Active = false;
        door.Active = true;
        Assert.Equal((0, "Open"), (leaf.Rotation, animator.Current));
    }

    [Fact]
    public void HoldsAPoseAndAClonePosesItsOwnNodes()
    {
        var door = Make(Door);
        var clone = door.Clone(null);
        var animator = clone.Require<Animator>();
        // The second argument is a fraction of the state's length, not seconds: a quarter of the
        // way from 1 to 3 is 1.5.
        animator.Play("Swing", 0.25f);
        animator.Speed = 0;
        Step(10);
        Assert.Equal((1.5f, 1), (clone.Find("Leaf")!.Scale.X, door.Find("Leaf")!.Scale.X));
    }

    [Fact]
    public void ALoopComesRoundAndAStartFromEarlierFindsItsKeys()
    {
        var lamp = Make(
            """
            Animator:
              Default: Blink
              States: { Blink: { Length: 2, Loop: true, Keys: { SpriteRenderer.White: [1, 0, 1] } } }
            SpriteRenderer: white
            """
        );
        var (animator, look) = (lamp.Require<Animator>(), lamp.Require<SpriteRenderer>());
        List<float> seen = [];
        foreach (float seconds in (ReadOnlySpan<float>)[0.25f, 1, 1, 0.5f])
        {
            StepSeconds(seconds);
            seen.Add(look.White);
        }
        // Play poses at once, with no step between it and the reading. On a length of 2, 0.75
        // means 1.5 s.
        animator.Play("Blink", 0.75f);
        seen.Add(look.White);
        animator.Play("Blink", 0.05f);
        seen.Add(look.White);
        // At 0.25, 1.25, 0.25 again once round, 0.75; then from 1.5, and from 0.1, before it.
        Assert.Equal([0.75f, 0.25f, 0.75f, 0.25f, 0.5f, 0.9f], seen, (a, b) => Math.Abs(a - b) < 0.01f);
    }

    [Fact]
    public void TheCheckFindsDeadTracksAndStates()
    {
        Write(
            "Broken",
            """
            Animator:
              States:
                Open:
                  Length: 1
                  Next: Shut
                  Keys:
                    Ghost Rotation: [0, 1]
                    Rotation: [0, wide]
            """
        );
        Assert.Equal([1, 7, 8], ContentCheck.Run().Select(fault => fault.Location.Line));
    }
}

public sealed class RigTests() : EngineTest(withGameContent: true)
{
    [Theory]
    [InlineData("{ Rig: human_guard, /hand: {} }", 2)]
    [InlineData("{ size: [300, 400], Rig: human_guard, /hand: { size: [9, 9] } }", 200)]
    public void CompletesOnceAtItsOwnSpeedAndCarriesAttachments(string tree, float reach)
    {
        var rig = Make(tree).Require<Rig>();
        var hand = rig.Node.Find("hand")!;
        float seconds = Art.FindFlipbook("human_guard_attack")!.Duration;
        var rest = hand.LocalPosition;
        int completions = 0;
        rig.TimeScale = 0.5f;
        rig.Play("attack", completed: () => completions++);
        // At half speed the flipbook is only halfway through, so nothing has completed and the
        // hand is away from its rest.
        StepSeconds(seconds);
        Assert.Equal(0, completions);
        Assert.InRange(Vector3.Distance(rest, hand.LocalPosition), reach / 100, reach);
        StepSeconds(seconds * 4);
        Assert.Equal((1, false), (completions, rig.IsPlaying));

        // A name that the rig cannot play logs one error and still calls completed at once, so a
        // caller waiting on it is not left hanging.
        rig.Play("juggle", completed: () => completions++);
        Assert.Equal((2, 1), (completions, TakeErrors().Length));
    }
}
