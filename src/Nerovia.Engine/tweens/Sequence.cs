namespace Nerovia.Engine;

/// <summary>Tweens laid out in time and run as one. It plays once, forwards; set a tween's delay before adding it.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> m_Steps = [];
    private float m_LastStart;

    internal Sequence(object? target)
        : base(target, 0) { }

    /// <summary>Starts a tween when everything added so far has ended.</summary>
    public Sequence Append(Tween tween)
    {
        m_LastStart = Duration;
        return Join(tween);
    }

    /// <summary>Starts a tween together with the one appended last.</summary>
    public Sequence Join(Tween tween) => Insert(m_LastStart, tween);

    public Sequence Insert(float atSeconds, Tween tween)
    {
        tween.IsNested = true;
        m_Steps.Add((atSeconds, tween));
        Duration = MathF.Max(Duration, atSeconds + tween.TotalSeconds);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(Tweens.After(null, seconds, null));

    public Sequence AppendCallback(Action action) => Append(Tweens.After(null, 0, action));

    public override void Kill(bool complete = false)
    {
        base.Kill(complete);
        foreach (var step in m_Steps)
            step.Tween.Kill();
    }

    private protected override void Apply(float progress)
    {
        for (int i = 0; i < m_Steps.Count && IsActive; i++)
            m_Steps[i].Tween.Seek(progress * Duration - m_Steps[i].Start);
    }
}
