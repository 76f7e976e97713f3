/*
 * Plays sprite sheet animations on battle entities and checks which frame each entity shows. A
 * test asks for an animation with PlayAnim, which takes effect only as the world steps, and then
 * compares the entity's SpriteUv with the flipbook's frames or reads the chosen index. Covered are
 * speed, wrap modes, pauses, rival requests within a frame, bad indices and transform tracks. The
 * last two tests measure memory and need a warm-up before they start to count.
 */
namespace Nerovia.Tests;

public sealed class SpriteAnimationTests : SpriteTest
{
    private const int Move = (int)UnitAnimType.Move;
    private const int Attack = (int)UnitAnimType.Attack;
    private const int Dead = (int)UnitAnimType.Dead;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ALoopShowsEveryFrameInTurnAtItsSpeed(float speed)
    {
        var clip = Art.FindFlipbook($"{Look}_move")!;
        var unit = Animated(Look);
        World.Simulation.PlayAnim(unit, Move, speed);
        Step();
        // The step that takes the request still shows the idle drawing, so the recording below
        // begins before the first frame of the move.
        AssertShows(unit, $"{Look}_idle#0");

        List<SpriteUv> shown = [];
        // One whole pass lasts Duration / speed seconds, so speed 2 needs half the steps. The
        // three extra steps let the loop wrap, which is why the first frame is expected again at
        // the end.
        for (int i = 0; i < clip.Duration / speed * Time.FramesPerSecond + 3; i++)
        {
            Step();
            // Only changes are recorded, so the list holds the order of the frames and not how
            // long each was held.
            if (shown.LastOrDefault() != World.Get<SpriteUv>(unit))
                shown.Add(World.Get<SpriteUv>(unit));
        }
        Assert.Equal(
            clip.Frames.Append(clip.Frames[0]).Select(frame => new SpriteUv(SpriteUvScaleData.Of(frame))),
            shown
        );
    }

    [Fact]
    public void ASinglePlayWaitsOutPausesAndThenHoldsItsLastFrame()
    {
        var unit = Animated(Look);
        World.Simulation.PlayAnim(unit, Dead);
        // One second passes in a pause and another with animation disabled. Neither may count, so
        // the clip is still at its first frame afterwards.
        TimeSystem.Pause();
        StepSeconds(1);
        TimeSystem.Resume();
        World.Add<DisableAnimation>(unit);
        StepSeconds(1);
        World.Remove<DisableAnimation>(unit);
        Step();
        AssertShows(unit, $"{Look}_dead#0");
        StepSeconds(3);
        AssertShows(unit, Art.FindFlipbook($"{Look}_dead")!.Frames[^1].Name);
    }

    [Theory]
    [InlineData(SpriteSheetWrapMode.Default)]
    [InlineData(SpriteSheetWrapMode.PingPong)]
    [InlineData(SpriteSheetWrapMode.ClampForever)]
    public void NoOtherWrapModeRunsPastTheEndOfItsTrack(SpriteSheetWrapMode mode)
    {
        var unit = Animated(Look);
        // The mode is set before the first step, so the idle clip runs under it from its start.
        // PingPong, too, must rest on the last frame and not turn back.
        World.Get<SpriteSheetAnimationData>(unit).WrapMode = mode;

        StepSeconds(5);

        AssertShows(unit, Art.FindFlipbook($"{Look}_idle")!.Frames[^1].Name);
    }

    [Fact]
    public void ALoopThatHasJustWrappedKeepsItsLastFrameInAPause()
    {
        var unit = Animated(Look);
        // Waits for the moment when the elapsed count is back at 0 while the index is still above
        // 0, so that the pause falls exactly between the wrap and the first frame.
        StepUntil(() => World.Get<SpriteIndex>(unit) is { ElapsedFrames: 0, Value: > 0 });

        TimeSystem.Pause();
        Step(3);

        AssertShows(unit, Art.FindFlipbook($"{Look}_idle")!.Frames[^1].Name);
    }

    [Fact]
    public void ASystemsFirstRequestCountsUnlessALaterSystemAsks()
    {
        var (alone, contested) = (Animated(Look), Animated(Look));
        // The plain block has no animator; requests for it go in among the others.
        foreach (var unit in new[] { alone, contested, Block(0, 0) })
        {
            World.Simulation.PlayAnim(unit, Move);
            World.Simulation.PlayAnim(unit, Attack);
        }
        // For the contested unit the requests are Move, Attack, Dead and Attack. Dead wins as the
        // first request of the later system, while the unit that only the first system asked for
        // gets Move.
        World.GetSystem<HpBarSystem>().PlayAnim(contested, Dead);
        // The first system asks once more after the other: its first request still counts, and not this one.
        World.Simulation.PlayAnim(contested, Attack);
        Step();
        Assert.Equal(Move, World.Get<SpriteSheetAnimatorData>(alone).AnimationIndex);
        Assert.Equal(Dead, World.Get<SpriteSheetAnimatorData>(contested).AnimationIndex);

        // A frame's requests are its own: the same system's first request of the next frame counts again.
        World.Simulation.PlayAnim(alone, Attack);
        Step();
        Assert.Equal(Attack, World.Get<SpriteSheetAnimatorData>(alone).AnimationIndex);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void AnAnimationThatDoesNotExistIsRefused(int index)
    {
        var unit = Animated(Look);
        World.Simulation.PlayAnim(unit, index);
        Step(2);
        // Two steps give one error, so the refusal is not repeated each frame, and the message
        // names the animator.
        Assert.Contains(Look, Assert.Single(TakeErrors()));
        AssertShows(unit, $"{Look}_idle#0");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void ATransformTrackAloneMirrorsWithItsOwnerAndKeepsItsDrawing(float facing)
    {
        var door = Animated("door", new NonUniformScale(new(facing, 1, 1)));
        var drawing = World.Get<SpriteUv>(door);
        World.Simulation.PlayAnim(door, 1);
        Step(2);
        // Multiplying by the facing folds both cases into one: a door facing -1 must move to the
        // left, which gives a positive product as well.
        Assert.True(Painted()[0].Center.X * facing > 0.01f);
        StepSeconds(1);
        // The track ends with the door at rest. It is two units high and stands on the origin, so
        // its centre is at (0, 1), and its own scale and drawing are unchanged.
        AssertNear(new(0, 1), Painted()[0].Center);
        Assert.Equal(new Vector3(facing, 1, 1), World.Get<NonUniformScale>(door).Value);
        Assert.Equal(drawing, World.Get<SpriteUv>(door));
    }

    [Fact]
    public void SteadyAnimationAllocatesNothing()
    {
        for (int i = 0; i < 50; i++)
            World.Simulation.PlayAnim(Animated(Look), Move);
        var list = new DrawList();
        // The first run lets the buffers and the reused draw list grow; only the second is
        // measured. The counter covers this thread alone.
        Play();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Play()
        {
            for (int i = 0; i < 30; i++)
            {
                Step();
                Frame.Draw(list);
            }
        }
    }

    [Fact]
    public void ACrowdWithinTheReadiedRoomStartsMovingAtOnceWithNoGarbage()
    {
        World.ReadyIndices(512);
        var crowd = Enumerable.Range(0, 300).Select(_ => Animated(Look)).ToArray();
        // One unit switches between Move and Attack, so the code for starting an animation has run
        // before the count begins. The 300 units fit in the 512 readied places, so their first
        // common request must not make anything grow.
        for (int i = 0; i < 3; i++)
        {
            World.Simulation.PlayAnim(crowd[0], i % 2 == 0 ? Move : Attack);
            Step();
        }

        // The requests and the table of first requests grew as the crowd first asked together: 57 KB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var unit in crowd)
            World.Simulation.PlayAnim(unit, Move);
        Step();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(crowd, unit => Assert.Equal(Move, World.Get<SpriteSheetAnimatorData>(unit).AnimationIndex));
    }
}
