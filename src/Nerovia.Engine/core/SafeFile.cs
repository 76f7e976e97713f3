namespace Nerovia.Engine;

/// <summary>File operations that never leave the player with less than they had.</summary>
public static class SafeFile
{
    private const string TemporaryExtension = ".tmp";

    /// <summary>Replaces the file whole or, by throwing, not at all.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A new file of a name that nobody can guess: whatever lies in the folder, link or not, is never written through.
        string temporary = $"{path}.{Guid.NewGuid():N}{TemporaryExtension}";
        try
        {
            // The bytes go down in one write, so the stream keeps no buffer of its own: that would be 4 KB of garbage
            // for every small file.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Deletes what writes that were cut short left in a folder. A link is removed, never what it leads to.</summary>
    public static void RemoveTemporaries(string folder)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (string stale in Directory.EnumerateFileSystemEntries(folder, "*" + TemporaryExtension))
            if (!Directory.Exists(stale) || new FileInfo(stale).LinkTarget is not null)
                TryDelete(stale);
    }

    /// <summary>Adds a file named after the present moment to a folder, and returns its path.</summary>
    public static string WriteDated(string folder, string extension, ReadOnlySpan<byte> bytes)
    {
        string path = Enumerable
            .Range(1, int.MaxValue)
            .Select(n => Path.Combine(folder, $"{Host.Now:yyyyMMdd-HHmmss}-{n}.{extension}"))
            .First(candidate => !File.Exists(candidate));
        Write(path, bytes);
        return path;
    }

    /// <summary>Moves an unreadable file to a name of its own and returns that name.</summary>
    public static string SetAside(string path)
    {
        string aside = AsideName(path);
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
            Directory.Move(path, aside);
        else
            File.Move(path, aside);
        return aside;
    }

    /// <summary>Keeps a copy of a file under a name of its own, as <see cref="SetAside"/> would, and returns that name.</summary>
    public static string CopyAside(string path)
    {
        string aside = AsideName(path);
        Write(aside, File.ReadAllBytes(path));
        return aside;
    }

    private static string AsideName(string path)
    {
        string aside = path + ".damaged";
        for (int n = 2; Path.Exists(aside); n++)
            aside = $"{path}.damaged{n}";
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning(error.Message);
        }
    }
}
