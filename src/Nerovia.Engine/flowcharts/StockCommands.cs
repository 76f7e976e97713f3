using System.Collections;

namespace Nerovia.Engine;

public sealed class WaitCommand : RoutineCommand
{
    [MainValue]
    public required Operand<float> Seconds;

    private OneStep m_Steps;

    /// <summary>The last pause yielded, which holds no state: a wait of as many seconds yields it again.</summary>
    private Wait? m_Pause;

    public WaitCommand() => m_Steps = new(Pause);

    protected override IEnumerator Run() => (m_Steps.IsIdle ? m_Steps : m_Steps = new(Pause)).Begin();

    protected override void OnReadyAhead()
    {
        if (Seconds.IsConstant)
            Pause();
    }

    private Wait Pause()
    {
        float seconds = Seconds;
        return m_Pause is { } pause && pause.Duration == seconds ? pause : m_Pause = Wait.Seconds(seconds);
    }
}

/// <summary>
/// The steps of a command that takes one step, which gives what it then waits on, and ends: made with the command and
/// begun again at each entry, as a script in mid-battle runs line after line. An entry while they still run, as on a
/// script stopped in them, makes its own.
/// </summary>
internal sealed class OneStep(Func<object> step) : IEnumerator
{
    private bool m_Taken;

    public bool IsIdle { get; private set; } = true;

    public object? Current { get; private set; }

    public OneStep Begin()
    {
        (m_Taken, Current, IsIdle) = (false, null, false);
        return this;
    }

    public bool MoveNext()
    {
        // A step that fails leaves them taken, as an iterator would end: the next entry makes its own.
        if (!m_Taken)
        {
            Current = step();
            return m_Taken = true;
        }
        (Current, IsIdle) = (null, true);
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>Runs one of the flowchart's blocks and comes back.</summary>
public sealed class Call : Command, IContentChecked
{
    [MainValue]
    public required string Block;

    public void Check(ContentCheck check) =>
        check.Require(Flowchart.Blocks.ContainsKey(Block), $"there is no block '{Block}'");

    protected override void OnEnter() => ContinueThrough(Flowchart.Blocks[Block]);
}

/// <summary>Takes <see cref="Then"/> when the value passes every test that is given; with none, when it is true.</summary>
public sealed class If : Command
{
    public required Operand<object> Value;
    public Operand<object> Is;
    public Operand<float> Above;
    public Operand<float> Below;
    public List<Command> Then = [];
    public List<Command> Else = [];

    protected override void OnEnter() => ContinueThrough(Holds(Value.Value) ? Then : Else);

    private bool Holds(object? value)
    {
        if (!Is.IsGiven && !Above.IsGiven && !Below.IsGiven)
            return value is true;
        return (!Is.IsGiven || Equals(Widen(value), Widen(Is.Value)))
            && (!Above.IsGiven || Variable.As<float>(value) > Above.Value)
            && (!Below.IsGiven || Variable.As<float>(value) < Below.Value);
    }

    private static object? Widen(object? value) => value is int or float ? Variable.As<double>(value) : value;
}

/// <summary>Gives a variable a new value, or adds to its number.</summary>
public sealed class SetVariable : InstantCommand, IContentChecked
{
    public required string Name;
    public Operand<object> To;
    public Operand<double> Add;

    public void Check(ContentCheck check) =>
        check.Require(Flowchart.Variables.ContainsKey(Name), $"there is no variable '{Name}'");

    protected override void Run()
    {
        var variable = Flowchart.GetVariable(Name);
        variable.Set(To.IsGiven ? To.Value : Variable.As<double>(variable.Get()) + Add.Value);
    }
}

public sealed class SetActiveCommand : InstantCommand
{
    [MainValue]
    public required Operand<Node> Target;
    public Operand<bool> Active = true;

    protected override void Run() => Target.Value.Active = Active;
}

/// <summary>Destroys a node; without one the flowchart itself, which ends the script early.</summary>
public sealed class DestroyCommand : InstantCommand
{
    [MainValue]
    public Operand<Node> Target;

    protected override void Run()
    {
        var target = Target.IsGiven ? Target.Value : Flowchart.Node;
        target.Destroy();
        if (Flowchart.Node.IsWithin(target))
            Flowchart.Stop();
    }
}

/// <summary>Glides a node to a world position, to another node, or by an offset. Its depth is kept.</summary>
public sealed class MoveCommand : RoutineCommand
{
    public required Operand<Node> Target;
    public Operand<Vector3> To;
    public Operand<Node> ToNode;
    public Operand<Vector3> By;
    public Operand<float> Time = 1;
    public Ease Ease = Ease.InOutQuad;

    protected override IEnumerator Run()
    {
        Node node = Target;
        var goal =
            To.IsGiven ? To.Value
            : ToNode.IsGiven ? ToNode.Value.Position
            : node.Position;
        yield return node.TweenPosition((goal + By.Value) with { Z = node.Position.Z }, Time).WithEase(Ease);
    }
}

public sealed class PlayTimeline : RoutineCommand
{
    [MainValue]
    public required Operand<Timeline> Timeline;

    /// <summary>
    /// What a play waits on, made with the command as its script is read. The copies of a script share its commands, so
    /// a play that begins while another still waits on it waits on one of its own.
    /// </summary>
    private readonly Playing m_Playing = new();

    private OneStep m_Steps;

    public PlayTimeline() => m_Steps = new(Play);

    protected override IEnumerator Run() => (m_Steps.IsIdle ? m_Steps : m_Steps = new(Play)).Begin();

    private Playing Play()
    {
        Timeline timeline = Timeline;
        timeline.Node.Active = true;
        timeline.Play();
        return (m_Playing.IsFree ? m_Playing : new Playing()).Watch(timeline);
    }

    /// <summary>Done once its timeline has stopped playing, and then free to watch another.</summary>
    private sealed class Playing : IPending
    {
        private Timeline? m_Timeline;

        public bool IsFree => m_Timeline is null;

        public bool IsDone
        {
            get
            {
                if (m_Timeline is { IsPlaying: true })
                    return false;
                m_Timeline = null;
                return true;
            }
        }

        public Playing Watch(Timeline timeline)
        {
            m_Timeline = timeline;
            return this;
        }
    }
}
