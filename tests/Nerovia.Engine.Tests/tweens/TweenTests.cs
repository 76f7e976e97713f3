/*
 * These tests cover easing, curves, single tweens, sequences and reruns, all on one bare node made
 * anew for each test. Tweens move only when the engine is stepped, at 60 frames a second, or when
 * a manual clock is moved. Callbacks made with Note write into m_Calls, so that a test can check
 * which ran, how often and in what order. Expected values in mid-tween come from linear easing
 * wherever it is named, which makes them plain proportions.
 */
namespace Nerovia.Engine.Tests;

public class TweenTests : EngineTest
{
    private readonly List<string> m_Calls = [];
    private readonly Node m_Node;

    public TweenTests() => m_Node = new("Thing");

    /// <summary>
    /// The values follow from the usual formulas: 0.5 to the fourth power is 0.0625, and OutQuad
    /// gives 1 - 0.5 * 0.5 = 0.75. OutBack and OutElastic go above 1 before they settle.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.3536f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.7656f)]
    public void EasesHaveTheirStandardShape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, ease.Evaluate(t), 1e-3f);

    [Fact]
    public void ACurvePassesThroughItsPointsAndNeverBeyond()
    {
        var curve = new Curve(new(0, 0), new(0.7f, 1.1f), new(1, 1));
        // Sample 70 falls right on the middle point, so the highest value has to be exactly its
        // 1.1, with no overshoot on either side. Outside its points the curve holds its end
        // values.
        Assert.Equal(1.1f, Enumerable.Range(0, 101).Max(i => curve.Evaluate(i / 100f)), 1e-5f);
        Assert.Equal([0, 1], [curve.Evaluate(-1), curve.Evaluate(2)]);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayIsOver()
    {
        var tween = m_Node
            .TweenRotation(20, 1)
            .WithDelay(0.5f)
            .WithEase(Ease.Linear)
            .OnStart(Note("start"))
            .OnComplete(Note("end"));
        // Twenty-nine frames stop just short of the half second delay, so the rotation set next is
        // the one to start from.
        Step(29);
        m_Node.Rotation = 10;
        Assert.Empty(m_Calls);
        Step(31);
        // After 60 frames the tween is halfway from 10 to 20. Had it read its start when it was
        // made, it would stand at 10.
        Assert.Equal(15, m_Node.Rotation, 1e-3f);
        Step(30);
        Assert.True(tween.IsComplete);
        Step(5);
        Assert.Equal(20, m_Node.Rotation);
        Assert.Equal(["start", "end"], m_Calls);
    }

    [Fact]
    public void ZeroLengthCompletesAndALostTargetOrAKillEndsQuietly()
    {
        // Even a tween of no length waits for the next step to finish. The other two end without
        // their callbacks: one loses its node, the other is killed through its owner, this test.
        m_Node.TweenScale(3, 0).OnComplete(Note("zero"));
        var doomed = m_Node.TweenRotation(90, 1).OnComplete(Note("doomed"));
        Tweens.After(this, 0.5f, Note("killed"));
        Step();
        Assert.Equal(new Vector2(3), m_Node.Scale);
        m_Node.Destroy();
        Tweens.Kill(this);
        StepSeconds(2);
        Assert.Equal(["zero"], m_Calls);
        Assert.True(doomed is { IsActive: false, IsComplete: false });
    }

    [Fact]
    public void CompletingAlsoCompletesWhatTheCallbackStarts()
    {
        m_Node.TweenScale(2, 1).WithDelay(1).OnComplete(() => m_Node.TweenRotation(45, 1).OnComplete(Note("follower")));
        // No frame is stepped here. Completing skips the delay, runs the callback, and then has to
        // complete the rotation that the callback has only just started.
        m_Node.KillTweens(complete: true);
        Assert.Equal((new Vector2(2), 45f), (m_Node.Scale, m_Node.Rotation));
        Assert.Equal(["follower"], m_Calls);
    }

    [Fact]
    public void ASequenceRunsItsStepsInOrderEvenInOneJump()
    {
        // Join starts with the step before it, so the callback waits for the longer of the two, at
        // 2 seconds. The interval lasts until 3 and the last turn until 4.
        Tweens
            .Sequence()
            .Append(m_Node.TweenRotation(10, 1))
            .Join(m_Node.TweenScale(2, 2))
            .AppendCallback(() => m_Calls.Add($"{m_Node.Rotation} {m_Node.Scale.X}"))
            .AppendInterval(1)
            .Append(m_Node.TweenRotation(30, 1).WithEase(Ease.Linear))
            .OnManualClock();
        StepSeconds(1);
        // On the manual clock ordinary frames do not move the sequence; only StepManual does.
        Assert.Equal(0, m_Node.Rotation);
        Tweens.StepManual(3.5f);
        Assert.Equal(["10 2"], m_Calls);
        // At 3.5 seconds the last turn is halfway from 10 to 30. It starts from the 10 that the
        // first turn left, though both ran in the same jump.
        Assert.Equal(20, m_Node.Rotation, 1e-3f);
    }

    [Fact]
    public void AYoyoWaitsWhilePausedAndThenGoesBackAndForth()
    {
        var tween = m_Node.TweenRotation(10, 1).WithEase(Ease.Linear).Yoyo().Pause();
        StepSeconds(0.5f);
        tween.Play();
        StepSeconds(1.75f);
        // The paused half second does not count. At 1.75 it is three quarters of the way back, at
        // 2.5, and a second later three quarters of the way forth, at 7.5.
        Assert.Equal(2.5f, m_Node.Rotation, 1e-3f);
        StepSeconds(1);
        Assert.Equal(7.5f, m_Node.Rotation, 1e-3f);
    }

    [Fact]
    public void ATweenRunAgainStartsOverAsANewOneWouldAndStepsAfterThoseMadeBefore()
    {
        var turn = m_Node.TweenRotation(10, 1).WithEase(Ease.Linear).OnComplete(Note("turned"));
        StepSeconds(0.5f);
        turn.Kill();
        m_Node.Rotation = 20;
        m_Node.TweenScale(2, 1).OnUpdate(Note("grow"));
        // Running it again puts it behind the scale tween made in the meantime, and reads the
        // start afresh: from 20 to 10, so 15 after half a second.
        turn.Rerun().OnUpdate(Note("turn"));
        Step();
        Assert.Equal(["grow", "turn"], m_Calls);
        Step(29);
        Assert.Equal(15, m_Node.Rotation, 1e-3f);
        m_Calls.Clear();
        StepSeconds(1);
        turn.Rerun();
        StepSeconds(1.5f);
        // The callback given before the kill still runs at the end of each rerun, hence two calls,
        // while the kill itself raised none.
        Assert.Equal((10f, 2), (m_Node.Rotation, m_Calls.Count(call => call == "turned")));
        Assert.True(turn.IsComplete);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Rerun());
    }

    /// <summary>A glide run again to another place moves as a move made then would, from where the node stands, and makes nothing.</summary>
    [Fact]
    public void AGlideRunAgainMovesAsANewMoveWouldAndMakesNothing()
    {
        var glide = new Glide(m_Node, new Vector3(4, 0, 0), 1);
        StepSeconds(1);
        Assert.Equal((new Vector3(4, 0, 0), true), (m_Node.Position, glide.IsComplete));
        // The first run again finds the tween's place in the list as the runtime first compares tweens.
        glide.Rerun(new Vector3(0, 2, 0), 0.2f);
        StepSeconds(0.5f);
        Assert.Equal((new Vector3(0, 2, 0), true), (m_Node.Position, glide.IsComplete));
        var other = new Node("Other") { Position = new(1, 1, 0) };
        m_Node.Position = other.Position;
        // This tween is made before the count starts, as its own garbage is not what is tested.
        other.TweenPosition(new(5, 3, 0), 0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        glide.Rerun(new Vector3(5, 3, 0), 0.5f);
        bool together = true;
        // Half a second is 30 frames; the one more leaves room for rounding. The result is
        // gathered in a flag, which keeps the assertions out of the measured stretch.
        for (int frame = 0; frame < 31; frame++)
        {
            Step();
            together &= other.Position == m_Node.Position;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(together);
        Assert.Equal((new Vector3(5, 3, 0), true), (m_Node.Position, glide.IsComplete));
    }

    [Fact]
    public void PunchesShakesAndJumpsMoveAndEndAtRest()
    {
        m_Node.PunchScale(0.2f, 1);
        m_Node.ShakeRotation(1, 5, vibrato: 4);
        m_Node.JumpInPlace(10, 1, 1);
        StepSeconds(0.5f);
        // Halfway through, the punch and the jump are at their peak. At the full second all three
        // have to be back exactly at rest, not merely near it.
        Assert.Equal(1.2f, m_Node.Scale.X, 1e-2f);
        Assert.Equal(10, m_Node.Position.Y, 1e-2f);
        Assert.InRange(m_Node.Rotation, -5, -1);
        StepSeconds(0.5f);
        Assert.Equal((Vector2.One, 0f, Vector3.Zero), (m_Node.Scale, m_Node.Rotation, m_Node.Position));
    }

    private Action Note(string call) => () => m_Calls.Add(call);
}
