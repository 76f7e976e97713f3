namespace Nerovia.Engine;

/// <summary>Shows a node for the length of the clip; until then it is hidden. Without a length it stays shown.</summary>
public sealed class ActivationClip : Clip
{
    [MainValue]
    public required Node Target;

    protected override void OnPrepare() => Target.Active = false;

    protected override void OnStart() => Target.Active = true;

    protected override void OnStop() => Target.Active = For is null;
}

/// <summary>Plays <see cref="Keyframes"/> in the clip's own time, and leaves the last pose standing.</summary>
public sealed class KeyframesClip : Clip, IContentChecked
{
    /// <summary>Where the paths of the keys start.</summary>
    public required Node Target;

    public required Keyframes Keys;

    private BoundKeyframes? m_Bound;

    public void Check(ContentCheck check)
    {
        check.Require(For > 0, "keyframes need a length, given as 'For'");
        OnPrepare();
    }

    protected override void OnPrepare() => m_Bound ??= Keys.Bind(Target, Duration);

    protected override void OnFrame(float time) => m_Bound?.Apply(time);
}

/// <summary>Starts a sound. With a length it fades out at the clip's end; without, it plays on.</summary>
public sealed class SoundClip : Clip
{
    [MainValue]
    public required Sound Event;

    private SoundInstance m_Instance;

    protected override void OnStart() => m_Instance = Audio.Start(Event.Path);

    protected override void OnStop()
    {
        if (For is not null)
            m_Instance.Stop();
        m_Instance.Release();
    }
}
