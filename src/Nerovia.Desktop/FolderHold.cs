namespace Nerovia.Desktop;

/// <summary>
/// Keeps the player's folder to one running game. Each game keeps the player's record in memory and writes it whole, so
/// a second game on the same files would write its own over the first's, and whichever closed last would undo the
/// other's progress. The hold is a lock on a file in the folder, which the system lets go of when the process ends, in
/// whatever way it ends.
/// </summary>
public sealed class FolderHold : IDisposable
{
    public const string FileName = "running.lock";

    /// <summary>The exit code of a game that found its folder held.</summary>
    public const int HeldExitCode = 4;

    // What the open of a file locked by another process fails with: a sharing or lock violation on Windows, and the
    // lock's "try again" elsewhere.
    private static readonly int[] s_HeldErrors = [32, 33, 11];

    private readonly FileStream? m_File;

    private FolderHold(FileStream? file) => m_File = file;

    /// <summary>
    /// Null while another game holds the folder. In a folder that takes no new file the game runs without the hold: it
    /// cannot save there, and neither can a second one.
    /// </summary>
    public static FolderHold? Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            return new(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException error) when (s_HeldErrors.Contains(error.HResult & 0xFFFF))
        {
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The player's folder cannot be held for this game alone: {error.Message}");
            return new(null);
        }
    }

    public void Dispose() => m_File?.Dispose();
}
