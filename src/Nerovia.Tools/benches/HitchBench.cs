using System.Diagnostics;
using System.Runtime;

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

    /// <summary>Looking up pixels that are there takes far less; more is pixels being made.</summary>
    private const double ArtWaitMs = 0.5;

    /// <summary>A battle that has been on this long has settled: its units are made and its buffers have grown.</summary>
    private const int SettlingFrames = 10 * Time.FramesPerSecond;

    private readonly List<(double Milliseconds, double Second, bool Covered)> m_Frames = [];

    /// <summary>The slowest frame before the game was launched and its splash gone, and the slowest behind a level's curtain.</summary>
    private double m_BootMs;
    private double m_CurtainMs;

    /// <summary>What the process allocated during the frames in play, and the gen 0 collections in them.</summary>
    private long m_PlayBytes;
    private int m_PlayCollections;

    /// <summary>The time that frames in play waited for pixels that were not ready, which the loading was to have made.</summary>
    private double m_ArtInPlayMs;
    private int m_ArtInPlayFrames;

    /// <summary>
    /// The methods that the main thread stopped to compile, behind the loading screen and in play: counts, which a busy
    /// machine does not move as it moves milliseconds.
    /// </summary>
    private long m_CompiledLoading;
    private long m_CompiledInPlay;

    /// <summary>The same for the frames in play of a battle that has settled, and how many they were.</summary>
    private long m_SettledBytes;

    /// <summary>The part of them that the main thread allocated, the rest being the workers' and the painters'.</summary>
    private long m_SettledMainBytes;
    private int m_SettledCollections;
    private int m_SettledFrames;
    private Battle? m_Fought;
    private int m_FoughtFrames;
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
                GameLoop.CompileAhead("hitch.profile");
                Assets.ParseInBackground().Forget();
                Game.ReadContentAhead();
                Drive.Step();
                Art.PrepareInBackground().Forget();
                BattleWorld.PrepareAhead().Forget();
                GameLoop.PrecompileAhead().Forget();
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
        Report("worstBootMs", m_BootMs);
        Report("worstCurtainMs", m_CurtainMs);
        Report("worstWorldMs", m_WorldMs);
        Report("artInPlayMs", m_ArtInPlayMs);
        Report("artInPlayFrames", m_ArtInPlayFrames);
        Report("compiledLoading", m_CompiledLoading);
        Report("compiledInPlay", m_CompiledInPlay);
        Report("bytesPerStep", m_PlayBytes / Math.Max(open.Length, 1));
        Report("collections", m_PlayCollections);
        Report("settledFrames", m_SettledFrames);
        Report("settledBytesPerStep", m_SettledBytes / Math.Max(m_SettledFrames, 1));
        Report("settledMainBytesPerStep", m_SettledMainBytes / Math.Max(m_SettledFrames, 1));
        Report("settledCollections", m_SettledCollections);
    }

    private void TimeFrame()
    {
        if (m_Frames.Count < PacedFrames)
            m_Pacer.WaitForSteps(1);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long allocatedHere = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        long start = Stopwatch.GetTimestamp();
        Runtime.Step();
        Frame.Draw(m_List);
        long painting = Stopwatch.GetTimestamp();
        foreach (ref readonly var batch in m_List.Batches)
            _ = batch.State.Texture?.Pixels;
        double paintedMs = Stopwatch.GetElapsedTime(painting).TotalMilliseconds;
        // Taken before the bench looks at the game, whose searches for its services would count as the frame's.
        double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        long bytesHere = GC.GetAllocatedBytesForCurrentThread() - allocatedHere;
        collections = GC.CollectionCount(0) - collections;
        compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;
        if (World.Default is { } world && world != m_World)
            (m_World, m_WorldMs) = (world, Math.Max(m_WorldMs, world.SystemsMadeIn.TotalMilliseconds));
        bool booting = !Game.IsLaunched || Game.Splash.Node.Active;
        bool covered = booting || Game.HUD.Loading.IsInLoading;
        m_Frames.Add((milliseconds, Time.RealTime, covered));
        if (booting)
            m_BootMs = Math.Max(m_BootMs, milliseconds);
        else if (covered)
            m_CurtainMs = Math.Max(m_CurtainMs, milliseconds);
        if (covered)
        {
            m_CompiledLoading += compiled;
            return;
        }
        m_CompiledInPlay += compiled;
        m_PlayBytes += bytes;
        if (paintedMs > ArtWaitMs)
            (m_ArtInPlayMs, m_ArtInPlayFrames) = (m_ArtInPlayMs + paintedMs, m_ArtInPlayFrames + 1);
        m_PlayCollections += collections;
        if (Battle.Current is not { IsStarted: true } battle)
            return;
        if (battle != m_Fought)
            (m_Fought, m_FoughtFrames) = (battle, 0);
        if (++m_FoughtFrames <= SettlingFrames)
            return;
        m_SettledFrames++;
        m_SettledBytes += bytes;
        m_SettledMainBytes += bytesHere;
        m_SettledCollections += collections;
    }
}
