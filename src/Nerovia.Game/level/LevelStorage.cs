using System.Text;

namespace Nerovia;

/// <summary>
/// The storage that a level's worlds held when they ended, noted in the cache folder under the level's scene. The next
/// play of the level readies it behind the loading screen, so that the first car, passenger, gun or bullet of a type,
/// met in mid-battle, finds its storage made instead of making it in that frame. Every type that the level made is in
/// the note, whether it came from a deploy, a scene's object first switched on late, a unit's stage or a weapon, and only
/// those. A note only saves time: one that is missing, stale or unreadable readies less or nothing.
/// </summary>
internal static class LevelStorage
{
    private const string Folder = "levels";

    /// <summary>No note is read past this: a level's note is a few hundred lines.</summary>
    private const int LongestNote = 64 * 1024;

    /// <summary>
    /// The most indices that a note may ready storage for: more than the largest crowd that a level fields, so that a
    /// damaged note cannot have a level make storage without end.
    /// </summary>
    private const int MostIndices = 1 << 16;

    /// <summary>Reads the level's note on another core, as its scene begins to load: each type with the index it reaches.</summary>
    public static Task<(Type Type, int UpToIndex)[]> ReadAhead(string scene)
    {
        string path = PathOf(scene);
        return Task.Run(() => Read(path));
    }

    /// <summary>Readies in the world what the note named, once the level's scene is loaded.</summary>
    public static void Ready(World world, Task<(Type Type, int UpToIndex)[]> note)
    {
        foreach (var (type, upToIndex) in note.GetAwaiter().GetResult())
            world.Ready([type], upToIndex);
    }

    /// <summary>
    /// Notes what the world held, before it ends, with what the level's earlier plays held: a play that was lost early, or
    /// a test that fields one unit on the level, would otherwise leave out what a whole play makes. The note is written
    /// behind the frames, whole or not at all, and only when it changed; one that cannot be written only costs the next
    /// play that time.
    /// </summary>
    /// <param name="earlier">The note that the level was readied from, if it was read.</param>
    public static Task Note(World world, string scene, Task<(Type Type, int UpToIndex)[]>? earlier)
    {
        var held = new List<(ComponentType Type, int UpToIndex)>();
        world.ListStorage(held);
        var reach = new Dictionary<Type, int>();
        foreach (var (type, upToIndex) in held)
            reach[type.Type] = upToIndex;
        foreach (var (type, upToIndex) in earlier is { IsCompletedSuccessfully: true } ? earlier.Result : [])
            reach[type] = Math.Max(upToIndex, reach.GetValueOrDefault(type));
        string path = PathOf(scene);
        string[] lines = [.. reach.Select(entry => $"{entry.Value} {entry.Key.AssemblyQualifiedName}")];
        return Task.Run(() =>
        {
            try
            {
                if (File.Exists(path) && File.ReadAllLines(path).SequenceEqual(lines))
                    return;
                // Two games, or two tests in one, may end the same level at once: each writes a file of its own.
                SafeFile.Write(path, Encoding.UTF8.GetBytes(string.Concat(lines.Select(line => line + "\n"))));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"What the level {scene} held could not be noted: {error.Message}");
            }
        });
    }

    /// <summary>The note's place: the scene's name, kept to letters, digits and dashes, is the file's.</summary>
    private static string PathOf(string scene) =>
        Path.Combine(
            Host.CacheDirectory,
            Folder,
            string.Concat(scene.Select(letter => char.IsAsciiLetterOrDigit(letter) ? letter : '-')) + ".storage"
        );

    private static (Type Type, int UpToIndex)[] Read(string path)
    {
        try
        {
            var note = new FileInfo(path);
            if (!note.Exists || note.Length > LongestNote)
                return [];
            var named = new List<(Type, int)>();
            foreach (string line in File.ReadLines(path))
            {
                int space = line.IndexOf(' ');
                if (
                    space > 0
                    && int.TryParse(line.AsSpan(0, space), out int upToIndex)
                    && upToIndex is >= 0 and < MostIndices
                    && Find(line[(space + 1)..]) is { } type
                )
                    named.Add((type, upToIndex));
            }
            return [.. named];
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"What the level held when it last ended could not be read: {error.Message}");
            return [];
        }
    }

    /// <summary>The type of that name if it can be a component; a type that this build does not have is passed over.</summary>
    private static Type? Find(string name)
    {
        try
        {
            var type = Type.GetType(name, throwOnError: false);
            return type is { IsValueType: true, IsByRefLike: false, ContainsGenericParameters: false } ? type : null;
        }
        catch (Exception error) when (error is ArgumentException or TypeLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
