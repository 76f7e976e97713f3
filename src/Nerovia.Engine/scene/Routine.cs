using System.Collections;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// A running sequence of steps. It yields null (one frame), a <see cref="Wait"/>, an enumerator (run in place), or a
/// task or <see cref="IPending"/> such as another routine. An exception is logged and ends only this routine.
/// </summary>
public sealed class Routine : IPending
{
    /// <summary>Keeps rounding from stretching a wait of whole frames by one more.</summary>
    private const double Tolerance = 1e-5;

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<Routine> Running => s_State.Value.Running;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Routine> Running = [];
    }

    private readonly Stack<IEnumerator> m_Stack = [];
    private readonly Behaviour? m_Owner;
    private int m_Epoch;
    private object? m_Awaited;
    private int m_YieldFrame;
    private double m_ResumeTime;
    private bool m_Stopped;

    private Routine(IEnumerator steps, Behaviour? owner)
    {
        m_Stack.Push(steps);
        (m_Owner, m_Epoch) = (owner, owner?.RoutineEpoch ?? 0);
    }

    /// <summary>True once it has finished, failed, been stopped or lost its owner.</summary>
    public bool IsDone => m_Stopped || m_Owner is not null && (m_Owner.IsDestroyed || m_Owner.RoutineEpoch != m_Epoch);

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Runs the first step now. Without an owner the routine lives until it ends or is stopped.</summary>
    public static Routine Start(IEnumerator steps, Behaviour? owner = null)
    {
        var routine = new Routine(steps, owner);
        routine.Resume();
        if (!routine.IsDone)
            Running.Add(routine);
        return routine;
    }

    public void Stop() => m_Stopped = true;

    /// <summary>Whether it has ended and been let go, so that it may run new steps.</summary>
    public bool CanRestart => IsDone && !Running.Contains(this);

    /// <summary>
    /// Runs new steps on a routine that has ended and been let go, as one started now for the same owner would: its first
    /// step now, and the next ones after the routines started before. What a behaviour starts again and again, as each
    /// currency drop of a horde its flight, so makes nothing.
    /// </summary>
    public Routine Restart(IEnumerator steps)
    {
        if (!CanRestart)
            throw new InvalidOperationException("Only a routine that has ended and been let go runs new steps.");
        m_Stack.Clear();
        m_Stack.Push(steps);
        (m_Epoch, m_Stopped, m_Awaited, Error) = (m_Owner?.RoutineEpoch ?? 0, false, null, null);
        (m_YieldFrame, m_ResumeTime) = (0, 0);
        Resume();
        if (!IsDone)
            Running.Add(this);
        return this;
    }

    internal static void ResumeDue()
    {
        for (int i = 0; i < Running.Count; i++)
            if (
                Running[i] is var routine
                && routine.m_YieldFrame < Time.FrameCount
                && routine.m_Awaited != Wait.EndOfFrame
            )
                routine.Resume();
        Running.RemoveAll(routine => routine.IsDone);
    }

    internal static void ResumeAtEndOfFrame()
    {
        for (int i = 0, due = Running.Count; i < due; i++)
            if (Running[i].m_Awaited == Wait.EndOfFrame)
                Running[i].Resume();
    }

    internal static void StopAll()
    {
        Running.ForEach(routine => routine.Stop());
        Running.Clear();
    }

    private bool WaitIsOver() =>
        m_Awaited switch
        {
            Wait { Condition: { } condition } => condition(),
            Wait wait => Clock(wait) >= m_ResumeTime,
            IPending pending => pending.IsDone,
            Task task => task.IsCompleted,
            _ => true,
        };

    private static double Clock(Wait wait) => wait.InRealTime ? Time.RealTime : Time.Now;

    private void Resume()
    {
        try
        {
            while (!IsDone && WaitIsOver() && Advance()) { }
        }
        catch (Exception error)
        {
            (m_Stopped, Error) = (true, error);
            Log.Exception(error);
        }
    }

    /// <summary>Takes one step; false when what it yielded cannot end before the engine has moved on.</summary>
    private bool Advance()
    {
        m_Awaited = null;
        var steps = m_Stack.Peek();
        if (!steps.MoveNext())
        {
            m_Stack.Pop();
            m_Stopped |= m_Stack.Count == 0;
            return true;
        }
        if (steps.Current is IEnumerator nested)
        {
            m_Stack.Push(nested);
            return true;
        }
        (m_Awaited, m_YieldFrame) = (steps.Current, Time.FrameCount);
        if (m_Awaited is Wait wait)
            m_ResumeTime = Clock(wait) + wait.Duration - Tolerance;
        return m_Awaited is Wait { Condition: not null } or IPending or Task;
    }
}
