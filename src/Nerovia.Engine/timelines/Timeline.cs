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

    private readonly List<Span> m_Running = [];
    private Queue<Cue> m_Cues = [];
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
        var spans = Tracks.Values.SelectMany(LayOut).ToList();
        m_Cues = new(spans.SelectMany(CuesOf).OrderBy(cue => cue.Time).ThenBy(cue => cue.Kind));
        m_End = Length ?? spans.Select(span => span.End).DefaultIfEmpty().Max();
        (m_Time, IsPlaying) = (0, true);
        foreach (var span in spans)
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

    private static IEnumerable<Span> LayOut(List<Clip> track)
    {
        float end = 0;
        foreach (var clip in track)
        {
            float start = clip.At ?? end;
            // Rounded, so that 0.1 + 0.2 ends at the very moment at which a clip written at 0.3 starts.
            end = MathF.Round(start + clip.Duration, 3);
            yield return new Span(clip, MathF.Round(start, 3), end);
        }
    }

    private static Cue[] CuesOf(Span span) =>
        [
            new(span.Start, CueKind.Start, span),
            new(span.End, span.End > span.Start ? CueKind.Stop : CueKind.StopAtOnce, span),
        ];

    private void CatchUp()
    {
        while (m_Cues.TryPeek(out var cue) && cue.Time <= m_Time + Tolerance)
        {
            m_Cues.Dequeue();
            if (cue.Kind == CueKind.Start)
            {
                m_Running.Add(cue.Span);
                cue.Span.Clip.Start();
            }
            else if (m_Running.Remove(cue.Span))
            {
                cue.Span.Clip.Frame(cue.Span.Clip.Duration);
                cue.Span.Clip.Stop();
            }
        }
        for (int i = 0; i < m_Running.Count; i++)
            m_Running[i].Clip.Frame(MathF.Max(Elapsed - m_Running[i].Start, 0));
    }

    private void Halt()
    {
        Span[] running = [.. m_Running];
        IsPlaying = false;
        m_Cues.Clear();
        m_Running.Clear();
        foreach (var span in running)
            span.Clip.Stop();
    }

    private sealed record Span(Clip Clip, float Start, float End);

    private readonly record struct Cue(float Time, CueKind Kind, Span Span);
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
        Log.Guard(OnPrepare);
    }

    internal void Start() => Log.Guard(OnStart);

    internal void Stop() => Log.Guard(OnStop);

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

    /// <summary>Runs for every clip when the timeline starts to play.</summary>
    protected virtual void OnPrepare() { }

    protected virtual void OnStart() { }

    /// <summary>Runs each frame with the clip's own time, and last with its full duration unless it is cut short.</summary>
    protected virtual void OnFrame(float time) { }

    protected virtual void OnStop() { }
}
