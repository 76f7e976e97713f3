namespace Nerovia.Engine;

public enum TweenClock
{
    /// <summary>Engine time, which stands still at time scale 0.</summary>
    Engine,

    /// <summary>Moves only with <see cref="Tweens.StepManual"/>.</summary>
    Manual,
}

/// <summary>
/// A change over time. It runs from the moment it is made and reads its start value when its delay is over.
/// A tween of zero length completes at its first step; one whose target is destroyed ends without a callback.
/// </summary>
public abstract class Tween : IPending
{
    public const int Forever = -1;

    // Sixty steps of 1/60 must add up to a second.
    private protected const float Tolerance = 1e-4f;

    private Ease m_Ease = Ease.OutQuad;
    private Curve? m_Curve;
    private float m_Delay;
    private int m_Loops = 1;
    private bool m_Yoyo;
    private double m_Elapsed;
    private bool m_Started;
    private Action? m_OnStart;
    private Action? m_OnUpdate;
    private Action? m_OnComplete;

    private protected Tween(object? target, float seconds)
    {
        Target = target;
        Duration = MathF.Max(seconds, 0);
        Tweens.Add(this);
    }

    /// <summary>What <see cref="Tweens.Kill"/> finds this tween by. A node or behaviour also bounds its life.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration { get; private protected set; }

    public TweenClock Clock { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Whether it has taken its first step since it was made or last run again.</summary>
    public bool HasStarted => m_Started;

    /// <summary>Ran to its end; stays true afterwards.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Completed or killed. A routine may yield the tween to wait for this.</summary>
    public bool IsDone => !IsActive;

    internal bool IsEndless => m_Loops == Forever;
    internal bool IsNested { get; set; }
    internal float TotalSeconds => m_Delay + Duration * Math.Max(m_Loops, 1);
    private bool TargetIsGone => Target is IDestroyable { IsDestroyed: true };

    /// <summary>The default is <see cref="Ease.OutQuad"/>.</summary>
    public Tween WithEase(Ease ease)
    {
        m_Ease = ease;
        return this;
    }

    public Tween WithEase(Curve? curve)
    {
        m_Curve = curve;
        return this;
    }

    public Tween WithDelay(float seconds)
    {
        m_Delay = MathF.Max(seconds, 0);
        return this;
    }

    public Tween WithTarget(object target)
    {
        Target = target;
        return this;
    }

    public Tween OnManualClock()
    {
        Clock = TweenClock.Manual;
        return this;
    }

    /// <summary>Plays <paramref name="times"/> times, each from the start.</summary>
    public Tween Repeat(int times = Forever)
    {
        m_Loops = times < 0 ? Forever : Math.Max(times, 1);
        return this;
    }

    /// <summary>Plays <paramref name="times"/> times, every second one backwards.</summary>
    public Tween Yoyo(int times = Forever)
    {
        m_Yoyo = true;
        return Repeat(times);
    }

    /// <summary>Called when the delay is over, before the start value is read.</summary>
    public Tween OnStart(Action? action)
    {
        m_OnStart += action;
        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        m_OnUpdate += action;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        m_OnComplete += action;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    /// <summary>
    /// Runs it again from its start, as a tween made now with the same settings and callbacks would: it reads its start
    /// value anew when its delay is over, and steps after the tweens made before. Whether it was over or not, it makes
    /// nothing, so that what is run again and again, as a counter at every arrival, makes no garbage.
    /// </summary>
    public Tween Rerun()
    {
        if (IsNested || this is Sequence)
            throw new InvalidOperationException("A sequence, and a tween in one, are made anew to run again.");
        (m_Elapsed, m_Started, IsActive, IsComplete) = (0, false, true, false);
        Tweens.Relist(this);
        return this;
    }

    /// <summary>Runs it again from its start, as <see cref="Rerun()"/> does, over another length.</summary>
    public Tween Rerun(float seconds)
    {
        Rerun();
        Duration = MathF.Max(seconds, 0);
        return this;
    }

    /// <summary>
    /// Stops it before its first step, to be run later with <see cref="Rerun()"/>: what is shown in mid-battle can so be
    /// made behind the loading screen.
    /// </summary>
    public Tween Stopped()
    {
        Kill();
        return this;
    }

    /// <summary>Ends the tween where it stands, or at its end with <paramref name="complete"/>. Harmless when over.</summary>
    public virtual void Kill(bool complete = false)
    {
        if (complete)
            Complete();
        IsActive = false;
    }

    /// <summary>Jumps to the end and calls back. Tweens that the callbacks start are completed too; endless ones run on.</summary>
    public void Complete() => Tweens.CompleteWithFollowers(this);

    internal void Advance(float seconds)
    {
        if (!IsPaused)
            Seek(m_Elapsed + seconds);
        else if (TargetIsGone)
            Kill();
    }

    /// <summary>Poses the tween at a time since its creation.</summary>
    internal void Seek(double elapsed)
    {
        m_Elapsed = elapsed;
        if (TargetIsGone)
            Kill();
        if (!IsActive || elapsed < m_Delay - Tolerance)
            return;
        try
        {
            Pose(Math.Max(elapsed - m_Delay, 0));
        }
        catch (Exception error)
        {
            Kill();
            Log.Exception(error);
        }
    }

    private protected float Eased(float progress) => m_Curve?.Evaluate(progress) ?? m_Ease.Evaluate(progress);

    private protected virtual void Begin() { }

    private protected abstract void Apply(float progress);

    private void Pose(double time)
    {
        if (!m_Started)
        {
            m_Started = true;
            Log.Guard(m_OnStart);
            if (!IsActive)
                return;
            Begin();
        }
        bool done = Duration == 0 || !IsEndless && time >= Duration * m_Loops - Tolerance;
        long loop = done ? Math.Max(m_Loops, 1) - 1 : (long)(time / Duration);
        float progress = done ? 1 : (float)(time / Duration - loop);
        Apply(m_Yoyo && loop % 2 == 1 ? 1 - progress : progress);
        Log.Guard(m_OnUpdate);
        if (!done || !IsActive)
            return;
        IsActive = false;
        IsComplete = true;
        Log.Guard(m_OnComplete);
    }
}

/// <summary>Reads a start value once, then hands it and the eased progress to <paramref name="apply"/>.</summary>
internal sealed class ValueTween<T>(object? target, float seconds, Func<T> start, Action<T, float> apply)
    : Tween(target, seconds)
{
    private T m_From = default!;

    private protected override void Begin() => m_From = start();

    private protected override void Apply(float progress) => apply(m_From, Eased(progress));
}
