using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Engine time. Every frame is one step long, however long the machine takes over it.</summary>
public static class Time
{
    public const int FramesPerSecond = 60;

    /// <summary>The length of a frame in real time, and of a fixed step in scaled time.</summary>
    public const float Step = 1f / FramesPerSecond;

    private static readonly RuntimeLocal<Clock> s_Clock = new(() => new());

    /// <summary>The speed of scaled time, from the next frame on; 0 stops it.</summary>
    public static float Scale
    {
        get => s_Clock.Value.Scale;
        set => s_Clock.Value.Scale = value;
    }

    public static float DeltaTime => s_Clock.Value.DeltaTime;
    public static int FrameCount => s_Clock.Value.FrameCount;

    /// <summary>Scaled seconds since the start.</summary>
    public static double Now => s_Clock.Value.Now;

    /// <summary>Unscaled seconds since the start.</summary>
    public static double RealTime => (double)FrameCount / FramesPerSecond;

    /// <summary>Begins a frame and returns the number of fixed steps that fall into it.</summary>
    internal static int Advance()
    {
        var clock = s_Clock.Value;
        clock.FrameCount++;
        clock.DeltaTime = Step * clock.Scale;
        clock.Now += (double)clock.Scale / FramesPerSecond;
        clock.FixedStepsOwed += clock.Scale;
        int steps = (int)clock.FixedStepsOwed;
        clock.FixedStepsOwed -= steps;
        return steps;
    }

    internal static void Reset() => s_Clock.Value = new() { DeltaTime = Step };

    private sealed class Clock
    {
        public float Scale = 1;
        public float DeltaTime;
        public int FrameCount;
        public double Now;
        public float FixedStepsOwed;
    }
}
