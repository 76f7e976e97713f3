using System.Collections;

namespace Nerovia.Engine;

/// <summary>
/// A piece of logic on a <see cref="Engine.Node"/>. Its life: create (when the node is first active), enable, start
/// (before its first update), updates, disable, destroy. An exception in any step is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : IDestroyable
{
    private bool m_Enabled = true;
    private bool m_Finishing;

    public Node Node { get; internal set; } = null!;
    public bool IsDestroyed { get; private set; }

    /// <summary>True between the enable step and the disable step.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    /// <summary>True from the creation step on; until then the loader may still be filling fields.</summary>
    public bool IsCreated { get; private set; }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            m_Enabled = value;
            SyncEnabled();
        }
    }

    internal bool IsStarted { get; private set; }

    /// <summary>The update lists that hold this behaviour.</summary>
    internal Behaviours.Phases Listed { get; set; }

    /// <summary>Routines belong to the epoch in which they started, so a new epoch ends them all.</summary>
    internal int RoutineEpoch { get; private set; }

    /// <summary>Runs the routine's first step now. It ends when this behaviour is destroyed or its node deactivated.</summary>
    public Routine StartRoutine(IEnumerator steps) => Routine.Start(steps, this);

    public void StopAllRoutines() => RoutineEpoch++;

    /// <summary>Destroys this behaviour at once and leaves its node.</summary>
    public void Remove()
    {
        Enabled = false;
        Finish();
        Node.RemoveBehaviour(this);
    }

    public override string ToString() => $"{GetType().Name} on {Node}";

    /// <summary>
    /// Called as the scene that holds it loads, when it does not run yet, to build ahead what enabling it would
    /// otherwise build in the frame that switches it on.
    /// </summary>
    internal virtual void Ready() { }

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnStart() { }

    /// <summary>Runs once for every <see cref="Time.Step"/> of scaled time.</summary>
    protected virtual void OnFixedUpdate() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnFocus(bool focused) { }

    protected virtual void OnQuit() { }

    internal void CreateIfDue()
    {
        if (IsCreated || m_Finishing || !Node.ActiveInHierarchy)
            return;
        IsCreated = true;
        Guard(static self => self.OnCreate());
    }

    internal void SyncEnabled()
    {
        bool running = IsCreated && m_Enabled && !m_Finishing && Node.ActiveInHierarchy;
        if (running == IsActiveAndEnabled)
            return;
        IsActiveAndEnabled = running;
        Node.HierarchyVersion++;
        if (running)
            Behaviours.Enlist(this);
        Guard(running ? static self => self.OnEnable() : static self => self.OnDisable());
    }

    internal void Run(Behaviours.Phases phase)
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Guard(static self => self.OnStart());
        }
        if (!IsActiveAndEnabled)
            return;
        if (phase == Behaviours.Phases.FixedUpdate)
            Guard(static self => self.OnFixedUpdate());
        else if (phase == Behaviours.Phases.Update)
            Guard(static self => self.OnUpdate());
        else if (phase == Behaviours.Phases.LateUpdate)
            Guard(static self => self.OnLateUpdate());
    }

    internal void Finish()
    {
        if (m_Finishing)
            return;
        m_Finishing = true;
        if (IsCreated)
            Guard(static self => self.OnDestroy());
        IsDestroyed = true;
    }

    internal void NotifyFocus(bool focused) => Guard(self => self.OnFocus(focused));

    internal void NotifyQuit() => Guard(static self => self.OnQuit());

    private void Guard(Action<Behaviour> step)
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
}
