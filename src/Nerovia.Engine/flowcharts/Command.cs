using System.Collections;

namespace Nerovia.Engine;

/// <summary>
/// One line of a script: <c>- Wait: 2</c>, or with a lower-case key a speaker's words. It must call
/// <see cref="Continue"/>, inside <see cref="OnEnter"/> or later. One that throws is logged and the script goes on.
/// </summary>
public abstract class Command : IContentReadable<Command>
{
    /// <summary>The flowchart in which the command is written.</summary>
    protected Flowchart Flowchart { get; private set; } = null!;

    /// <summary>
    /// What hands on after a tween, routine or load. It is made with the command, as its script is read, rather than at
    /// each entry in mid-battle.
    /// </summary>
    private Continuation m_Continuation;

    protected Command() => m_Continuation = new Continuation(this);

    public static Command? Read(ContentValue value, ContentReader reader)
    {
        var line = value is ContentMap { Entries.Count: 1 } map ? map.Entries.GetAt(0) : default;
        var command = line.Key is [>= 'a' and <= 'z', ..] and not "type"
            ? Say.Read(line.Key, line.Value, reader)
            : reader.ReadObject<Command>(value);
        command?.Flowchart = reader.Node?.Get<Flowchart>()!;
        return command;
    }

    internal void Enter(Flowchart flowchart)
    {
        Flowchart = flowchart;
        try
        {
            OnEnter();
        }
        catch (Exception error)
        {
            Log.Exception(error);
            Continue();
        }
    }

    internal void Exit()
    {
        // Not through Log.Guard, whose delegate a command's every exit would make.
        try
        {
            OnExit();
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    internal void ReadyAhead(Flowchart flowchart)
    {
        Flowchart = flowchart;
        Log.Guard(OnReadyAhead);
    }

    protected abstract void OnEnter();

    /// <summary>Runs when the script goes on, and when the flowchart is stopped or destroyed on this command.</summary>
    protected virtual void OnExit() { }

    /// <summary>
    /// Makes, hidden, what the command would make as it runs, for a script that is readied behind a loading screen
    /// before it is played in mid-battle.
    /// </summary>
    protected virtual void OnReadyAhead() { }

    /// <summary>Hands on to the next command. A second call, or one after the flowchart's end, does nothing.</summary>
    protected void Continue() => Flowchart.Continue(this, null);

    /// <summary>Runs other commands, and then the next one.</summary>
    protected void ContinueThrough(List<Command> commands) => Flowchart.Continue(this, commands);

    /// <summary>Continues when a tween, routine or load is over, however it ends; at once without <paramref name="wait"/>.</summary>
    protected void ContinueAfter(IPending pending, bool wait = true)
    {
        // One from an earlier entry that still waits, as on a flowchart that was stopped, goes on waiting with its own.
        if (!m_Continuation.IsIdle)
            m_Continuation = new Continuation(this);
        Flowchart.HandingOn.Start(m_Continuation.Await(wait ? pending : null));
    }

    /// <summary>A routine's steps that wait for what is pending, if anything, and then continue the command.</summary>
    private sealed class Continuation(Command command) : IEnumerator
    {
        private IPending? m_Pending;
        private bool m_Waited;

        public bool IsIdle { get; private set; } = true;

        public object? Current => m_Pending;

        public Continuation Await(IPending? pending)
        {
            (m_Pending, m_Waited, IsIdle) = (pending, false, false);
            return this;
        }

        public bool MoveNext()
        {
            if (m_Pending is not null && !m_Waited)
                return m_Waited = true;
            m_Pending = null;
            command.Continue();
            // Only now: the command may be entered again while it hands on, and must not take these steps from under it.
            IsIdle = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}

/// <summary>A command that does its work and goes straight on.</summary>
public abstract class InstantCommand : Command
{
    protected abstract void Run();

    protected sealed override void OnEnter()
    {
        Run();
        Continue();
    }
}

/// <summary>A command written as a routine. The script goes on when that ends or fails.</summary>
public abstract class RoutineCommand : Command
{
    /// <summary>Off, the script goes on at once while the routine runs beside it.</summary>
    public bool WaitUntilFinished = true;

    protected abstract IEnumerator Run();

    protected sealed override void OnEnter() => ContinueAfter(Flowchart.Running.Start(Run()), WaitUntilFinished);
}
