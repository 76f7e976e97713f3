/*
 * A timeline is built from YAML, played, and stepped by frames or seconds, and what its clips did
 * is then compared with an expected order. TraceClip writes its start and stop into the static
 * s_Calls, since the clips are made by the loader and have no way to reach the test instance;
 * MakeTimeline adds "stopped" to the same list. The constructor empties that list, as xUnit makes
 * a new instance for each case. QuietClip does nothing, so that a garbage count shows only what
 * the timeline itself makes.
 */
namespace Nerovia.Engine.Tests;

public class TimelineTests : EngineTest
{
    /// <summary>
    /// A clip without At starts where the one before it in its track ends: b runs from 0.1 to 0.3,
    /// and d starts at 1.3 with no length. Late is listed first on purpose of order: clips have to
    /// run by time, not by track.
    /// </summary>
    private const string TwoTracks = """
        Timeline:
          Tracks:
            Late: [Trace: { Name: c, At: 0.3, For: 1 }, Trace: { Name: d }]
            Early: [Trace: { Name: a, For: 0.1 }, Trace: { Name: b, For: 0.2 }]
        """;

    private static readonly List<string> s_Calls = [];

    public TimelineTests() => s_Calls.Clear();

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    public void EveryClipStartsAndStopsOnceAndInOrderHoweverFarAFrameJumps(float timeScale)
    {
        var timeline = MakeTimeline(TwoTracks);
        Step(5);
        Assert.Empty(s_Calls);
        // At a scale of 1000 a single frame covers more than 16 seconds, so the whole 1.3 second
        // timeline passes in one step.
        Time.Scale = timeScale;
        timeline.Play();
        StepSeconds(2);
        timeline.Stop();
        // At 0.3 the stop of b comes before the start of c. The timeline has ended by itself by
        // the time Stop is called, so "stopped" is heard only once.
        Assert.Equal("+a -a0.1 +b -b0.2 +c -c1 +d -d0 stopped", string.Join(' ', s_Calls));
    }

    [Fact]
    public void StoppingEndsTheRunningClipsAndSkipsTheRest()
    {
        var timeline = MakeTimeline(TwoTracks);
        timeline.Play();
        // Twelve frames are 0.2 seconds: a is over, b is halfway through, and c and d have not
        // begun and so never write anything.
        Step(12);
        timeline.Stop();
        timeline.Stop();
        StepSeconds(2);
        Assert.Equal("+a -a0.1 +b -b0.1 stopped", string.Join(' ', s_Calls));
    }

    /// <summary>
    /// Its layout, its cues and its clips' steps made 2,832 bytes at each playing; and its first playing, in mid-battle,
    /// made the layout's lists (384 bytes in a level's cut-scene), which it makes as it is made, switched on or off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACutScenePlayedFirstOrAgainMakesNoGarbage(bool active)
    {
        Write(
            "Yard",
            $$"""
            /Scene:
              active: {{active.ToString().ToLowerInvariant()}}
              Timeline:
                Tracks:
                  Late: [Quiet: { At: 0.3, For: 1 }, Quiet: {}]
                  Early: [Quiet: { For: 0.1 }, Quiet: { For: 0.2 }, Quiet: { At: 0.1 }]
            """
        );
        var timeline = Scenes.Load("Yard").Find("Scene")!.Get<Timeline>()!;
        // What any first playing of the process makes once, as the steps' callbacks.
        var other = Make("Timeline: { Tracks: { Early: [Quiet: { For: 0.1 }, Quiet: {}] } }").Require<Timeline>();
        other.Play();
        other.Stop();
        Step();
        // The first round is this timeline's first playing, as only the other one has been played
        // so far; the second plays it again.
        for (int playing = 0; playing < 2; playing++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            timeline.Play();
            timeline.Stop();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void AFlowchartWaitsForACutSceneOfStockClips()
    {
        Write("audio/Bank", "type: SoundBank\nFolder: Sound\nEffects: { Horn: { Tones: { Pitch: 400, Length: 1 } } }");
        Audio.Started += s_Calls.Add;
        var scene = Make(
            """
            /Story: { Flowchart: [PlayTimeline: Film] }
            /Van:
            /Film:
              active: false
              Timeline:
                Tracks:
                  Shown: [Activation: { Target: Van, At: 1, For: 2 }]
                  Drive: [Keyframes: { Target: Van, At: 1, For: 2, Keys: { LocalPosition: [[0, 0], [8, 0]] } }]
                  Noise: [Sound: { Event: event:/Sound/Horn, At: 1.5 }]
            """
        );
        var van = scene.Find("Van")!;
        Step();
        Assert.False(van.Active);
        StepSeconds(2);
        // About 2 seconds in, the van is 1 second into its 2 second drive, so it stands near 4 of
        // 8. The story still exists because its flowchart is waiting.
        Assert.True(van.Active && scene.Find("Story").Exists());
        Assert.Equal(4, van.Position.X, 0.1f);
        Assert.Equal(["event:/Sound/Horn"], s_Calls);
        StepSeconds(1.1f);
        // Past 3 seconds the clips are over: the van is switched off again but keeps its last
        // position, and the flowchart's node is gone.
        Assert.Equal((false, 8f, false), (van.Active, van.Position.X, scene.Find("Story").Exists()));
    }

    private Timeline MakeTimeline(string yaml)
    {
        var timeline = Make(yaml).Require<Timeline>();
        timeline.Stopped += () => s_Calls.Add("stopped");
        return timeline;
    }

    private sealed class QuietClip : Clip;

    private sealed class TraceClip : Clip
    {
        public string Name = "";
        /// <summary>
        /// The time of the last frame, which OnStop writes out. "-c1" thus shows that a clip gets a
        /// frame at its full length before it stops, even when a step jumps past its end.
        /// </summary>
        private float m_Time;

        protected override void OnStart() => s_Calls.Add($"+{Name}");

        protected override void OnFrame(float time) => m_Time = time;

        protected override void OnStop() => s_Calls.Add($"-{Name}{m_Time:0.##}");
    }
}
