using System.Text;

namespace Nerovia;

/// <summary>
/// The storage that a level's worlds held when they ended, noted in the cache folder under the level's scene. The next
/// play of the level readies it behind the loading screen, so that the first car, passenger, gun or bullet of a type,
/// met in mid-battle, finds its storage made instead of making it in that frame, and a crowd that grows larger than any
/// before in this play finds the indices' room and its buffers there. Every type that the level made is in the note,
/// whether it came from a deploy, a scene's object first switched on late, a unit's stage or a weapon, and only those.
/// A note only saves time: one that is missing, stale or unreadable readies less or nothing.
/// </summary>
/// <remarks>
/// A line is a type's highest index, then for a buffer type how many buffers it made and their room, then the type's
/// name; one line gives the highest index that the world handed out, followed by <see cref="IndicesLine"/>.
/// </remarks>
internal static class LevelStorage
{
    private const string Folder = "levels";

    private const string IndicesLine = "indices";

    /// <summary>No note is read past this: a level's note is a few hundred lines.</summary>
    private const int LongestNote = 64 * 1024;

    /// <summary>
    /// The most indices that a note may ready storage for: more than the largest crowd that a level fields, so that a
    /// damaged note cannot have a level make storage without end. The buffers of a type and their room are held to it too,
    /// and the store makes no more than a bounded weight of spare buffers for one type.
    /// </summary>
    private const int MostIndices = 1 << 16;

    /// <summary>What the level's worlds held: the highest index handed out, and each type's storage.</summary>
    public sealed record Note(int HighestIndex, NotedType[] Types)
    {
        public static readonly Note None = new(0, []);
    }

    /// <summary>A type's storage, as <see cref="HeldStorage"/> says it.</summary>
    public readonly record struct NotedType(Type Type, int UpToIndex, int Buffers = 0, int BufferRoom = 0);

    /// <summary>How long a game that is closing waits for the note of the level that it closes on to be written.</summary>
    private static readonly TimeSpan s_QuitPatience = TimeSpan.FromSeconds(1);

    /// <summary>Reads the level's note on another core, as its scene begins to load.</summary>
    public static Task<Note> ReadAhead(string scene)
    {
        string path = PathOf(scene);
        return Task.Run(() => Read(path));
    }

    /// <summary>Readies in the world what the note named, once the level's scene is loaded.</summary>
    public static void Ready(World world, Task<Note> note)
    {
        var read = note.GetAwaiter().GetResult();
        world.ReadyIndices(read.HighestIndex);
        foreach (var (type, upToIndex, buffers, room) in read.Types)
            world.Ready(new HeldStorage(type, upToIndex, buffers, room));
    }

    /// <summary>
    /// Notes what the world held, before it ends, with what the level's earlier plays held: a play that was lost early, or
    /// a test that fields one unit on the level, would otherwise leave out what a whole play makes. The note is written
    /// behind the frames, whole or not at all, and only when it changed; one that cannot be written only costs the next
    /// play that time.
    /// </summary>
    /// <param name="earlier">The note that the level was readied from, if it was read.</param>
    public static Task Write(World world, string scene, Task<Note>? earlier)
    {
        var held = new List<HeldStorage>();
        world.ListStorage(held);
        var before = earlier is { IsCompletedSuccessfully: true } ? earlier.Result : Note.None;
        var reach = new Dictionary<Type, NotedType>();
        foreach (var (type, upToIndex, buffers, room) in held)
            reach[type.Type] = new(type.Type, upToIndex, buffers, room);
        foreach (var type in before.Types)
            reach[type.Type] = reach.TryGetValue(type.Type, out var now) ? Larger(now, type) : type;
        int highest = Math.Max(world.HighestIndex, before.HighestIndex);
        string path = PathOf(scene);
        string[] lines =
        [
            $"{highest} {IndicesLine}",
            .. reach.Values.Select(type =>
                $"{type.UpToIndex} {type.Buffers} {type.BufferRoom} {type.Type.AssemblyQualifiedName}"
            ),
        ];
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

    /// <summary>
    /// The same as the game closes on the level: the process ends after it, so the note is waited for, but not for long.
    /// </summary>
    public static void WriteBeforeQuitting(World world, string scene, Task<Note>? earlier) =>
        Write(world, scene, earlier).Wait(s_QuitPatience);

    private static NotedType Larger(NotedType one, NotedType other) =>
        new(
            one.Type,
            Math.Max(one.UpToIndex, other.UpToIndex),
            Math.Max(one.Buffers, other.Buffers),
            Math.Max(one.BufferRoom, other.BufferRoom)
        );

    /// <summary>The note's place: the scene's name, kept to letters, digits and dashes, is the file's.</summary>
    private static string PathOf(string scene) =>
        Path.Combine(
            Host.CacheDirectory,
            Folder,
            string.Concat(scene.Select(letter => char.IsAsciiLetterOrDigit(letter) ? letter : '-')) + ".storage"
        );

    private static Note Read(string path)
    {
        try
        {
            var note = new FileInfo(path);
            if (!note.Exists || note.Length > LongestNote)
                return Note.None;
            int highest = 0;
            var named = new List<NotedType>();
            foreach (string line in File.ReadLines(path))
            {
                var rest = line.AsSpan();
                if (!TakeNumber(ref rest, out int upToIndex))
                    continue;
                if (rest.SequenceEqual(IndicesLine))
                    highest = Math.Max(highest, upToIndex);
                // A line of an older note names no buffers.
                else if (!char.IsAsciiDigit(rest.IsEmpty ? ' ' : rest[0]) && Find(rest.ToString()) is { } type)
                    named.Add(new(type, upToIndex));
                else if (
                    TakeNumber(ref rest, out int buffers)
                    && TakeNumber(ref rest, out int room)
                    && Find(rest.ToString()) is { } bufferType
                )
                    named.Add(new(bufferType, upToIndex, buffers, room));
            }
            return new(highest, [.. named]);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"What the level held when it last ended could not be read: {error.Message}");
            return Note.None;
        }
    }

    /// <summary>
    /// Takes a number from 0 up to <see cref="MostIndices"/>, and the space after it, from the start of the line.
    /// </summary>
    private static bool TakeNumber(ref ReadOnlySpan<char> line, out int number)
    {
        int space = line.IndexOf(' ');
        if (space <= 0 || !int.TryParse(line[..space], out number) || number is < 0 or >= MostIndices)
        {
            number = 0;
            return false;
        }
        line = line[(space + 1)..];
        return true;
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
