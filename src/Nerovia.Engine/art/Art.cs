using System.Collections.Concurrent;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Every drawing of the game, by name. Looking one up never paints it.</summary>
public static class Art
{
    /// <summary>An atlas larger than this takes longer than a frame to load from the cache.</summary>
    private const int SlowTexels = 1 << 20;

    private static readonly RuntimeLocal<ArtLibrary?> s_Library = new(() => null);

    /// <summary>The opening that <see cref="OpenAhead"/> began, which whoever needs the art meanwhile waits for.</summary>
    private static readonly RuntimeLocal<Task<ArtLibrary>?> s_Opening = new(() => null);

    /// <summary>The painting of what the first screen draws, which the painting of what is shown later lets go first.</summary>
    private static readonly RuntimeLocal<Task?> s_FirstScreenPainting = new(() => null);

    public static IEnumerable<Atlas> Atlases => Library.Atlases.Values;

    internal static ArtLibrary Library =>
        s_Library.Value ??= s_Opening.Value?.GetAwaiter().GetResult() ?? ArtLibrary.Open();

    /// <summary>
    /// Lays the art out, or reads its kept layout, as a start does before its first frame: the layout for the next start
    /// is written meanwhile on a thread of its own.
    /// </summary>
    public static void ReadAhead()
    {
        s_Library.Value ??= ArtLibrary.Open(ahead: true);
        ArtLibrary.ForgetSheetsAhead();
    }

    /// <summary>
    /// Does what <see cref="ReadAhead"/> does on another thread, as a start does while it reads the tables: a table that
    /// names a drawing meanwhile waits for it. A fault in the opening meets whoever waits, as it would have met the opener.
    /// </summary>
    /// <param name="firstScreens">
    /// The templates that the first screen shows, whose art is painted ahead when no earlier start has noted what it drew,
    /// as on a fresh install.
    /// </param>
    public static Task OpenAhead(params string[] firstScreens) => OpenAhead(firstScreens, []);

    /// <inheritdoc cref="OpenAhead(string[])"/>
    /// <param name="nextScreens">
    /// The templates of what the first screen leads to, made behind a curtain, whose art is painted once the first
    /// screen's is: the frames behind the curtain would otherwise stop for it.
    /// </param>
    public static Task OpenAhead(string[] firstScreens, string[] nextScreens)
    {
        if (s_Library.Value is not null || s_Opening.Value is not null)
        {
            ArtLibrary.ForgetSheetsAhead();
            return s_Opening.Value ?? Task.CompletedTask;
        }
        return s_Opening.Value = Task.Run(() =>
        {
            try
            {
                var library = ArtLibrary.Open(ahead: true);
                PaintFirstScreenAhead(library, firstScreens, nextScreens);
                return library;
            }
            finally
            {
                ArtLibrary.ForgetSheetsAhead();
            }
        });
    }

    /// <summary>
    /// Has a thread of its own paint the atlases that the first screen draws, while the window opens and the launch is
    /// made: otherwise the first frame that draws them stops to paint them, and only then. They are begun in the order
    /// drawn, a few side by side: an atlas that must be baked, as on a fresh install, keeps few cores busy for long with
    /// its largest picture. What the last start's first screen drew is noted, and a name that the art no longer has is
    /// passed over; without a note, the atlases are those of the drawings that the first screen's templates name, and all
    /// but the first template's wait for the first frame. Those of the next screens follow, which the painting of the
    /// start's other screens does not wait for.
    /// </summary>
    private static void PaintFirstScreenAhead(ArtLibrary library, string[] firstScreens, string[] nextScreens)
    {
        var painted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_FirstScreenPainting.Value = painted.Task;
        var drawn = FirstFrameDrawn();
        // The templates are read on the painting's thread, as the start goes on: an opening that waited for them would
        // hold up the tables, and the first frame behind them.
        Start(() =>
        {
            if (NotedFirstScreen(library) is { } noted)
            {
                PaintFirstThenNext([.. noted.Distinct()], []);
                return;
            }
            // Without a note nothing is baked yet either, and baking before the first frame would take the cores that it
            // is made with: only what the first of the screens shows is painted before it, and the others once it is.
            Texture[] opening = [.. NamedIn(library, firstScreens[..Math.Min(1, firstScreens.Length)]).Distinct()];
            PaintSideBySide(opening);
            drawn.ContinueWith(
                _ => Start(() => PaintFirstThenNext([.. NamedIn(library, firstScreens).Distinct()], opening)),
                TaskScheduler.Default
            );
        });

        void PaintFirstThenNext(Texture[] first, Texture[] before)
        {
            try
            {
                PaintSideBySide([.. first.Except(before)]);
            }
            finally
            {
                painted.SetResult();
            }
            PaintSideBySide([.. NamedIn(library, nextScreens).Distinct().Except(first).Except(before)]);
        }

        static void Start(Action paint) =>
            Task
                .Factory.StartNew(
                    () => Log.Guard(paint),
                    CancellationToken.None,
                    TaskCreationOptions.LongRunning,
                    TaskScheduler.Default
                )
                .Forget();

        static void PaintSideBySide(Texture[] textures) =>
            Parallel.ForEach(
                Partitioner.Create(textures, EnumerablePartitionerOptions.NoBuffering),
                new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                texture => texture.PaintHere()
            );
    }

    /// <summary>Completes once a frame of the runtime has been drawn; never, for a runtime whose frames are not.</summary>
    private static Task FirstFrameDrawn()
    {
        var drawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (Frame.IsDrawn)
            drawn.SetResult();
        else
            Frame.Drawn += Once;
        return drawn.Task;

        void Once()
        {
            Frame.Drawn -= Once;
            drawn.TrySetResult();
        }
    }

    /// <summary>The atlases of the note of what the last start's first screen drew; null without a note.</summary>
    private static IEnumerable<Texture>? NotedFirstScreen(ArtLibrary library)
    {
        string[] names;
        try
        {
            // The note is a few names; anything larger is not one of ours and is passed over whole.
            var note = new FileInfo(Path.Combine(Host.CacheDirectory, FirstScreenFile));
            if (!note.Exists || note.Length > LongestFirstScreenNote)
                return null;
            names = File.ReadAllLines(note.FullName);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return names.Select(name => library.Atlases.GetValueOrDefault(name)?.Texture).OfType<Texture>();
    }

    /// <summary>
    /// The textures of the sprites and flipbooks that the templates name, and that the templates which they name or build
    /// on name in turn, in the order named: the order in which their screen draws them, parents before children. Only the
    /// files as written are read, which any thread may do while the content is being read.
    /// </summary>
    private static List<Texture> NamedIn(ArtLibrary library, string[] templates)
    {
        List<Texture> named = [];
        HashSet<string> read = new(StringComparer.Ordinal);
        foreach (string template in templates)
            Visit(new ContentScalar(template, false, default));
        return named;

        void Visit(ContentValue? value)
        {
            switch (value)
            {
                case ContentMap map:
                    foreach (var entry in map.Entries.Values)
                        Visit(entry);
                    break;
                case ContentList list:
                    foreach (var item in list.Items)
                        Visit(item);
                    break;
                case ContentScalar { Text: var text }:
                    if (library.Sprites.TryGetValue(text, out var sprite))
                        named.Add(sprite.Texture);
                    else if (library.Flipbooks.TryGetValue(text, out var flipbook))
                        named.AddRange(flipbook.Frames.Select(frame => frame.Texture));
                    else if (read.Add(text) && Assets.Find(text, out _) is { DeclaredType: null } file)
                        Visit(file.Parse());
                    break;
            }
        }
    }

    /// <summary>The note of what a start's first screen drew, in the cache folder: one atlas's name a line.</summary>
    private const string FirstScreenFile = "first-screen.atlases";

    /// <summary>The most bytes a note of the first screen's atlases is read from.</summary>
    private const int LongestFirstScreenNote = 64 * 1024;

    /// <summary>The atlases that the frames of this start's first screen have drawn so far, in the order first drawn.</summary>
    private static readonly RuntimeLocal<List<string>?> s_FirstScreen = new(() => []);

    /// <summary>
    /// Notes the atlases that a frame of the first screen drew, for <see cref="KeepFirstScreen"/>: a host whose frames are
    /// shown calls it after each frame drawn, up to the one in which the game's first screen has gone.
    /// </summary>
    public static void NoteFirstScreen(DrawList list)
    {
        if (s_FirstScreen.Value is not { } noted)
            return;
        Texture? last = null;
        foreach (ref readonly var batch in list.Batches)
            if (batch.State.Texture is { } texture && texture != last)
            {
                last = texture;
                if (AtlasOf(texture) is { } name && !noted.Contains(name))
                    noted.Add(name);
            }
    }

    /// <summary>
    /// Keeps what the first screen drew for the next start to paint ahead, once, as the host tells that it has gone by.
    /// The note is written behind the frames, whole or not at all; a note that cannot be written only costs that time.
    /// </summary>
    /// <returns>The writing, which nobody need wait for.</returns>
    public static Task KeepFirstScreen()
    {
        if (s_FirstScreen.Value is not { } noted)
            return Task.CompletedTask;
        s_FirstScreen.Value = null;
        string path = Path.Combine(Host.CacheDirectory, FirstScreenFile);
        return Task.Run(() =>
        {
            try
            {
                if (File.Exists(path) && File.ReadAllLines(path).SequenceEqual(noted))
                    return;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string temporary = path + ".new";
                File.WriteAllLines(temporary, noted);
                File.Move(temporary, path, overwrite: true);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"What the first screen drew could not be kept: {error.Message}");
            }
        });
    }

    /// <summary>The name of the atlas whose texture it is, or null for another texture.</summary>
    private static string? AtlasOf(Texture texture)
    {
        foreach (var atlas in Library.Atlases.Values)
            if (atlas.Texture == texture)
                return atlas.Name;
        return null;
    }

    /// <summary>Reads the art's sheets on another thread for the <see cref="ReadAhead"/> that follows.</summary>
    public static Task ReadSheetsAhead() => ArtLibrary.ReadSheetsAhead();

    /// <summary>A sprite by name. The frames of a flipbook are named <c>name#0</c>, <c>name#1</c> and so on.</summary>
    public static Sprite? FindSprite(string name) => Library.Sprites.GetValueOrDefault(name);

    public static Flipbook? FindFlipbook(string name) => Library.Flipbooks.GetValueOrDefault(name);

    public static Atlas? FindAtlas(string name) => Library.Atlases.GetValueOrDefault(name);

    /// <summary>A sprite that ought to exist: a missing one is logged as an error.</summary>
    public static Sprite? GetSprite(string name)
    {
        var sprite = FindSprite(name);
        if (sprite is null)
            Log.Error($"There is no sprite named '{name}'.");
        return sprite;
    }

    /// <summary>
    /// Behind the frames, paints on half the cores what the screens made before the first frame show (but for what is
    /// shown seldom), then loads the atlases that would hold up a frame and bakes what else the cache lacks, so that
    /// later screens need not wait. The largest atlases come first, as a frame that met one unpainted would stop the
    /// longest, and each is loaded on every core before the next is begun; the batches of the others are baked side by
    /// side on half of them.
    /// </summary>
    public static Task PrepareInBackground()
    {
        var library = Library;
        // An atlas that holds only what is shown seldom, as a look's cards, is left to be painted when it is shown.
        var seldom = library
            .Batches.GroupBy(batch => batch.Atlas)
            .Where(batches => batches.All(batch => batch.OnDemand))
            .Select(batches => library.Atlases[batches.Key].Texture)
            .ToHashSet(ReferenceEqualityComparer.Instance);
        var noted = Texture.TakeNotedAhead(texture => !seldom.Contains(texture));
        var firstScreen = s_FirstScreenPainting.Value ?? Task.CompletedTask;
        var half = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        return Task.Factory.StartNew(
            () =>
                Log.Guard(() =>
                {
                    // The first screen is drawn now, and what is shown later is not: painting both at once would hold up
                    // the first screen's frames, on a fresh install by hundreds of milliseconds.
                    firstScreen.Wait();
                    noted(half);
                    Prepare();
                }),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default
        );

        void Prepare()
        {
            var atlases = library
                .Batches.Where(batch => !batch.OnDemand)
                .GroupBy(batch => batch.Atlas)
                .Select(batches => (library.Atlases[batches.Key].Texture, Batches: batches.ToList()))
                .OrderByDescending(atlas => (long)atlas.Texture.Width * atlas.Texture.Height)
                .ToList();
            foreach (var (texture, _) in atlases.Where(atlas => IsSlow(atlas.Texture)))
                texture.Preload();
            var small = atlases.Where(atlas => !IsSlow(atlas.Texture)).SelectMany(atlas => atlas.Batches);
            Parallel.ForEach(small, half, library.Cache.Prepare);
            // What is shown seldom is not baked ahead, but naming it spares the next start composing it.
            Parallel.ForEach(library.Batches.Where(batch => batch.OnDemand), half, library.Cache.Name);
        }

        static bool IsSlow(Texture texture) => (long)texture.Width * texture.Height > SlowTexels;
    }

    internal static void Reset()
    {
        s_Library.Value = null;
        s_Opening.Value = null;
        s_FirstScreenPainting.Value = null;
        ArtLibrary.ForgetSheetsAhead();
    }

    /// <summary>Reads a name in content as the thing that <paramref name="find"/> knows by it.</summary>
    internal static T? ReadName<T>(ContentValue value, ContentReader reader, Func<string, T?> find)
        where T : class
    {
        if (reader.ReadText(value) is not { } name)
            return null;
        var found = find(name);
        if (found is null)
            reader.Fault(value, $"there is no {typeof(T).Name.ToLowerInvariant()} '{name}'");
        return found;
    }
}
