namespace Nerovia.Engine;

/// <summary>Engine time. Every frame is one step long, however long the machine takes over it.</summary>
public static class Time
{
    public const int FramesPerSecond = 60;

    /// <summary>The length of a frame in real time, and of a fixed step in scaled time.</summary>
    public const float Step = 1f / FramesPerSecond;

    private static float s_FixedStepsOwed;

    /// <summary>The speed of scaled time, from the next frame on; 0 stops it.</summary>
    public static float Scale { get; set; } = 1;

    public static float DeltaTime { get; private set; }
    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the start.</summary>
    public static double Now { get; private set; }

    /// <summary>Unscaled seconds since the start.</summary>
    public static double RealTime => (double)FrameCount / FramesPerSecond;

    /// <summary>Begins a frame and returns the number of fixed steps that fall into it.</summary>
    internal static int Advance()
    {
        FrameCount++;
        DeltaTime = Step * Scale;
        Now += (double)Scale / FramesPerSecond;
        s_FixedStepsOwed += Scale;
        int steps = (int)s_FixedStepsOwed;
        s_FixedStepsOwed -= steps;
        return steps;
    }

    internal static void Reset() => (Scale, DeltaTime, FrameCount, Now, s_FixedStepsOwed) = (1, Step, 0, 0, 0);
}
