using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Nerovia.Tools;

/// <summary>
/// The slowest frames of a new player's first minutes, in a fresh process: the step, the draw list and the pixels that it
/// needs, but not the device. The first seconds pass at their real pace, as the game prepares itself meanwhile.
/// </summary>
internal class HitchBench : Bench
{
    private const string Road = "first-run";
    private const int PacedFrames = 8 * Time.FramesPerSecond;
    private const int FramesShown = 10;

    /// <summary>Looking up pixels that are there takes far less; more is pixels being made.</summary>
    private const double ArtWaitMs = 0.5;

    /// <summary>A battle that has been on this long has settled: its units are made and its buffers have grown.</summary>
    private const int SettlingFrames = 10 * Time.FramesPerSecond;

    /// <summary>A settled frame that allocates more than this is listed: anything, as a settled battle is to make nothing.</summary>
    private const long HeavyFrameBytes = 0;

    private readonly List<(double Milliseconds, double Second, bool Covered)> m_Frames = [];

    /// <summary>
    /// What each frame spent, by part: the step, the draw list, the pixels, and the main thread's own CPU time in it, which
    /// falls short of the frame's when other threads held the cores; and the methods that it compiled and the collections
    /// in it. What is neither the main thread's CPU nor its time queued for a core is time that it waited for something:
    /// a lock, another thread's compiling or the runtime stopping every thread.
    /// </summary>
    private readonly List<FrameParts> m_Parts = [];

    private readonly record struct FrameParts(
        double StepMs,
        double DrawMs,
        double PaintMs,
        double CpuMs,
        double QueuedMs,
        double OthersMs,
        long Compiled,
        int Collections,
        long Bytes
    );

    /// <summary>The slowest frame before the game was launched and its splash gone, and the slowest behind a level's curtain.</summary>
    private double m_BootMs;
    private double m_CurtainMs;

    /// <summary>How many frames each curtain after the boot lasted: a load that waits longer shows in them first.</summary>
    private readonly List<int> m_Curtains = [];
    private bool m_CurtainBefore;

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

    /// <summary>
    /// What each settled frame allocated, in all: the bytes a step are mostly a few frames where something happens, as a
    /// battle's end writes the save, so the frames that allocated anything and the median tell a steady cost from those.
    /// </summary>
    private readonly List<long> m_SettledFrameBytes = [];

    /// <summary>The settled frames that allocated most, with when: what happened in them is found by the time.</summary>
    private readonly List<(long Bytes, long MainBytes, double Second)> m_SettledHeavy = [];
    private Battle? m_Fought;
    private int m_FoughtFrames;
    private readonly DrawList m_List = new();

    /// <summary>How long each level's world took to make, in order, and the last world seen.</summary>
    private readonly List<double> m_WorldsMs = [];
    private World? m_World;
    private readonly Pacer m_Pacer = new();
    private bool m_FirstScreenKept;

    /// <summary>Puts the art cache in the state whose first minutes are measured; as it is, by default.</summary>
    protected virtual void PrepareCache(string folder) { }

    protected override void Run()
    {
        PrepareCache(Checkout.At(".cache/art"));
        Drive.Run(
            Options with
            {
                Step = TimeFrame,
                WaitsForArtOverFrames = true,
            },
            () =>
            {
                // As the game's own loop does, which reads the content ahead while its window opens.
                GameLoop.CompileAhead("hitch.profile");
                Assets.ParseInBackground().Forget();
                Game.ReadContentAhead();
                Audio.Preload();
                Drive.Step();
                Art.PrepareInBackground().Forget();
                BattleWorld.PrepareAhead().Forget();
                GameLoop.PrecompileAhead().Forget();
                Drive.Play(Road);
            }
        );
        Console.WriteLine("    ms        at   step   draw  paint    cpu queued others compiled gc    bytes");
        foreach (
            int index in Enumerable
                .Range(0, m_Frames.Count)
                .OrderByDescending(index => m_Frames[index])
                .Take(FramesShown)
        )
        {
            var (milliseconds, second, covered) = m_Frames[index];
            var parts = m_Parts[index];
            Console.WriteLine(
                $"{milliseconds, 6:0} ms {second, 6:0.0} s {parts.StepMs, 6:0.0} {parts.DrawMs, 6:0.0} {parts.PaintMs, 6:0.0} "
                    + $"{parts.CpuMs, 6:0.0} {parts.QueuedMs, 6:0.0} {parts.OthersMs, 6:0} {parts.Compiled, 8} {parts.Collections, 2} {parts.Bytes, 8}"
                    + (covered ? ", while loading" : "")
            );
        }
        foreach (
            var (atlas, milliseconds, second, covered) in m_Waits
                .OrderByDescending(wait => wait.Milliseconds)
                .Take(FramesShown)
        )
            Console.WriteLine(
                $"{milliseconds, 6:0} ms {second, 6:0.0} s  waited for the atlas {atlas}"
                    + (covered ? ", while loading" : "")
            );
        foreach (
            var (bytes, mainBytes, second) in m_SettledHeavy.OrderByDescending(frame => frame.Bytes).Take(FramesShown)
        )
            Console.WriteLine(
                $"{bytes, 9} bytes {second, 6:0.0} s in a settled battle, {mainBytes} of them on the main thread"
            );
        Console.WriteLine($"curtains of {string.Join(", ", m_Curtains)} frames");
        Console.WriteLine($"worlds made in {string.Join(", ", m_WorldsMs.Select(ms => $"{ms:0.0}"))} ms");
        double[] open = [.. m_Frames.Where(frame => !frame.Covered).Select(frame => frame.Milliseconds)];
        Report("frames", m_Frames.Count);
        Report("over33", open.Count(milliseconds => milliseconds > 33));
        Report("over50", open.Count(milliseconds => milliseconds > 50));
        Report("worstMs", open.Max());
        Report("worstLoadingMs", m_Frames.Where(frame => frame.Covered).Max(frame => frame.Milliseconds));
        Report("worstBootMs", m_BootMs);
        Report("worstCurtainMs", m_CurtainMs);
        Report("curtainFrames", m_Curtains.Sum());
        Report("worstWorldMs", m_WorldsMs.DefaultIfEmpty().Max());
        Report("artInPlayMs", m_ArtInPlayMs);
        Report("artInPlayFrames", m_ArtInPlayFrames);
        Report("compiledLoading", m_CompiledLoading);
        Report("compiledInPlay", m_CompiledInPlay);
        Report("bytesPerStep", m_PlayBytes / Math.Max(open.Length, 1));
        Report("collections", m_PlayCollections);
        Report("settledFrames", m_SettledFrames);
        // A step's bytes are rounded down, so the whole is reported too: a few frames' kilobytes read as 0 a step.
        Report("settledBytes", m_SettledBytes);
        Report("settledBytesPerStep", m_SettledBytes / Math.Max(m_SettledFrames, 1));
        Report("settledMainBytesPerStep", m_SettledMainBytes / Math.Max(m_SettledFrames, 1));
        Report("settledCollections", m_SettledCollections);
        m_SettledFrameBytes.Sort();
        Report("settledFramesAllocating", m_SettledFrameBytes.Count(bytes => bytes > 0));
        Report(
            "settledMedianBytes",
            m_SettledFrameBytes.Count > 0 ? m_SettledFrameBytes[m_SettledFrameBytes.Count / 2] : 0
        );
    }

    private void TimeFrame()
    {
        if (m_Frames.Count < PacedFrames)
            m_Pacer.WaitForSteps(1);
        // A frame that begins behind the curtain is the curtain's, though the step that it takes may open it: what the
        // player sees while it runs is the curtain at rest.
        bool coveredBefore = IsCovered(out _);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long allocatedHere = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        double cpu = CpuMs(ThreadCpuClock);
        double process = CpuMs(ProcessCpuClock);
        double queued = QueuedMs();
        long start = Stopwatch.GetTimestamp();
        Runtime.Step();
        long drawing = Stopwatch.GetTimestamp();
        Frame.Draw(m_List);
        long painting = Stopwatch.GetTimestamp();
        TakePixels(coveredBefore);
        double paintedMs = Stopwatch.GetElapsedTime(painting).TotalMilliseconds;
        // Taken before the bench looks at the game, whose searches for its services would count as the frame's.
        double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cpu = CpuMs(ThreadCpuClock) - cpu;
        process = CpuMs(ProcessCpuClock) - process;
        queued = QueuedMs() - queued;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        long bytesHere = GC.GetAllocatedBytesForCurrentThread() - allocatedHere;
        collections = GC.CollectionCount(0) - collections;
        compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;
        if (World.Default is { } world && world != m_World)
        {
            m_World = world;
            m_WorldsMs.Add(world.SystemsMadeIn.TotalMilliseconds);
        }
        bool covered = IsCovered(out bool booting) || coveredBefore;
        // As the game's loop does, for the next start to paint ahead.
        if (!m_FirstScreenKept)
        {
            Art.NoteFirstScreen(m_List);
            if (!booting)
            {
                Art.KeepFirstScreen().Forget();
                m_FirstScreenKept = true;
            }
        }
        m_Frames.Add((milliseconds, Time.RealTime, covered));
        m_Parts.Add(
            new(
                Stopwatch.GetElapsedTime(start, drawing).TotalMilliseconds,
                Stopwatch.GetElapsedTime(drawing, painting).TotalMilliseconds,
                paintedMs,
                cpu,
                queued,
                process - cpu,
                compiled,
                collections,
                bytes
            )
        );
        if (booting)
            m_BootMs = Math.Max(m_BootMs, milliseconds);
        else if (covered)
        {
            m_CurtainMs = Math.Max(m_CurtainMs, milliseconds);
            if (!m_CurtainBefore)
                m_Curtains.Add(0);
            m_Curtains[^1]++;
        }
        m_CurtainBefore = covered && !booting;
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
        m_SettledFrameBytes.Add(bytes);
        if (bytes > HeavyFrameBytes)
            m_SettledHeavy.Add((bytes, bytesHere, Time.RealTime));
        m_SettledBytes += bytes;
        m_SettledMainBytes += bytesHere;
        m_SettledCollections += collections;
    }

    /// <summary>
    /// Takes the pixels of every texture that the list draws as the window does: those that it draws for the first time
    /// are painted side by side, and then each is waited for in turn. An atlas that a frame waited for is noted.
    /// </summary>
    private void TakePixels(bool covered)
    {
        Texture? last = null;
        foreach (ref readonly var batch in m_List.Batches)
            if (batch.State.Texture is { } texture && texture != last)
                (last = texture).PaintAhead();
        last = null;
        foreach (ref readonly var batch in m_List.Batches)
        {
            if (batch.State.Texture is not { } texture || texture == last)
                continue;
            last = texture;
            // Pixels that are there are only read: what that takes is the thread losing its core, not a wait for art.
            if (texture.IsPainted)
                continue;
            long start = Stopwatch.GetTimestamp();
            _ = texture.Pixels;
            double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (milliseconds > ArtWaitMs)
                m_Waits.Add((NameOf(texture), milliseconds, Time.RealTime, covered));
        }
    }

    private string NameOf(Texture texture)
    {
        if (m_Names.Count == 0)
            foreach (var atlas in Art.Atlases)
                m_Names[atlas.Texture] = atlas.Name;
        return m_Names.GetValueOrDefault(texture, "(not an atlas)");
    }

    private readonly Dictionary<Texture, string> m_Names = new(ReferenceEqualityComparer.Instance);

    /// <summary>Each wait of a frame for an atlas's pixels: the atlas, how long, when, and whether behind a curtain.</summary>
    private readonly List<(string Atlas, double Milliseconds, double Second, bool Covered)> m_Waits = [];

    /// <summary>Whether the splash or the loading screen covers the game.</summary>
    private static bool IsCovered(out bool booting)
    {
        booting = Game.IsBooting;
        return booting || Game.HUD.Loading.IsInLoading;
    }

    /// <summary>The CPU time that the process or the calling thread has had, or 0 where the system cannot tell.</summary>
    private static double CpuMs(int clock) =>
        OperatingSystem.IsLinux() && clock_gettime(clock, out var time) == 0
            ? time.Seconds * 1e3 + time.Nanoseconds / 1e6
            : 0;

    private const int ProcessCpuClock = 2;
    private const int ThreadCpuClock = 3;

    /// <summary>
    /// The main thread's scheduler figures, opened by the thread that steps the game, whose second is the time that it was
    /// ready but had no core.
    /// </summary>
    private Microsoft.Win32.SafeHandles.SafeFileHandle? m_Schedule;

    private double QueuedMs()
    {
        if (!OperatingSystem.IsLinux())
            return 0;
        m_Schedule ??= File.OpenHandle("/proc/thread-self/schedstat");
        Span<byte> text = stackalloc byte[96];
        int length = RandomAccess.Read(m_Schedule, text, 0);
        int start = text[..length].IndexOf((byte)' ') + 1;
        int end = start + text[start..length].IndexOf((byte)' ');
        return System.Buffers.Text.Utf8Parser.TryParse(text[start..end], out long nanoseconds, out _)
            ? nanoseconds / 1e6
            : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}

/// <summary>
/// The first minutes after an update: what the cache keeps under the program's stamp, which every build changes, is
/// stale, while the batches baked from unchanged art are still sound.
/// </summary>
internal sealed class HitchUpdateBench : HitchBench
{
    protected override void PrepareCache(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        if (Directory.Exists(Path.Combine(folder, "layout")))
            Directory.Delete(Path.Combine(folder, "layout"), recursive: true);
        foreach (string file in Directory.GetFiles(folder, "*.parsed").Concat(Directory.GetFiles(folder, "*.profile")))
            File.Delete(file);
    }
}

/// <summary>A new player's first minutes on a fresh install: nothing that the game writes is there yet.</summary>
internal sealed class HitchFreshBench : HitchBench
{
    protected override void PrepareCache(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
