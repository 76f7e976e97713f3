/*
 * Checks the store of parsed content that is kept on disk between runs. ParseAsAStartDoes parses
 * the content and leaves the store file; Restart then stands for a new run that may read it. What
 * comes back has to equal a fresh parse, and a store that is damaged or out of date must give way
 * to the source.
 */
namespace Nerovia.Engine.Tests;

public sealed class ParsedStoreTests : EngineTest
{
    private const string Home = """
        type: Household
        anchors: { chores: &chores [Sweep, Nap: 2] }
        Motto: { en: "Welcome: in", zh: 欢迎 }
        Chores: *chores
        Notes: { <<: { z: 1, a: true }, m: "1", n: ~, e: "", block: "two\nlines" }
        Paint: blood/0.5
        """;

    private static string StoreFile => Path.Combine(Host.ContentRoots[0], "../.cache/art/content.parsed");

    [Fact]
    public void KeptValuesAreTheParsedOnes_WithTheirLinesAliasesAndQuotes()
    {
        Write("Home", Home);
        ParseAsAStartDoes();
        Assert.True(File.Exists(StoreFile));

        Restart();
        string path = Path.Combine(Host.ContentRoots[0], "Home.yaml");
        var kept = ParsedStore.Current.Find(path, Home, "elsewhere.yaml");
        Assert.Equal(Dump(ContentValue.Parse(Home, "elsewhere.yaml")!), Dump(kept!));
        // An alias still stands for the values of its anchor, not for copies of them.
        var chores = (ContentList)((ContentMap)kept!)["Chores"]!;
        Assert.Same(((ContentList)((ContentMap)((ContentMap)kept)["anchors"]!)["chores"]!).Items[1], chores.Items[1]);
        // The path is the same but the text differs, so nothing kept may be returned.
        Assert.Null(ParsedStore.Current.Find(path, Home.Replace("Nap: 2", "Nap: 3"), "elsewhere.yaml"));
    }

    [Fact]
    public void AChangedSourceIsReadAgain_AndADamagedStoreOnlyCostsTime()
    {
        Write("Home", Home);
        ParseAsAStartDoes();
        byte[] sound = File.ReadAllBytes(StoreFile);
        byte[] flipped = [.. sound];
        flipped[sound.Length * 3 / 4] ^= 1;

        // The store in turn whole, empty, cut in half, with one bit changed, and one byte too
        // long.
        foreach (byte[] damaged in new[] { sound, [], sound[..(sound.Length / 2)], flipped, [.. sound, 0] })
        {
            File.WriteAllBytes(StoreFile, damaged);
            // Otherwise parses still held in memory could answer, and the damaged file would go
            // untested.
            ContentFile.ForgetParses();
            Restart();
            var home = Assets.Load<Household>("Home");
            Assert.Equal([2f], home.Chores.OfType<NapChore>().Select(nap => nap.Hours));
            Assert.Equal("Welcome: in", home.Motto.Value);
            // The null n leaves no entry, so six keys give five values.
            Assert.Equal([1, true, "1", "", "two\nlines"], home.Notes.Values);
        }

        Write("Home", Home.Replace("Nap: 2", "Nap: 3"));
        ContentFile.ForgetParses();
        Restart();
        Assert.Equal([3f], Assets.Load<Household>("Home").Chores.OfType<NapChore>().Select(nap => nap.Hours));
    }

    private static void ParseAsAStartDoes() => Assets.ParseInBackground().Wait();

    /// <summary>
    /// Writes values with their locations and a mark for quotes, so 1 and "1" differ. An alias is
    /// written out in full, so sharing cannot be seen here. A null matches no typed arm and gives
    /// "?".
    /// </summary>
    private static string Dump(ContentValue value) =>
        value switch
        {
            ContentScalar scalar => $"{scalar.Location} {(scalar.Quoted ? "'" : "")}{scalar.Text}",
            ContentList list => $"{list.Location} [{string.Join(", ", list.Items.Select(Dump))}]",
            ContentMap map =>
                $"{map.Location} {{{string.Join(", ", map.Entries.Select(e => $"{e.Key}: {Dump(e.Value)}"))}}}",
            _ => "?",
        };
}
