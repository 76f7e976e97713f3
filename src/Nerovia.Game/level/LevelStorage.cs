using System.Text;

namespace Nerovia;

/// <summary>
/// The storage that a level's worlds held when they ended, noted in the cache folder under the level's scene. The next
/// play of the level readies it behind the loading screen, so that the first car, passenger, gun or bullet of a type,
/// met in mid-battle, finds its storage made instead of making it in that frame, and a crowd that grows larger than any
/// before in this play finds the indices' room, its buffers and its commands' room there. Every type that the level made is in the note,
/// whether it came from a deploy, a scene's object first switched on late, a unit's stage or a weapon, and only those.
/// A note only saves time: one that is missing, stale or unreadable readies less or nothing.
/// <para>
/// A level's first play has no note of its own, so the game ships one for each level, written from drives that play
/// them (the tool's <c>storage</c> command), in the content's <c>levels/storage</c> folder. A play readies what both
/// name, and its own note keeps the shipped one's too.
/// </para>
/// </summary>
/// <remarks>
/// A line is a type's highest index, how many buffers of it were made and their room, and the room of its values among
/// the commands played at the end of a frame, then the type's name; a line of an older note may give the index alone.
/// A writer's line gives how many writers its maker had made before it, <see cref="WriterLine"/> and the maker's name.
/// One line gives the highest index that the world handed out, followed by <see cref="IndicesLine"/>, and one the room
/// of those commands, followed by <see cref="CommandsLine"/>.
/// </remarks>
public static class LevelStorage
{
    /// <summary>Where the cache folder keeps the notes that the game writes.</summary>
    public const string Folder = "levels";

    /// <summary>Where the content keeps the notes that ship with the game.</summary>
    public const string ShippedFolder = "levels/storage";

    public const string Extension = ".storage";

    private const string IndicesLine = "indices";
    private const string CommandsLine = "commands";

    /// <summary>What a writer's line gives between the number that its maker had made before it and the maker's name.</summary>
    private const string WriterLine = "writer ";

    /// <summary>The numbers that a type's line gives before its name.</summary>
    private const int NumbersOfAType = 4;

    /// <summary>No note is read past this: a level's note is a few hundred lines.</summary>
    private const int LongestNote = 64 * 1024;

    /// <summary>
    /// The most indices that a note may ready storage for: more than the largest crowd that a level fields, so that a
    /// damaged note cannot have a level make storage without end. The store makes no more than a bounded weight of spare
    /// buffers for one type.
    /// </summary>
    private const int MostIndices = 1 << 16;

    /// <summary>
    /// The most room that a note may give the commands of a frame, or a type's buffers or values among them: the played
    /// list keeps four times what it held, and a frame's commands can outnumber the entities.
    /// </summary>
    private const int MostRoom = 4 * MostIndices;

    /// <summary>
    /// What the level's worlds held: the highest index handed out, the commands' room, each type's storage, and the
    /// writers that were written to, which any of them may be by a job shared out in mid-battle.
    /// </summary>
    public sealed record Note(int HighestIndex, int CommandRoom, HeldStorage[] Types, WriterPlace[] Writers)
    {
        public static readonly Note None = new(0, 0, [], []);
    }

    /// <summary>How long a game that is closing waits for the note of the level that it closes on to be written.</summary>
    private static readonly TimeSpan s_QuitPatience = TimeSpan.FromSeconds(1);

    /// <summary>Reads the level's note, with the one that ships for it, on another core, as its scene begins to load.</summary>
    /// <param name="writing">The writing of the same note by the level's play that just ended, which the read waits for.</param>
    public static Task<Note> ReadAhead(string scene, Task? writing = null)
    {
        string path = PathOf(scene);
        // A root laid over another replaces its files, so the last that has a note is the one read.
        string[] shipped =
        [
            .. Host.ContentRoots.Reverse().Select(root => Path.Combine(root, ShippedFolder, FileOf(scene))),
        ];
        Note read() => Merge(Read(path), shipped.FirstOrDefault(File.Exists) is { } found ? Read(found) : Note.None);
        return writing is null
            ? Task.Run(read)
            : writing.ContinueWith(
                _ => read(),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default
            );
    }

    /// <summary>
    /// Compiles, on another core, what a world runs as it readies the note's types and gives them their first values. It
    /// is made for each type, and a frame behind the loading screen stopped for hundreds of its methods as it readied the
    /// note and converted the scene.
    /// </summary>
    /// <remarks>The task ends without a fault, whatever the note's reading or the compiling met, as a load waits for it.</remarks>
    public static Task CompileAhead(Task<Note> note) =>
        note.ContinueWith(
            read =>
            {
                if (read.IsCompletedSuccessfully)
                    Log.Guard(() => Precompiler.Calls(read.Result.Types.SelectMany(type => type.Readying)));
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default
        );

    /// <summary>Readies in the world what the note named, once the level's scene is loaded.</summary>
    public static void Ready(World world, Task<Note> note)
    {
        var read = note.GetAwaiter().GetResult();
        world.ReadyIndices(read.HighestIndex);
        world.ReadyCommands(read.CommandRoom);
        foreach (var type in read.Types)
            world.Ready(type);
        foreach (var writer in read.Writers)
            world.Ready(writer);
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
        var written = new List<WriterPlace>();
        world.ListWritten(written);
        var before = earlier is { IsCompletedSuccessfully: true } ? earlier.Result : Note.None;
        var reach = Merge(new(world.HighestIndex, world.CommandRoom, [.. held], [.. written]), before);
        string path = PathOf(scene);
        string[] lines =
        [
            $"{reach.HighestIndex} {IndicesLine}",
            $"{reach.CommandRoom} {CommandsLine}",
            .. reach.Types.Select(type =>
                $"{type.UpToIndex} {type.Buffers} {type.BufferRoom} {type.CommandRoom} {NameOf(type.Type)}"
            ),
            .. reach.Writers.Select(writer => $"{writer.Made} {WriterLine}{NameOf(writer.Maker)}"),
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

    /// <summary>The larger of what two notes name, type by type: the first one's types first, in its order.</summary>
    private static Note Merge(Note one, Note other)
    {
        if (other.Types.Length == 0 && other.Writers.Length == 0 && other.HighestIndex == 0 && other.CommandRoom == 0)
            return one;
        var reach = new Dictionary<Type, HeldStorage>();
        foreach (var type in one.Types)
            reach[type.Type] = type;
        foreach (var type in other.Types)
            reach[type.Type] = reach.TryGetValue(type.Type, out var first) ? Larger(first, type) : type;
        return new(
            Math.Max(one.HighestIndex, other.HighestIndex),
            Math.Max(one.CommandRoom, other.CommandRoom),
            [.. reach.Values],
            [.. one.Writers.Union(other.Writers)]
        );
    }

    private static HeldStorage Larger(HeldStorage one, HeldStorage other) =>
        new(
            one.Type,
            Math.Max(one.UpToIndex, other.UpToIndex),
            Math.Max(one.Buffers, other.Buffers),
            Math.Max(one.BufferRoom, other.BufferRoom),
            Math.Max(one.CommandRoom, other.CommandRoom)
        );

    /// <summary>
    /// A type as its line names it: its full name and its assembly's, which find it in any build of that assembly, at
    /// half the length of the name with the assembly's version and key, as an older note gives it.
    /// </summary>
    private static string NameOf(Type type) => $"{type.FullName}, {type.Assembly.GetName().Name}";

    /// <summary>The place in the cache folder of the note that a play of the scene readies from and writes.</summary>
    public static string PathOf(string scene) => Path.Combine(Host.CacheDirectory, Folder, FileOf(scene));

    /// <summary>The name of a level's note: the scene's name, kept to letters, digits and dashes.</summary>
    private static string FileOf(string scene) =>
        string.Concat(scene.Select(letter => char.IsAsciiLetterOrDigit(letter) ? letter : '-')) + Extension;

    private static Note Read(string path)
    {
        try
        {
            var note = new FileInfo(path);
            if (!note.Exists || note.Length > LongestNote)
                return Note.None;
            var (highest, commands) = (0, 0);
            var named = new List<HeldStorage>();
            var writers = new List<WriterPlace>();
            Span<int> numbers = stackalloc int[NumbersOfAType];
            foreach (string line in File.ReadLines(path))
            {
                var rest = line.AsSpan();
                int count = 0;
                while (count < NumbersOfAType && !rest.IsEmpty && char.IsAsciiDigit(rest[0]))
                {
                    if (!TakeNumber(ref rest, out numbers[count++]))
                        break;
                }
                if (count == 0 || count < NumbersOfAType && !rest.IsEmpty && char.IsAsciiDigit(rest[0]))
                    continue;
                numbers[count..].Clear();
                if (count == 1 && rest.SequenceEqual(CommandsLine))
                    commands = Math.Max(commands, numbers[0]);
                else if (numbers[0] >= MostIndices)
                    continue;
                else if (count == 1 && rest.StartsWith(WriterLine))
                {
                    if (Find(rest[WriterLine.Length..].ToString()) is { IsClass: true } maker)
                        writers.Add(new(maker, numbers[0]));
                }
                else if (count == 1 && rest.SequenceEqual(IndicesLine))
                    highest = Math.Max(highest, numbers[0]);
                else if (Find(rest.ToString()) is { IsValueType: true, IsByRefLike: false } type)
                    named.Add(new(type, numbers[0], numbers[1], numbers[2], numbers[3]));
            }
            return new(highest, commands, [.. named], [.. writers]);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"What the level held when it last ended could not be read: {error.Message}");
            return Note.None;
        }
    }

    /// <summary>
    /// Takes a number from 0 up to <see cref="MostRoom"/>, and the space after it, from the start of the line.
    /// </summary>
    private static bool TakeNumber(ref ReadOnlySpan<char> line, out int number)
    {
        int space = line.IndexOf(' ');
        if (space <= 0 || !int.TryParse(line[..space], out number) || number is < 0 or >= MostRoom)
        {
            number = 0;
            return false;
        }
        line = line[(space + 1)..];
        return true;
    }

    /// <summary>The closed type of that name; a type that this build does not have is passed over.</summary>
    private static Type? Find(string name)
    {
        try
        {
            var type = Type.GetType(name, throwOnError: false);
            return type is { ContainsGenericParameters: false } ? type : null;
        }
        catch (Exception error) when (error is ArgumentException or TypeLoadException or BadImageFormatException)
        {
            return null;
        }
    }
}
