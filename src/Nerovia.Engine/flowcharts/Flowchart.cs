namespace Nerovia.Engine;

/// <summary>
/// A story script. It starts by itself at its first update, runs on engine time, and destroys its node when the script
/// is over, which is the only sign that it has finished.
/// </summary>
public sealed class Flowchart : Behaviour, IContentChecked
{
    // No story does this much without a pause; a block that calls itself would hang the game.
    private const int MaxCommandsAtOnce = 10_000;

    [MainValue]
    public List<Command> Script = [];

    /// <summary>Further scripts, run by <see cref="Call"/>.</summary>
    public Dictionary<string, List<Command>> Blocks = [];

    public OrderedDictionary<string, Variable> Variables = [];

    private readonly Stack<Command> m_Upcoming = [];

    private readonly List<(ContentLocation Location, Func<string?> Find)> m_Doubts = [];
    private Command? m_Current;
    private bool m_Started;
    private bool m_Advancing;
    private bool m_Over;

    /// <summary>The inert flowchart of a template. Variables set on it are copied by <see cref="Instantiate"/>.</summary>
    public static Flowchart Of(Template template) => template.Prototype.Require<Flowchart>();

    public static Flowchart Instantiate(Template template, Node? parent = null)
    {
        var flowchart = template.Instantiate<Flowchart>(parent);
        foreach (var (name, variable) in Of(template).Variables)
        {
            if (variable.WasAssigned)
                flowchart.Set(name, variable.Get());
        }
        return flowchart;
    }

    /// <exception cref="ContentException">There is no such variable.</exception>
    public Variable GetVariable(string name) =>
        Variables.GetValueOrDefault(name) ?? throw new ContentException($"{Node} has no variable '{name}'");

    public void Set(string name, object? value) => GetVariable(name).Set(value);

    /// <summary>Ends the script where it stands.</summary>
    public void Stop()
    {
        Abandon();
        Node.Destroy();
    }

    public void Check(ContentCheck check)
    {
        foreach (var (location, find) in m_Doubts)
        {
            if (find() is { } fault)
                ContentFaults.Report(location, fault);
        }
    }

    /// <summary>Notes something that can only be checked once the whole flowchart has been read.</summary>
    internal void CheckLater(ContentValue at, Func<string?> findFault) => m_Doubts.Add((at.Location, findFault));

    /// <summary>Leaves a command and goes on, first through <paramref name="detour"/>. Only the current one may.</summary>
    internal void Continue(Command command, List<Command>? detour)
    {
        if (command != m_Current)
            return;
        LeaveCurrent();
        Schedule(detour);
        Advance();
    }

    /// <summary>
    /// Has other cores paint the faces that the script's lines show, before the lines come to show them. A script begins
    /// by doing so, and one that waits to be played can do so earlier, behind a loading screen.
    /// </summary>
    public void PaintFacesAhead()
    {
        // Walked by index: a scene's script, readied behind the loading screen, asks again as it is first switched on.
        PaintFacesAhead(Script);
        foreach (var block in Blocks.Values)
            PaintFacesAhead(block);
    }

    private static void PaintFacesAhead(List<Command> commands)
    {
        for (int i = 0; i < commands.Count; i++)
            if (commands[i] is Say say)
                Texture.PaintAhead(say.ShownPortrait);
    }

    /// <summary>
    /// Makes what the script's commands show, hidden, for a script that waits to be played behind a loading screen, as
    /// the dialogs that its lines are shown in: they then take it instead of making it in mid-battle.
    /// </summary>
    public void ReadyAhead()
    {
        // The script and its blocks wait on one stack, which would otherwise grow as the script begins.
        m_Upcoming.EnsureCapacity(Script.Count + Blocks.Values.Sum(block => block.Count));
        int routines = 0;
        foreach (var command in Blocks.Values.Prepend(Script).SelectMany(commands => commands))
        {
            command.ReadyAhead(this);
            // Two take turns, as a routine that ends lets the next command begin while it is still listed; and one that
            // the script does not wait for may run beside them.
            if (command is RoutineCommand routine)
                routines = Math.Max(routines, 2) + (routine.WaitUntilFinished ? 0 : 1);
        }
        HandingOn.Ready(2);
        Running.Ready(routines);
    }

    /// <summary>
    /// The routines that hand on after a command's wait, which nothing else waits on. One that hands on enters the next
    /// command while it still runs, so a script that waits command after command takes turns with two. They are the
    /// flowchart's, never a command's, which the copies of its template share.
    /// </summary>
    internal SpareRoutines HandingOn => m_HandingOn ??= new(this);

    private SpareRoutines? m_HandingOn;

    /// <summary>
    /// The routines that run the steps of a command written as one. What hands on waits on the routine only until it has
    /// ended, and the next command is entered only after that, so a routine that has ended runs the next one's steps.
    /// </summary>
    internal SpareRoutines Running => m_Running ??= new(this);

    private SpareRoutines? m_Running;

    protected override void OnCreate() => PaintFacesAhead();

    protected override void OnUpdate()
    {
        if (m_Started)
            return;
        m_Started = true;
        Schedule(Script);
        Advance();
    }

    protected override void OnDestroy() => Abandon();

    private void Schedule(List<Command>? commands)
    {
        for (int i = (commands?.Count ?? 0) - 1; i >= 0; i--)
            m_Upcoming.Push(commands![i]);
    }

    // A command that continues inside its enter comes back here, and is picked up by the loop that is already running.
    private void Advance()
    {
        if (m_Advancing)
            return;
        m_Advancing = true;
        for (int entered = 0; m_Current is null && !m_Over; entered++)
        {
            if (entered == MaxCommandsAtOnce)
                Log.Error($"{Node} runs in a circle without waiting");
            if (entered < MaxCommandsAtOnce && m_Upcoming.TryPop(out m_Current))
                m_Current?.Enter(this);
            else
                Stop();
        }
        m_Advancing = false;
    }

    private void Abandon()
    {
        m_Over = true;
        LeaveCurrent();
    }

    private void LeaveCurrent()
    {
        var leaving = m_Current;
        m_Current = null;
        leaving?.Exit();
    }
}
