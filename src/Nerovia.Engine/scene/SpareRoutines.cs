using System.Collections;

namespace Nerovia.Engine;

/// <summary>
/// The routines that a behaviour starts for steps that nothing waits on once they have ended, each run again once it has
/// ended and been let go: what the behaviour starts again and again, as a script's hand-on after each command, then makes
/// none once it has as many as run at once. They are the behaviour's own, and end with it as any routine that it starts
/// does.
/// </summary>
public sealed class SpareRoutines(Behaviour owner)
{
    private readonly List<Routine> m_Routines = new(2);

    /// <summary>Runs the steps as <see cref="Behaviour.StartRoutine"/> does, on a spare routine if there is one.</summary>
    public Routine Start(IEnumerator steps)
    {
        // By index: the first step runs at once, and may start more on this very list.
        for (int i = 0; i < m_Routines.Count; i++)
            if (m_Routines[i].CanRestart)
                return m_Routines[i].Restart(steps);
        var routine = owner.StartRoutine(steps);
        m_Routines.Add(routine);
        return routine;
    }

    /// <summary>
    /// Makes spare routines, ended, up to this many, for a behaviour readied behind a loading screen that starts them in
    /// mid-battle.
    /// </summary>
    public void Ready(int count)
    {
        m_Routines.EnsureCapacity(count);
        while (m_Routines.Count < count)
            m_Routines.Add(owner.StartRoutine(Array.Empty<object>().GetEnumerator()));
    }
}
