namespace Nerovia.Engine;

/// <summary>File operations that never leave the player with less than they had.</summary>
public static class SafeFile
{
    /// <summary>Replaces the file whole or, by throwing, not at all.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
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
        string aside = path + ".damaged";
        for (int n = 2; Path.Exists(aside); n++)
            aside = $"{path}.damaged{n}";
        File.Move(path, aside);
        return aside;
    }
}
