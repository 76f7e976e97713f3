using Microsoft.Win32.SafeHandles;

namespace Nerovia.Engine;

/// <summary>File operations that never leave the player with less than they had.</summary>
public static class SafeFile
{
    private const string TemporaryExtension = ".tmp";

    /// <summary>Replaces the file whole or, by throwing, not at all.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? temporary = null;
        SafeFileHandle? made = null;
        Write(path, bytes, ref temporary, ref made);
    }

    /// <summary>
    /// A file that is written again and again, as the boards' file with each score and a save with each purchase, both in
    /// mid-battle: it keeps the name of its temporary file from one write to the next, so that a write makes nothing.
    /// </summary>
    public sealed class Target(string path)
    {
        private string? m_Temporary;

        /// <summary>The temporary file of the next write, made ahead; null until then.</summary>
        private SafeFileHandle? m_Made;

        public string Path => path;

        /// <inheritdoc cref="SafeFile.Write(string, ReadOnlySpan{byte})" />
        public void Write(ReadOnlySpan<byte> bytes) => SafeFile.Write(path, bytes, ref m_Temporary, ref m_Made);

        /// <summary>
        /// Makes the temporary file of the next write ahead, as a level starts, for a write in mid-battle to find open: its
        /// handle is an object of its own for each file. It stays empty until then, and a start removes it if the game
        /// ends first.
        /// </summary>
        public void Ready()
        {
            if (m_Made is not null)
                return;
            string temporary = m_Temporary ?? TemporaryOf(path);
            m_Made = Create(path, ref temporary, isKept: m_Temporary is not null);
            m_Temporary = temporary;
        }

        /// <summary>Closes and removes the file made ahead, for a target given up before its next write.</summary>
        public void Release()
        {
            if (m_Made is null)
                return;
            m_Made.Dispose();
            m_Made = null;
            TryDelete(m_Temporary!);
        }
    }

    /// <summary>
    /// Writes through a temporary file that is made new, never opened as it stands: whatever lies in the folder, link or
    /// not, is never written through. Its name is one that nobody can guess, and a name kept from an earlier write is
    /// given up for a new one as soon as anything stands in its place. A file made ahead under the kept name is taken.
    /// </summary>
    private static void Write(string path, ReadOnlySpan<byte> bytes, ref string? kept, ref SafeFileHandle? made)
    {
        string temporary = kept ?? TemporaryOf(path);
        var file = made ?? Create(path, ref temporary, isKept: kept is not null);
        (kept, made) = (temporary, null);
        try
        {
            // The bytes go down in one write through the handle, so no stream or buffer is made for them.
            using (file)
            {
                RandomAccess.Write(file, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(file);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Makes what the runtime keeps for making the handle of each file that it opens, which a full collection lets go:
    /// it makes the handles through <see cref="Activator.CreateInstance{T}"/>, so the first file opened after the
    /// collection made that again, 224 bytes beside the handle.
    /// </summary>
    public static void Ready() => Activator.CreateInstance<SafeFileHandle>().Dispose();

    /// <summary>
    /// Whether the file is one that a write goes through: it holds no record, and one made ahead stays open and locked
    /// until its write.
    /// </summary>
    public static bool IsTemporary(string path) => path.EndsWith(TemporaryExtension, StringComparison.Ordinal);

    private static string TemporaryOf(string path) => $"{path}.{Guid.NewGuid():N}{TemporaryExtension}";

    /// <summary>
    /// Makes the temporary file, and its folder when that is missing, which a write seldom finds: a kept name that
    /// cannot be made is replaced by a new one.
    /// </summary>
    private static SafeFileHandle Create(string path, ref string temporary, bool isKept)
    {
        bool folderMade = false;
        while (true)
        {
            try
            {
                return File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (DirectoryNotFoundException) when (!folderMade)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                folderMade = true;
            }
            catch (IOException) when (isKept)
            {
                (temporary, isKept) = (TemporaryOf(path), false);
            }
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

    /// <summary>
    /// Keeps a copy of a file under a name of its own, as <see cref="SetAside"/> would, and returns that name; a copy
    /// kept before with the same bytes serves again, as a file that is read at every start would be copied at each.
    /// </summary>
    public static string CopyAside(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        string aside = path + ".damaged";
        for (int n = 2; Path.Exists(aside); n++)
        {
            if (
                File.Exists(aside)
                && new FileInfo(aside).Length == bytes.Length
                && File.ReadAllBytes(aside).AsSpan().SequenceEqual(bytes)
            )
                return aside;
            aside = $"{path}.damaged{n}";
        }
        Write(aside, bytes);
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
