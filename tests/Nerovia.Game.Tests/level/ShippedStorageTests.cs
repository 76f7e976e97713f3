namespace Nerovia.Tests;

/// <summary>The storage notes that ship with the game, which a level's first play readies.</summary>
public sealed class ShippedStorageTests : EngineTest
{
    /// <summary>The game's content, with a cache folder of the test's own, which holds no notes of the checkout's plays.</summary>
    public ShippedStorageTests()
        : base(withGameContent: true) => Restart(new() { ["ArtCache"] = Path.Combine(Host.DataDirectory, "cache") });

    /// <summary>
    /// A note whose level went, or which names a type or a writer's maker that was renamed or removed, still reads, but
    /// readies less: this says when <c>./tool.sh storage</c> is due.
    /// </summary>
    [Fact]
    public void EveryShippedNoteIsALevelsSceneAndNamesOnlyTypesOfThisBuild()
    {
        string[] notes = Directory.GetFiles(InCheckout(Path.Combine("content", LevelStorage.ShippedFolder)));
        Assert.NotEmpty(notes);
        foreach (string note in notes)
        {
            string scene = Path.GetFileNameWithoutExtension(note);
            Assert.True(Assets.Exists(scene), $"{scene} is no scene of the content");
            var read = Finished(LevelStorage.ReadAhead(scene));
            Assert.True(read.HighestIndex > 0, $"{scene}'s note gives no index");
            Assert.Equal(File.ReadAllLines(note).Length - 2, read.Types.Length + read.Writers.Length);
        }
    }

    /// <summary>The notes of the benches' storms of the town, which a bench's first run on a machine readies.</summary>
    [Fact]
    public void EveryShippedStormNoteNamesOnlyTypesOfThisBuild()
    {
        string[] notes = Directory.GetFiles(InCheckout("tests/content/levels/storage/storms"));
        Assert.NotEmpty(notes);
        const string town = "BigTownScene";
        Directory.CreateDirectory(Path.GetDirectoryName(LevelStorage.PathOf(town))!);
        foreach (string note in notes)
        {
            File.Copy(note, LevelStorage.PathOf(town), overwrite: true);
            var read = Finished(LevelStorage.ReadAhead(town));
            Assert.True(read.HighestIndex > 0, $"{note} gives no index");
            Assert.Equal(File.ReadAllLines(note).Length - 2, read.Types.Length + read.Writers.Length);
        }
    }

    private static T Finished<T>(Task<T> reading) => reading.GetAwaiter().GetResult();
}
