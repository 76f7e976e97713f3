using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>
/// The slowest frames of a new player's first minutes, in a fresh process: the step, the draw list and the pixels that it
/// needs, but not the device. The first seconds pass at their real pace, as the game prepares itself meanwhile.
/// </summary>
internal sealed class HitchBench : Bench
{
    private const string Road = "first-run";
    private const int PacedFrames = 8 * Time.FramesPerSecond;
    private const int FramesShown = 10;

    private readonly List<(double Milliseconds, double Second, bool Covered)> m_Frames = [];

    /// <summary>What the process allocated during the frames in play, and the gen 0 collections in them.</summary>
    private long m_PlayBytes;
    private int m_PlayCollections;
    private readonly DrawList m_List = new();

    /// <summary>The slowest making of a level's world, and the last world seen.</summary>
    private double m_WorldMs;
    private World? m_World;
    private readonly Pacer m_Pacer = new();

    protected override void Run()
    {
        Drive.Run(
            Options with
            {
                Step = TimeFrame,
            },
            () =>
            {
                // As the game's own loop does, which reads the content ahead while its window opens.
                Assets.ParseInBackground().Forget();
                Game.ReadContentAhead();
                Drive.Step();
                Art.PrepareInBackground().Forget();
                BattleWorld.PrepareAhead().Forget();
                Drive.Play(Road);
            }
        );
        foreach (var (milliseconds, second, covered) in m_Frames.OrderDescending().Take(FramesShown))
            Console.WriteLine($"{milliseconds, 6:0} ms at {second, 6:0.0} s{(covered ? ", while loading" : "")}");
        double[] open = [.. m_Frames.Where(frame => !frame.Covered).Select(frame => frame.Milliseconds)];
        Report("frames", m_Frames.Count);
        Report("over33", open.Count(milliseconds => milliseconds > 33));
        Report("over50", open.Count(milliseconds => milliseconds > 50));
        Report("worstMs", open.Max());
        Report("worstLoadingMs", m_Frames.Where(frame => frame.Covered).Max(frame => frame.Milliseconds));
        Report("worstWorldMs", m_WorldMs);
        Report("bytesPerStep", m_PlayBytes / Math.Max(open.Length, 1));
        Report("collections", m_PlayCollections);
    }

    private void TimeFrame()
    {
        if (m_Frames.Count < PacedFrames)
            m_Pacer.WaitForSteps(1);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        Runtime.Step();
        Frame.Draw(m_List);
        foreach (ref readonly var batch in m_List.Batches)
            _ = batch.State.Texture?.Pixels;
        if (World.Default is { } world && world != m_World)
            (m_World, m_WorldMs) = (world, Math.Max(m_WorldMs, world.SystemsMadeIn.TotalMilliseconds));
        bool covered = !Game.IsLaunched || Game.Splash.Node.Active || Game.HUD.Loading.IsInLoading;
        m_Frames.Add((Stopwatch.GetElapsedTime(start).TotalMilliseconds, Time.RealTime, covered));
        if (!covered)
        {
            m_PlayBytes += GC.GetTotalAllocatedBytes(precise: true) - allocated;
            m_PlayCollections += GC.CollectionCount(0) - collections;
        }
    }
}
