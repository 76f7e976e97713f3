using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>The engine's life and the order of its frame. A host starts it, steps it and draws what it shows.</summary>
public static class Runtime
{
    private static readonly RuntimeLocal<bool> s_QuitRequested = new(() => false);

    /// <summary>
    /// Set once the game wants to end; the host then calls <see cref="Stop"/>, which clears it. A quit asked for before
    /// the start, as a stop signal in the first moments of the process, holds for the start.
    /// </summary>
    public static bool QuitRequested
    {
        get => s_QuitRequested.Value;
        private set => s_QuitRequested.Value = value;
    }

    /// <summary>
    /// Raised by <see cref="Stop"/> after the last object has gone, so that static state can be dropped: that of the
    /// runtime that stops, when it is a <see cref="RuntimeLocal{T}"/>. Its listeners are the process's.
    /// </summary>
    public static event Action? Stopped;

    public static void Start(HostInfo host)
    {
        Host.Attach(host);
        Time.Reset();
        MainThread.Claim();
        Preferences.Load();
        Assets.Reset();
    }

    public static void Step()
    {
        // A frame runs under the runtime's own context, which a host's or a test runner's may have taken the place of.
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Own);
        try
        {
            StepFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    private static void StepFrame()
    {
        int fixedSteps = Time.Advance();
        Input.BeginFrame();
        MainThread.RunPosted();
        AssetHandle.CompleteDue();
        Behaviours.StartNew();
        Pointer.Update();
        for (int i = 0; i < fixedSteps; i++)
            Behaviours.FixedUpdate();
        Behaviours.Update();
        Tweens.Step(TweenClock.Engine, Time.DeltaTime);
        Routine.ResumeDue();
        Behaviours.StartNew();
        Conversion.UpdateWorld();
        Behaviours.LateUpdate();
        Routine.ResumeAtEndOfFrame();
        Node.DestroyDoomed();
        Layout.Update();
        GlyphAtlas.Trim();
        Audio.Step(Time.Step);
    }

    public static void SetFocus(bool focused) => Scenes.Broadcast(behaviour => behaviour.NotifyFocus(focused));

    public static void Quit() => QuitRequested = true;

    /// <summary>Tells every behaviour that the game ends, then takes everything down.</summary>
    public static void Stop()
    {
        Scenes.Broadcast(behaviour => behaviour.NotifyQuit());
        Scenes.UnloadAll();
        Conversion.DisposeWorld();
        Preferences.Save();
        Routine.StopAll();
        Tweens.Clear();
        Audio.Clear();
        AssetHandle.DropPending();
        Behaviours.Clear();
        Input.Reset();
        Pointer.Reset();
        Fonts.Style = FontStyle.Normal;
        Log.Guard(Stopped);
        QuitRequested = false;
        MainThread.Release();
    }
}
