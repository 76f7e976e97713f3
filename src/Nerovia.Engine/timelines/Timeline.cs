namespace Nerovia.Engine;

/// <summary>
/// A cut-scene: named tracks of clips, played on engine time when told. Every clip up to the current time starts and
/// stops once and in order, however far a frame jumps, and an ending clip stops before the next one starts.
/// </summary>
public sealed class Timeline : Behaviour
{
    private const float Tolerance = 1e-4f;

    public OrderedDictionary<string, List<Clip>> Tracks = [];

    /// <summary>Seconds. Without it the timeline ends with its last clip.</summary>
    public float? Length;

    /// <summary>
    /// The clips laid out on their tracks, what falls due in the order of time, and the next of it: laid out again at
    /// each playing into lists kept from the last, so that a cut-scene in mid-battle makes nothing after its first.
    /// </summary>
    private readonly List<Span> m_Spans = [];
    private readonly List<Cue> m_Cues = [];
    private int m_NextCue;

    /// <summary>The spans that have started and not stopped, by their place in the layout.</summary>
    private readonly List<int> m_Running = [];

    /// <summary>At most this many running clips are stopped from a copy on the stack.</summary>
    private const int StackedStops = 64;

    private double m_Time;
    private float m_End;

    /// <summary>Raised once for each playing, at its end or by <see cref="Stop"/>; not when the timeline is destroyed.</summary>
    public event Action? Stopped;

    // The order of the things that fall on the same moment.
    private enum CueKind
    {
        Stop,
        Start,
        StopAtOnce,
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since it was played.</summary>
    public float Elapsed => (float)m_Time;

    /// <summary>Plays from the start, beginning inside this call; nothing happens while it is playing already.</summary>
    public void Play()
    {
        if (IsPlaying)
            return;
        LayOut();
        (m_Time, IsPlaying, m_NextCue) = (0, true, 0);
        foreach (var span in m_Spans)
            span.Clip.Prepare(this);
        CatchUp();
    }

    /// <summary>Stops the running clips; those still to come never start.</summary>
    public void Stop()
    {
        if (!IsPlaying)
            return;
        Halt();
        Log.Guard(Stopped);
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying)
            return;
        m_Time = Math.Min(m_Time + Time.DeltaTime, m_End);
        CatchUp();
        if (m_Time + Tolerance >= m_End)
            Stop();
    }

    protected override void OnDestroy() => Halt();

    /// <summary>
    /// The layout's lists, and what each clip readies, are made as the scene loads, whether the cut-scene waits switched
    /// off or on for its first playing, which may come in mid-battle.
    /// </summary>
    internal override void Ready() => ReadyClips();

    protected override void OnCreate() => ReadyClips();

    private void ReadyClips()
    {
        MakeRoom();
        for (int i = 0; i < Tracks.Count; i++)
        {
            foreach (var clip in Tracks.GetAt(i).Value)
                clip.Ready();
        }
    }

    /// <summary>Room in the layout's lists for every clip, each at its start and its end.</summary>
    private void MakeRoom()
    {
        int clips = 0;
        for (int i = 0; i < Tracks.Count; i++)
            clips += Tracks.GetAt(i).Value.Count;
        m_Spans.EnsureCapacity(clips);
        m_Cues.EnsureCapacity(2 * clips);
        m_Running.EnsureCapacity(clips);
    }

    /// <summary>Each track's clips one after another, and the start and the end of each in the order of time.</summary>
    private void LayOut()
    {
        m_Spans.Clear();
        m_Cues.Clear();
        MakeRoom();
        float last = 0;
        for (int i = 0; i < Tracks.Count; i++)
        {
            float end = 0;
            foreach (var clip in Tracks.GetAt(i).Value)
            {
                float start = clip.At ?? end;
                // Rounded, so that 0.1 + 0.2 ends at the very moment at which a clip written at 0.3 starts.
                end = MathF.Round(start + clip.Duration, 3);
                var span = new Span(clip, MathF.Round(start, 3), end);
                m_Cues.Add(new(span.Start, CueKind.Start, m_Spans.Count, m_Cues.Count));
                m_Cues.Add(
                    new(
                        span.End,
                        span.End > span.Start ? CueKind.Stop : CueKind.StopAtOnce,
                        m_Spans.Count,
                        m_Cues.Count
                    )
                );
                // As the largest of the ends would be taken, passing over what is no number.
                if (m_Spans.Count == 0 || end > last || float.IsNaN(last))
                    last = end;
                m_Spans.Add(span);
            }
        }
        // Things that fall on the same moment keep the order in which the tracks give them.
        m_Cues.Sort(InTime);
        m_End = Length ?? last;
    }

    private static int InTime(Cue a, Cue b) =>
        a.Time.CompareTo(b.Time) is var byTime and not 0 ? byTime
        : a.Kind != b.Kind ? (int)a.Kind - (int)b.Kind
        : a.Order - b.Order;

    private void CatchUp()
    {
        while (m_NextCue < m_Cues.Count && m_Cues[m_NextCue] is var cue && cue.Time <= m_Time + Tolerance)
        {
            m_NextCue++;
            var clip = m_Spans[cue.Span].Clip;
            if (cue.Kind == CueKind.Start)
            {
                m_Running.Add(cue.Span);
                clip.Start();
            }
            else if (m_Running.Remove(cue.Span))
            {
                clip.Frame(clip.Duration);
                clip.Stop();
            }
        }
        for (int i = 0; i < m_Running.Count; i++)
        {
            var span = m_Spans[m_Running[i]];
            span.Clip.Frame(MathF.Max(Elapsed - span.Start, 0));
        }
    }

    private void Halt()
    {
        Span<int> running =
            m_Running.Count <= StackedStops ? stackalloc int[m_Running.Count] : new int[m_Running.Count];
        m_Running.CopyTo(running);
        IsPlaying = false;
        m_NextCue = m_Cues.Count;
        m_Running.Clear();
        foreach (int span in running)
            m_Spans[span].Clip.Stop();
    }

    private readonly record struct Span(Clip Clip, float Start, float End);

    /// <param name="Span">The span's place in the layout.</param>
    /// <param name="Order">Its place as laid out, which breaks ties.</param>
    private readonly record struct Cue(float Time, CueKind Kind, int Span, int Order);
}

/// <summary>A stretch of a track. An exception in any step is logged and the timeline plays on.</summary>
public abstract class Clip
{
    /// <summary>The second at which it starts; without one, when the clip before it on its track ends.</summary>
    public float? At;

    /// <summary>The seconds that it lasts.</summary>
    public float? For;

    public float Duration => For ?? NaturalDuration;

    protected Timeline Timeline { get; private set; } = null!;

    /// <summary>The length of a clip that does not give <see cref="For"/>.</summary>
    protected virtual float NaturalDuration => 0;

    internal void Prepare(Timeline timeline)
    {
        Timeline = timeline;
        Guard(static clip => clip.OnPrepare());
    }

    internal void Ready() => Guard(static clip => clip.OnReady());

    internal void Start() => Guard(static clip => clip.OnStart());

    internal void Stop() => Guard(static clip => clip.OnStop());

    internal void Frame(float time)
    {
        try
        {
            OnFrame(time);
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    // The steps are static, so that a playing makes no delegate for each of its clips.
    private void Guard(Action<Clip> step)
    {
        try
        {
            step(this);
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    /// <summary>
    /// Runs for every clip as its cut-scene is made or its scene loads, to build ahead what its first playing would
    /// otherwise build in the frame that shows it.
    /// </summary>
    protected virtual void OnReady() { }

    /// <summary>Runs for every clip when the timeline starts to play.</summary>
    protected virtual void OnPrepare() { }

    protected virtual void OnStart() { }

    /// <summary>Runs each frame with the clip's own time, and last with its full duration unless it is cut short.</summary>
    protected virtual void OnFrame(float time) { }

    protected virtual void OnStop() { }
}
