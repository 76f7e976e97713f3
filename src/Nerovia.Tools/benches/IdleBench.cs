using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// What the screens cost in the window while they are left alone. "Ms" is the game's share of a frame, its step and draw
/// list; the rate and the processor's load include the device, which may well be software.
/// </summary>
internal sealed class IdleBench : Bench
{
    private const int SettleFrames = 15 * Time.FramesPerSecond;
    private const int Frames = 10 * Time.FramesPerSecond;
    private const int MaxStepsPerFrame = 4;
    private static readonly TimeSpan s_Watched = TimeSpan.FromSeconds(3);

    /// <summary>A boss level of the first chapter, with a base built by then.</summary>
    private const int Level = 10;

    private readonly DrawList m_List = new();

    protected override void Run() =>
        Drive.Run(
            Options with
            {
                Window = true,
            },
            () =>
            {
                SavePhrases.BeginAt(Level);
                LeaveAlone("login");
                Drive.Play("parts/login");
                CampaignPlayer.GoHome();
                LeaveAlone("base");
                CampaignPlayer.Click(nameof(Main.LevelMapButton));
                CampaignPlayer.Settle();
                LeaveAlone("map");
                SavePhrases.SkipStories(Level);
                SavePhrases.StartLevel(Level);
                LeaveAlone("level");
            }
        );

    private void LeaveAlone(string screen)
    {
        for (int i = 0; i < SettleFrames; i++)
            StepAndDraw();
        Measure(screen, Frames, StepAndDraw);

        var (window, pacer) = (Drive.Window!, new Pacer());
        window.Present();
        var (busy, clock, frames) = (Environment.CpuUsage.TotalTime, Stopwatch.StartNew(), 0);
        for (; clock.Elapsed < s_Watched; frames++)
        {
            int steps = pacer.WaitForSteps(MaxStepsPerFrame);
            window.IgnorePlayer();
            Drive.Step(steps);
            window.Present();
        }
        Report($"{screen}Fps", frames / clock.Elapsed.TotalSeconds);
        Report($"{screen}CpuPercent", (Environment.CpuUsage.TotalTime - busy) / clock.Elapsed * 100);
    }

    private void StepAndDraw()
    {
        Drive.Step();
        Frame.Draw(m_List);
    }
}
