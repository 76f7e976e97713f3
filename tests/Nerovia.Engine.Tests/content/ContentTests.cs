/*
 * Checks how YAML content becomes objects. The small classes and structures at the top are there
 * for the tests to name in content; a test writes files with Write and then loads them, builds a
 * node with Make, or runs ContentCheck and reads its faults. Requests made with InstantiateAsync
 * wait for a Step, so the order in which the last two tests ask, step and release is what they
 * check.
 */
namespace Nerovia.Engine.Tests;

/// <summary>
/// TypesTests lists the concrete kinds of Chore one by one, so a new kind must be added there too.
/// </summary>
public abstract class Chore;

public sealed class NapChore : Chore
{
    /// <summary>
    /// Lets content write Nap: 2 for a NapChore whose Hours is 2.
    /// </summary>
    [MainValue]
    public float Hours;
}

public sealed class SweepChore : Chore;

public sealed class Household : Asset
{
    public LocalText Motto;
    public List<Chore> Chores = [];
    public OrderedDictionary<string, object> Notes = [];
    public Household? Neighbour;
    public Color Paint;
}

public sealed class Doorman : Behaviour
{
    public required Node Door;
    public int Patience;
    public int Height;
}

public struct Beat
{
    public int Rounds;
    public float Minutes;
}

public sealed class Watchman : Behaviour
{
    [MainValue]
    public Beat Beat;
    public int Patience;
}

public sealed class ContentTests : EngineTest
{
    [Fact]
    public void DataKeepsClassesOrderBoxedTypesLanguagesAndCircularReferences()
    {
        Write("Next", "type: Household\nNeighbour: Home");
        Write(
            "streets/Home",
            """
            type: Household
            labels: [Config, Common]
            Motto: { en: Welcome, zh: 欢迎 }
            Chores: [Sweep, Nap: 2, { type: NapChore, Hours: 3 }]
            Notes: { z: 1, a: true, m: "1" }
            Neighbour: Next
            Paint: blood/0.5
            """
        );
        var home = (Household)Assert.Single(Assets.LoadByLabels("Config", "Common"));
        Assert.IsType<SweepChore>(home.Chores[0]);
        Assert.Equal([2f, 3f], home.Chores.OfType<NapChore>().Select(nap => nap.Hours));
        // The quoted "1" stays text while 1 and true become a number and a bool, and the values
        // keep the order written, not that of their keys.
        Assert.Equal([1, true, "1"], home.Notes.Values);
        Assert.Same(home, home.Neighbour!.Neighbour);
        Assert.Equal(Palette.Blood.WithAlpha(0.5f), home.Paint);
        LocalText.Language = "zh";
        Assert.Equal("欢迎", home.Motto.Value);
    }

    [Fact]
    public void OwnFieldsBeatStylesWhichBeatTheBase()
    {
        Write("styles", "type: StyleSheet\nStyles: { Doorman: { tall: { Height: 2, Patience: 5 } } }");
        Write("Hotel", "/Hall: { Doorman: { Patience: 1, Height: 1 }, /Door: , /Plant: }");
        var hotel = Make("base: Hotel\n/Hall: { Doorman: { style: tall, Patience: 9 } }\n/Hall/Plant: none");
        var doorman = hotel.GetInChildren<Doorman>()!;
        // Height takes the style's 2 over the base's 1; Patience takes its own 9 over the style's
        // 5 and the base's 1.
        Assert.Equal((2, 9), (doorman.Height, doorman.Patience));
        // The content sets no Door: the field is filled with the child called Door, the only one
        // left after Plant is taken away.
        Assert.Same(doorman.Door, Assert.Single(doorman.Node.Children));
        Assert.NotNull(Assets.Instantiate("Hotel").Find("Hall/Plant"));
    }

    /// <summary>
    /// Rounds and Minutes may stand right under Watchman, as Beat is its main value. Keys of the
    /// Watchman's own, here Beat, Patience and style, are not taken for parts of that structure.
    /// </summary>
    [Theory]
    [InlineData("{ Rounds: 3, Minutes: 2 }", 3, 2, 0)]
    [InlineData("{ Beat: { Rounds: 3 }, Patience: 1 }", 3, 0, 1)]
    [InlineData("{ style: slow }", 1, 9, 4)]
    public void AMainStructureMayStandAloneButLeavesTheObjectsOwnKeys(
        string given,
        int rounds,
        float minutes,
        int patience
    )
    {
        Write(
            "styles",
            "type: StyleSheet\nStyles: { Watchman: { slow: { Beat: { Rounds: 1, Minutes: 9 }, Patience: 4 } } }"
        );
        var watchman = Make($"Watchman: {given}").Get<Watchman>()!;
        Assert.Equal((rounds, minutes, patience), (watchman.Beat.Rounds, watchman.Beat.Minutes, watchman.Patience));
    }

    [Fact]
    public void OneCheckFindsEveryFaultWithItsLine()
    {
        Write(
            "A",
            "/Hall:\n  Doorman:\n    Door: Nowhere\n    Patience: lots\n    Mood: sour\n  Butler:\n  colour: red"
        );
        Write("B", "base: C");
        Write("C", "# loops\nbase: B");
        Write("D", "type: Household\nMotto: { en: Hi }\nNeighbour: Nobody\nChores: [Dance]");
        Write("E", "a: 1\nb: [unclosed\nc: 2");
        string[] faults =
        [
            .. ContentCheck
                .Run()
                .Select(fault => $"{Path.GetFileName(fault.Location.File)[0]}{fault.Location.Line} {fault.Message}"),
        ];
        string[] expected =
        [
            "A3 there is no object 'Nowhere'",
            "A4 'lots' is not a valid Int32",
            "A5 Doorman has no field 'Mood'",
            "A6 there is no component 'Butler'",
            "A7 an object has no 'colour'",
            "C2 'B' is its own base",
            "D2 the text lacks its 'zh'",
            "D3 there is no asset 'Nobody'",
            "D4 'Dance' is not a kind of Chore",
            "E2 broken YAML",
        ];
        // Only the start of a message is compared, and faults beyond the expected ones do not fail
        // the test.
        Assert.All(
            expected,
            start => Assert.Contains(faults, fault => fault.StartsWith(start, StringComparison.Ordinal))
        );
    }

    [Fact]
    public void RequestsCompleteLaterInOrderAndReleasingIsHarmless()
    {
        Write("ui/Card", "tag: card");
        var order = new List<string>();
        var first = Assets.InstantiateAsync("Any/Folder/Card").Then(_ => order.Add("first"));
        Assets.InstantiateAsync("Missing").Finally(node => order.Add(node is null ? "failed" : "found"));
        Assets.InstantiateAsync("Card").Then(_ => order.Add("released")).Release();
        Assert.Empty(order);
        Step();
        // The request released before the step adds nothing, and the one that fails still runs its
        // Finally, with null.
        Assert.Equal(["first", "failed"], order);
        Assert.Single(TakeErrors());

        first.Release();
        first.Release();
        Step();
        Assert.Empty(Scenes.Persistent.Roots);
    }

    [Fact]
    public void ARequestAskedAgainLoadsAnewAfterThoseMadeBeforeAndGivesUpWhatItMade()
    {
        Write("ui/Card", "tag: card");
        var order = new List<string>();
        var card = Assets.InstantiateAsync("Card").Then(_ => order.Add("card"));
        Assert.True(card.IsNewest);
        // A request cannot be renewed while it is still waiting.
        Assert.Throws<InvalidOperationException>(() => card.Renew());
        Step();
        var other = Assets.InstantiateAsync("Card").Then(_ => order.Add("other"));
        card.Renew().Then(_ => order.Add("again"));
        Assert.Equal((false, true), (other.IsNewest, card.IsNewest));
        Step();
        Assert.Equal(["card", "other", "again"], order);
        // Three cards were made, but renewing gave up the first, which leaves those of "other" and
        // "again".
        Assert.Equal(2, Scenes.Persistent.Roots.Count);
    }
}
