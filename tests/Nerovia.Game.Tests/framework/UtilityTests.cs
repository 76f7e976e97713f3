/*
 * Checks the shared helpers one by one: number and text formatting, colours and small value types,
 * random draws, main-thread callbacks, keyed routines, object pools, singletons, mail, deep copies
 * and file writes. Callbacks that must run in a certain order, or not at all, add a word to a
 * shared list, which the test then compares whole. Tests of garbage make one call first, so that
 * what is made only once is not counted, and then compare the thread's allocated bytes around the
 * next. Tests that write files keep them under the host's data directory.
 */
using System.Reflection;
using MimeKit;

namespace Nerovia.Tests;

public sealed class UtilityTests : EngineTest
{
    /// <summary>
    /// What the callbacks of the running test have left, in order. xUnit makes a new instance for
    /// each test, so it starts empty.
    /// </summary>
    private readonly List<string> m_Ran = [];

    /// <summary>
    /// Three digits are kept and the rest is cut, not rounded: 99999 gives 99.9K. A value a hair
    /// from a whole number still counts as that number, so -4.999995 gives -5 while -999.5 gives
    /// -999. AA stands at 1e15 and each letter is a step of a thousand, so 26 steps on, at 1e93,
    /// comes AAA. The largest double is about 179e306, and 306 = 15 + 3 * (3 * 26 + 19): the
    /// twentieth letter, T, in the fourth round, written T5 instead of five letters.
    /// </summary>
    [Theory]
    [InlineData(999.999, "999")]
    [InlineData(1000, "1.00K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99999, "99.9K")]
    [InlineData(9999, "9.99K")]
    [InlineData(2300, "2.30K")]
    [InlineData(4.1e6, "4.10M")]
    [InlineData(999999, "999K")]
    [InlineData(2.5e15, "2.50AA")]
    [InlineData(2e93, "2.00AAA")]
    [InlineData(double.MaxValue, "179T5")]
    [InlineData(-0.5, "0")]
    [InlineData(-4.999995, "-5")]
    [InlineData(-999.5, "-999")]
    [InlineData(-1500, "-1.50K")]
    [InlineData(double.NegativeInfinity, "INF")]
    [InlineData(double.NaN, "NaN")]
    public void Amounts_are_shortened(double amount, string expected) =>
        Assert.Equal(expected, Utility.Math.GetDoubleString(amount));

    /// <summary>
    /// Hue is a part of a full turn, so green is at 1/3 and magenta at 5/6. For (0.5, 0.25, 0.25)
    /// the value is the largest part, 0.5, and the saturation (0.5 - 0.25) / 0.5 = 0.5. Grey and
    /// black have no hue and must give 0, not the NaN of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 1)]
    [InlineData(0, 1, 0, 1 / 3f, 1, 1)]
    [InlineData(0, 0, 1, 2 / 3f, 1, 1)]
    [InlineData(1, 0, 1, 5 / 6f, 1, 1)]
    [InlineData(0.5f, 0.25f, 0.25f, 0, 0.5f, 0.5f)]
    [InlineData(0.3f, 0.3f, 0.3f, 0, 0, 0.3f)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void Colours_go_to_hue_saturation_and_value_and_back(float r, float g, float b, float h, float s, float v)
    {
        Utility.Color.RGBToHSV(new(r, g, b), out float hue, out float saturation, out float value);
        // Thirds and sixths are not exact in a float, so the three parts are compared with a
        // tolerance.
        Assert.Equal(
            (h, s, v),
            (hue, saturation, value),
            (x, y) =>
                MathF.Abs(x.Item1 - y.Item1) < 1e-5f
                && MathF.Abs(x.Item2 - y.Item2) < 1e-5f
                && MathF.Abs(x.Item3 - y.Item3) < 1e-5f
        );
        // The colour's == allows a small difference, which the way there and back needs; Equals
        // would be too strict here.
        Assert.True(Utility.Color.HSVToRGB(hue, saturation, value) == new Utility.Color(r, g, b));
    }

    [Fact]
    public void Small_values_keep_their_rules_at_the_edges()
    {
        // The added alpha is 0, so only red differs, by a millionth: equal to ==, but not to
        // Equals.
        var almost = new Utility.Color(0.5f, 0.5f, 0.5f) + new Utility.Color(0.000001f, 0, 0, 0);
        Assert.True(almost == Utility.Color.gray && !almost.Equals(Utility.Color.gray));
        Assert.Equal("RGBA(1.000, 0.922, 0.016, 1.000)", Utility.Color.yellow.ToString());
        Assert.Equal(
            new Utility.Color(0.5f, 0.5f, 0.5f, 0.5f),
            Utility.Color.Lerp(Utility.Color.clear, Utility.Color.white, 0.5f)
        );
        // An amount above 1 is held at 1, so the blend does not run past its end colour.
        Assert.Equal(Utility.Color.white, Utility.Color.Lerp(Utility.Color.clear, Utility.Color.white, 3));
        // With hdr the value may pass 1; the result keeps 1.5 in red.
        Assert.Equal(new Utility.Color(1.5f, 0, 0), Utility.Color.HSVToRGB(0, 1, 1.5f, hdr: true));
        Assert.Throws<IndexOutOfRangeException>(() => Utility.Color.red[4]);

        // Division cuts toward zero, so -7 / 2 is -3 and not -4. Division by zero gives the zero
        // vector instead of throwing.
        Assert.Equal(new Utility.Vector2Int(-3, 2), new Utility.Vector2Int(-7, 5) / 2);
        Assert.Equal(default, new Utility.Vector2Int(7, 5) / 0);
        Assert.Equal((5f, 25), (new Utility.Vector2Int(3, 4).magnitude, new Utility.Vector2Int(3, 4).sqrMagnitude));

        // A default value has month and day 0, which System.DateTime does not accept, so it has to
        // become the earliest date.
        Assert.Equal(System.DateTime.MinValue, (System.DateTime)default(Utility.DateTime));
        var noon = new System.DateTime(2026, 12, 28, 12, 30, 15, 250);
        Assert.Equal(noon, (System.DateTime)(Utility.DateTime)noon);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            (System.DateTime)new Utility.DateTime(2026, 13, 1, 0, 0, 0, 0)
        );
    }

    [Fact]
    public void Names_and_formats_refuse_what_is_missing()
    {
        Assert.Equal("Nerovia.Guide", Utility.Text.GetFullName<Guide>(""));
        Assert.Equal("Nerovia.Guide.Hole", Utility.Text.GetFullName(typeof(Guide), "Hole"));
        // The messages are compared whole. Passing a parameter name to ArgumentException would add
        // it to the message and break these checks.
        Assert.Equal(
            "Type is invalid.",
            Assert.Throws<ArgumentException>(() => Utility.Text.GetFullName(null, "x")).Message
        );
        // The cast passes a null array, not an array holding one null.
        Assert.Equal(
            "Args is invalid.",
            Assert.Throws<ArgumentException>(() => Utility.Text.Format("{0}", (object?[]?)null)).Message
        );
        // With both missing, the format is the one reported, so it is checked before the
        // arguments.
        Assert.Equal(
            "Format is invalid.",
            Assert.Throws<ArgumentException>(() => Utility.Text.Format(null, (object?[]?)null)).Message
        );
    }

    [Fact]
    public void Draws_cover_their_range_follow_their_weights_and_repeat_after_a_restart()
    {
        // With 2000 draws, a value that can come up is all but certain to do so, so the distinct
        // values show the whole range.
        static List<T> Draw<T>(Func<T> draw) => [.. Enumerable.Range(0, 2000).Select(_ => draw())];
        // These must be the first draws of the test: after the restart below, the same stream is
        // read again from its beginning.
        var inclusive = Draw(() => Utility.Random.GetRandomInclusive(5L, 7L));
        Assert.Equal([5, 6, 7], inclusive.Distinct().Order());
        // Bounds in the wrong order are swapped, with the lower one included and the upper one
        // left out: 2, 3 and 4.
        Assert.Equal([2, 3, 4], Draw(() => Utility.Random.GetRandomInRange(5, 2)).Distinct().Order());

        var picks = Draw(() => Utility.Random.GetRandom([0, 80, 20], weight => weight));
        Assert.DoesNotContain(0, picks);
        // A weight of 20 in 100 should come about 400 times in 2000. The standard deviation is
        // near 18, so the range allows almost four of them each way.
        Assert.InRange(picks.Count(pick => pick == 20), 330, 470);
        // When all weights are 0 the last item is given.
        Assert.Equal("last", Utility.Random.GetRandom(["first", "last"], _ => 0));

        Restart();
        Assert.Equal(inclusive, Draw(() => Utility.Random.GetRandomInclusive(5L, 7L)));
    }

    [Fact]
    public void A_weighted_draw_from_a_list_makes_no_garbage_and_draws_as_many_as_a_plain_one()
    {
        var (weighted, plain) = (new RandomSource(11), new RandomSource(11));
        List<int> weights = [3, 0, 5, 2];
        Func<int, int> weightOf = weight => weight;
        // A first call, so that what is made once is not measured. It also takes one draw, which
        // the plain source has to take as well.
        weighted.GetRandom(weights, weightOf);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int pick = weighted.GetRandom(weights, weightOf);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // One draw below the total weight each, whatever is picked: the stream goes on as it did.
        plain.GetRandom(10);
        int draw = plain.GetRandom(10);
        // The weights add up to 10: draws 0 to 2 give 3, draws 3 to 7 give 5, draws 8 and 9 give
        // 2. The item of weight 0 has no draw of its own.
        Assert.Equal(
            draw < 3 ? 3
                : draw < 8 ? 5
                : 2,
            pick
        );
        // The next draws agree only if both sources have used up the same number so far.
        Assert.Equal(plain.GetRandom(), weighted.GetRandom());
    }

    [Fact]
    public void A_seed_repeats_its_draws_a_sequence_holds_until_redrawn_and_a_shuffle_keeps_to_its_length()
    {
        var source = new RandomSource();
        source.SetSeed(7);
        int[] first = [.. Enumerable.Range(0, 20).Select(_ => source.GetRandom())];
        source.SetSeed(7);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => source.GetRandom()));

        int[] sequence = [.. Enumerable.Range(0, 100).Select(source.GetSequenceValue)];
        Assert.All(sequence, value => Assert.InRange(value, 0, 99));
        // The sequence repeats after 100 values, so index 103 reads the value at 3.
        Assert.Equal(sequence[3], source.GetSequenceValue(103));
        source.RandomSequence();
        Assert.NotEqual(sequence, Enumerable.Range(0, 100).Select(source.GetSequenceValue));

        int[] cards = [.. Enumerable.Range(0, 10)];
        // Only the first six cards are shuffled among themselves; the last four must stay in
        // place.
        source.RealRandomArray(cards, 6);
        Assert.Equal([0, 1, 2, 3, 4, 5], cards[..6].Order());
        Assert.Equal([6, 7, 8, 9], cards[6..]);

        // An origin is drawn only from the two ends of the same axis, so a fill from the top never
        // comes out as left or right.
        var fills = Enumerable.Range(0, 50).Select(_ => source.GetRandomFillOrigin(FillMethod.FromTop)).Distinct();
        Assert.Equal([FillMethod.FromBottom, FillMethod.FromTop], fills.Order());
    }

    [Fact]
    public void A_failing_callback_does_not_take_its_batch_with_it()
    {
        new Node("Loom").Add<Loom>();
        var worker = new Thread(() =>
        {
            // The delay is one second of game time. The callback queued first thus runs last.
            Loom.QueueOnMainThread(() => m_Ran.Add("late"), 1);
            Loom.QueueOnMainThread(() => throw new InvalidOperationException());
            Loom.QueueOnMainThread(() => m_Ran.Add($"main: {MainThread.IsCurrent}"));
        });
        worker.Start();
        // Waiting for the worker puts all three in the queue before the first step.
        worker.Join();

        // With game time stopped, two seconds of steps do not bring the delayed callback. The
        // failing one is reported as one error and the one queued after it still runs.
        Time.Scale = 0;
        StepSeconds(2);
        Assert.Single(TakeErrors());
        Assert.Equal(["main: True"], m_Ran);
        Time.Scale = 1;
        StepSeconds(1.1f);
        Assert.Equal(["main: True", "late"], m_Ran);
    }

    [Fact]
    public void Stopping_a_key_leaves_the_other_routines_running()
    {
        foreach (string key in new[] { "a", "a", "b", "" })
            Utility.Coroutine.DelayFrameMethod(3, () => m_Ran.Add(key)).Start(key);
        Utility.Coroutine.StopAll("a");
        // The routines wait three frames, so nothing may have run after two. The third brings
        // those whose key was not stopped.
        Step(2);
        Assert.Empty(m_Ran);
        Step();
        Assert.Equal(["b", ""], m_Ran);
    }

    /// <summary>
    /// Another runtime in the process, as a test class beside this one, asks for the same key and stops every routine:
    /// it neither sees this runtime's routines nor stops them, nor loses its own to this one's list.
    /// </summary>
    [Fact]
    public void A_key_names_only_the_routines_of_its_own_runtime()
    {
        Utility.Coroutine.DelayFrameMethod(3, () => m_Ran.Add("here")).Start("a");
        bool[] seen = [];
        var elsewhere = new Thread(() =>
        {
            // The scope belongs to this thread and lasts until the lambda ends, so the keys asked
            // for within it are those of the other runtime.
            using var apart = RuntimeScope.EnterApart();
            bool before = Utility.Coroutine.IsRunning("a");
            Utility.Coroutine.StopAll("a");
            Utility.Coroutine.StopAllCo();
            Utility.Coroutine.DelayFrameMethod(3, () => { }).Start("b");
            seen = [before, Utility.Coroutine.IsRunning("b")];
        });
        elsewhere.Start();
        elsewhere.Join();

        Assert.Equal([false, true], seen);
        // The routine started here has outlived both stops made elsewhere, and the other runtime's
        // "b" is not seen.
        Assert.True(Utility.Coroutine.IsRunning("a"));
        Assert.False(Utility.Coroutine.IsRunning("b"));
        Step(3);
        Assert.Equal(["here"], m_Ran);
    }

    [Fact]
    public void A_full_pool_refuses_until_it_takes_an_object_back()
    {
        // An object is out for one second at most, and at most two exist at once.
        var pool = new Node("Pools").Add<ObjectPoolComponent>().CreatePool<object>("Smoke", 1, capacity: 2);
        pool.CreateFunc = () => new object();
        pool.OnSpawn = _ => m_Ran.Add("spawn");
        pool.OnRecycle = _ => m_Ran.Add("recycle");
        object first = pool.Spawn()!;
        StepSeconds(0.5f);
        object second = pool.Spawn()!;
        // Both objects are out, so the pool gives null rather than making a third.
        Assert.Null(pool.Spawn());

        // 1.1 seconds have passed for the first object and 0.6 for the second, so only the first
        // has come back by itself.
        StepSeconds(0.6f);
        Assert.Same(first, pool.Spawn());
        pool.Recycle(second);
        pool.Recycle(second);
        // A newly made object does not call OnSpawn, only one given out again does. The second
        // Recycle of the same object changes nothing, so there is one entry for it.
        Assert.Equal(["recycle", "spawn", "recycle"], m_Ran);
    }

    [Fact]
    public void A_scene_singleton_is_found_made_and_made_again()
    {
        // Asking whether there is an instance must not make one.
        Assert.False(Lone.HasInstance);
        var placed = new Node("Placed").Add<Lone>();
        Assert.Same(placed, Lone.Instance);
        // Once its node is destroyed, the singleton lets go of the old instance and the next
        // request makes a node named after the type.
        placed.Node.DestroyNow();
        Assert.Equal(nameof(Lone), Lone.Instance.Node.Name);
        Lone.Instance.Node.DestroyNow();
        // A node that already has the type's name is taken and given the component, instead of a
        // second node being made.
        var named = new Node(nameof(Lone));
        Assert.Same(named, Lone.Instance.Node);
    }

    [Fact]
    public void Without_a_server_mail_is_left_among_the_players_files()
    {
        string log = Path.Combine(Host.DataDirectory, "log.txt");
        File.WriteAllText(log, "Brains.");
        Utility.Mail.SendEmail("Log", [log], "Body", () => m_Ran.Add("sent"));
        Utility.Mail.SendEmail("Another", null, "Body", () => m_Ran.Add("sent"));

        // Both callbacks have run without a step, so leaving the mail in the folder counts as sent
        // before SendEmail returns.
        Assert.Equal(2, m_Ran.Count);
        // The files are read in order of name, and the subjects must then be in the order sent, so
        // the names have to sort that way.
        var mails = Directory.GetFiles(Utility.Mail.Outbox).Order().Select(path => MimeMessage.Load(path)).ToList();
        Assert.Equal(["Log", "Another"], mails.Select(mail => mail.Subject));
        Assert.Equal("log.txt", Assert.Single(mails[0].Attachments).ContentDisposition!.FileName);
    }

    /// <summary>
    /// A carriage return with a line feed is one break, and either alone is one too. A break at the
    /// very end opens no further line, while an empty line in the middle is kept.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\rc\n", "a|b|c|")]
    [InlineData("a\n\nb", "a||b|")]
    [InlineData("", "")]
    public void Lines_end_at_any_break(string text, string lines) =>
        Assert.Equal(lines, string.Concat(Utility.Text.SplitToLines(text).Select(line => line + "|")));

    [Fact]
    public void A_deep_copy_shares_nothing_with_its_original_but_keeps_its_shape()
    {
        // The same item stands in the list twice: the copy must hold one new item twice, not two.
        // It must also stay a UniqueItem, though the list is declared with Item.
        var stack = new UniqueItem(3, 1);
        var copy = Utility.Copy.DeepCopyByReflect(new List<Item> { stack, stack });
        stack.Count = 9;
        Assert.Equal((3, 1), (Assert.IsType<UniqueItem>(copy[0]).Id, copy[0].Count));
        Assert.Same(copy[0], copy[1]);
    }

    [Fact]
    public void A_folder_is_copied_without_excluded_files_and_without_overwriting()
    {
        string At(string path) => Path.Combine(Host.DataDirectory, path);
        // Each file holds its own relative path, so what is read later tells which file it came
        // from.
        foreach (string file in (string[])["from/a.txt", "from/deep/b.txt", "from/deep/c.tmp", "to/a.txt"])
            SafeFile.Write(At(file), System.Text.Encoding.UTF8.GetBytes(file));
        // to/a.txt is there already and keeps its text, c.tmp is left out, and the deep folder is
        // made on the way.
        Utility.File.CopyFileOrDirectory(At("from"), At("to"), [".tmp"], overwrite: false);
        Assert.Equal(
            ["to/a.txt", "from/deep/b.txt"],
            Directory.GetFiles(At("to"), "*", SearchOption.AllDirectories).Order().Select(File.ReadAllText)
        );
    }

    [Fact]
    public void A_safe_write_replaces_the_file_whole_whether_it_grows_or_shrinks()
    {
        string path = Path.Combine(Host.DataDirectory, "safe/kept.bin");
        var again = new SafeFile.Target(Path.Combine(Host.DataDirectory, "safe/again/kept.bin"));
        // The lengths shrink, go to nothing and grow again, so a tail left from a longer write
        // would show.
        foreach (int length in (int[])[10_000, 3, 0, 5_000])
        {
            var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + length)).ToArray();
            SafeFile.Write(path, bytes);
            again.Write(bytes);
            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.Equal(bytes, File.ReadAllBytes(again.Path));
        }
        // Each folder holds only the file itself, so no temporary one is left behind.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Equal([again.Path], Directory.GetFiles(Path.GetDirectoryName(again.Path)!));
    }

    /// <summary>
    /// A file written again keeps its temporary name, where each write made 608 bytes with a new name, the folder's
    /// check and a stream; whatever then takes that name, as a link, is written around and never through.
    /// </summary>
    [Fact]
    public void A_file_written_again_makes_little_and_never_writes_through_what_took_its_temporary_name()
    {
        var file = new SafeFile.Target(Path.Combine(Host.DataDirectory, "safe/boards.json"));
        // A collection, as a test alongside may make, lets go of what the runtime keeps for opening files, which the
        // next write makes again (SafeFile.Ready): the two writes are measured again when one came between them.
        long made = -1;
        for (int attempt = 0; attempt < 3 && made < 0; attempt++)
        {
            // An unchanged count after the second write shows that no collection came between;
            // otherwise made stays -1 and the loop tries again.
            int collections = GC.CollectionCount(0);
            file.Write("1"u8);
            long before = GC.GetAllocatedBytesForCurrentThread();
            file.Write("22"u8);
            if (GC.CollectionCount(0) == collections)
                made = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(made >= 0, "A collection came between the writes in every attempt.");
        Assert.InRange(made, 0, 128);

        // The temporary name is read from a private field by its name, so renaming m_Temporary
        // breaks this test and not the build.
        var kept = typeof(SafeFile.Target).GetField("m_Temporary", BindingFlags.NonPublic | BindingFlags.Instance)!;
        string victim = Path.Combine(Host.DataDirectory, "victim.txt");
        File.WriteAllText(victim, "mine");
        // A link now stands where the next write puts its temporary file. Following it would put
        // 333 into victim.txt.
        File.CreateSymbolicLink((string)kept.GetValue(file)!, victim);
        file.Write("333"u8);
        Assert.Equal(("333", "mine"), (File.ReadAllText(file.Path), File.ReadAllText(victim)));
        // Moving the link itself into place would also be wrong: the written file must not point
        // at the victim.
        Assert.NotEqual(new FileInfo(file.Path).LinkTarget, victim);
    }

    /// <summary>
    /// A type of its own, so that no instance is there when the singleton test begins.
    /// </summary>
    private sealed class Lone : MonoSingleton<Lone>;
}
