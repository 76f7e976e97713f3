/*
 * Copies a source file through a gzip stream into a target, packing or unpacking according to the
 * mode a subclass passes. The constructor opens both files, so a job holds them from its creation
 * until the step that finds the end of the input, a damaged stream or a call to Dispose. With
 * nonStop the constructor runs that loop itself; otherwise the caller repeats Step until IsDone,
 * and then reads IsFailed, since a failed job counts as done too.
 */
using System.IO.Compression;

namespace Nerovia;

/// <summary>Gzips or unpacks one file into another, all at once or a buffer at each <see cref="Step"/>.</summary>
public abstract class GZipFileJob : IDisposable
{
    public const int DefaultBufferSize = 20480;

    private readonly FileStream m_Source;
    private readonly Stream m_Input;
    private readonly Stream m_Output;
    private readonly byte[] m_Buffer;

    /// <exception cref="FileNotFoundException">There is no source.</exception>
    protected GZipFileJob(string fromFile, string toFile, int bufferSize, bool nonStop, CompressionMode mode)
    {
        m_Source = File.OpenRead(fromFile);
        BytesTotalToProcess = m_Source.Length;
        m_Buffer = new byte[bufferSize];
        var target = File.Create(toFile);
        bool packs = mode == CompressionMode.Compress;
        // The gzip stream wraps whichever side is packed, so Step can copy from m_Input to
        // m_Output without knowing the direction.
        m_Input = packs ? m_Source : new GZipStream(m_Source, mode);
        m_Output = packs ? new GZipStream(target, CompressionLevel.SmallestSize) : target;
        while (nonStop && !IsDone)
            Step();
    }

    public long BytesTotalToProcess { get; }
    public long BytesTotalProcessed { get; private set; }
    /// <summary>
    /// Measured in bytes of the source, even when unpacking; the floor of 1 keeps an empty source
    /// from dividing by zero.
    /// </summary>
    public float Progress => IsDone ? 1 : (float)BytesTotalProcessed / Math.Max(BytesTotalToProcess, 1);
    public bool IsDone { get; private set; }

    /// <summary>The source was not a sound gzip file.</summary>
    public bool IsFailed { get; private set; }

    public void Step()
    {
        if (IsDone)
            return;
        try
        {
            int read = m_Input.Read(m_Buffer);
            m_Output.Write(m_Buffer, 0, read);
            // Read before Dispose below, because a closed stream no longer gives its position.
            BytesTotalProcessed = m_Source.Position;
            if (read == 0)
                Dispose();
        }
        catch (InvalidDataException)
        {
            IsFailed = true;
            Dispose();
        }
    }

    public void Dispose()
    {
        IsDone = true;
        m_Input.Dispose();
        // When packing, closing the gzip stream writes its last block and trailer, without which
        // the target is incomplete.
        m_Output.Dispose();
    }
}

public sealed class GZipFileCompress(
    string fromFile,
    string toFile,
    int bufferSize = GZipFileJob.DefaultBufferSize,
    bool nonStop = false
) : GZipFileJob(fromFile, toFile, bufferSize, nonStop, CompressionMode.Compress);

public sealed class GZipFileDecompress(
    string fromFile,
    string toFile,
    int bufferSize = GZipFileJob.DefaultBufferSize,
    bool nonStop = false
) : GZipFileJob(fromFile, toFile, bufferSize, nonStop, CompressionMode.Decompress);
