namespace Nerovia;

/// <summary>The frame rate, averaged over an interval.</summary>
public sealed class FpsCounter
{
    private int m_Frames;
    private float m_Accumulator;
    private float m_TimeLeft;

    public FpsCounter(float updateInterval) => UpdateInterval = updateInterval;

    public float CurrentFps { get; private set; }

    /// <summary>Setting it starts the measurement afresh; a value that is not positive is refused.</summary>
    public float UpdateInterval
    {
        get;
        set
        {
            if (value > 0)
                (field, CurrentFps, m_Frames, m_Accumulator, m_TimeLeft) = (value, 0, 0, 0, 0);
            else
                Log.Error("Update interval is invalid.");
        }
    }

    /// <summary>Counts one frame.</summary>
    public void Update(float realElapseSeconds)
    {
        m_Frames++;
        m_Accumulator += realElapseSeconds;
        m_TimeLeft -= realElapseSeconds;
        if (m_TimeLeft > 0)
            return;
        CurrentFps = m_Accumulator > 0 ? m_Frames / m_Accumulator : 0;
        (m_Frames, m_Accumulator) = (0, 0);
        m_TimeLeft += UpdateInterval;
    }
}
