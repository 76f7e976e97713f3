namespace Nerovia.Tests;

public sealed class LevelStorageTests : EngineTest
{
    private const string Scene = "chapter9/Level01Scene";

    [Fact]
    public void ALevelPlayedAgainReadiesWhatItsWorldsHeldAndPassesOverWhatANoteCannotName()
    {
        var none = LevelStorage.ReadAhead(Scene);
        Assert.Empty(Finished(none));
        var ended = new World();
        ended.Add(ended.Create(), new Cargo(1));
        var unloaded = ended.Create();
        ended.Add(unloaded, new Ballast(1));
        ended.Remove<Ballast>(unloaded);
        Finished(LevelStorage.Note(ended, Scene, none));
        ended.Dispose();
        string note = Directory.GetFiles(Path.Combine(Host.CacheDirectory, "levels")).Single();
        Assert.EndsWith("chapter9-Level01Scene.storage", note);
        File.AppendAllLines(
            note,
            [
                "",
                "no index",
                $"99999999 {typeof(Cargo).AssemblyQualifiedName}",
                $"-1 {typeof(Cargo).AssemblyQualifiedName}",
                $"4095 {typeof(string).AssemblyQualifiedName}",
                $"4095 {typeof(Span<int>).AssemblyQualifiedName}",
                $"4095 {typeof(KeyValuePair<,>).AssemblyQualifiedName}",
                "4095 Nerovia.Gone, Nerovia.Gone",
                "4095 [[[",
            ]
        );

        var read = LevelStorage.ReadAhead(Scene);
        Assert.Equal([(typeof(Cargo), 4095), (typeof(Ballast), 4095)], Finished(read));
        using var next = new World();
        LevelStorage.Ready(next, read);
        var entity = next.Create();
        long before = GC.GetAllocatedBytesForCurrentThread();
        next.Add(entity, new Cargo(2));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal([entity], next.Query().All(typeof(Cargo)).ToArray());
        Assert.Empty(next.Query().All(typeof(Ballast)).ToArray());

        // A play that made less keeps what the earlier ones made, and the lines that named nothing go.
        Finished(LevelStorage.Note(next, Scene, read));
        Assert.Equal([(typeof(Cargo), 4095), (typeof(Ballast), 4095)], Finished(LevelStorage.ReadAhead(Scene)));
        Assert.Equal(2, File.ReadAllLines(note).Length);
    }

    private static void Finished(Task writing) => writing.GetAwaiter().GetResult();

    private static T Finished<T>(Task<T> reading) => reading.GetAwaiter().GetResult();

    /// <summary>Held by this test only, whose worlds would otherwise share the blocks of others as they end.</summary>
    private record struct Cargo(long Weight);

    /// <summary>Taken away again before the world ends: what was held once is noted all the same.</summary>
    private record struct Ballast(int Weight);
}
