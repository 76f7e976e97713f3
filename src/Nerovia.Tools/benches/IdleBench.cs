using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>What the player's own loop costs while the game's first screen is left alone.</summary>
internal sealed class IdleBench : Bench
{
    private const int SettleFrames = 15 * Time.FramesPerSecond;
    private const int Frames = 5 * Time.FramesPerSecond;

    protected override void Run()
    {
        using var data = new TemporaryFolder();
        VirtualDisplay.Ensure();
        using var game = new GameLoop(DesktopHost.Describe(data.Path));
        while (Time.FrameCount < SettleFrames)
            game.RunFrame();

        var (busy, start) = (Environment.CpuUsage.TotalTime, Stopwatch.GetTimestamp());
        Measure("frame", Frames, game.RunFrame);
        Report("cpuPercent", (Environment.CpuUsage.TotalTime - busy) / Stopwatch.GetElapsedTime(start) * 100);
    }
}
