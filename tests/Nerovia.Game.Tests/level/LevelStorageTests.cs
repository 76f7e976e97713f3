namespace Nerovia.Tests;

public sealed class LevelStorageTests : EngineTest
{
    private const string Scene = "chapter9/Level01Scene";

    [Fact]
    public void ALevelPlayedAgainReadiesWhatItsWorldsHeldAndPassesOverWhatANoteCannotName()
    {
        var none = LevelStorage.ReadAhead(Scene);
        Assert.Equal(LevelStorage.Note.None, Finished(none));
        var ended = new World();
        ended.Add(ended.Create(), new Cargo(1));
        var unloaded = ended.Create();
        ended.Add(unloaded, new Ballast(1));
        ended.Remove<Ballast>(unloaded);
        Stock(ended);
        Finished(LevelStorage.Write(ended, Scene, none));
        ended.Dispose();
        string note = Directory.GetFiles(Path.Combine(Host.CacheDirectory, "levels")).Single();
        Assert.EndsWith("chapter9-Level01Scene.storage", note);
        string crate = typeof(Crate).AssemblyQualifiedName!;
        File.AppendAllLines(
            note,
            [
                "",
                "no index",
                "99999999 indices",
                "70000 indices",
                $"70000 {typeof(Cargo).AssemblyQualifiedName}",
                $"99999999 {typeof(Cargo).AssemblyQualifiedName}",
                $"-1 {typeof(Cargo).AssemblyQualifiedName}",
                $"4095 {typeof(string).AssemblyQualifiedName}",
                $"4095 {typeof(Span<int>).AssemblyQualifiedName}",
                $"4095 {typeof(KeyValuePair<,>).AssemblyQualifiedName}",
                "4095 Nerovia.Gone, Nerovia.Gone",
                "4095 [[[",
                $"4095 -5 1 {crate}",
                $"4095 99999999 1 {crate}",
                $"4095 400x {crate}",
                $"4095 1 2 3 4 {crate}",
                "99999999 commands",
                "0 writer Nerovia.Gone, Nerovia.Gone",
                $"0 writer {typeof(Cargo).AssemblyQualifiedName}",
            ]
        );

        var read = LevelStorage.ReadAhead(Scene);
        var held = Finished(read);
        Assert.Equal(302, held.HighestIndex);
        Assert.True(held.CommandRoom >= 300);
        // No crate came back, so the note names no room for them.
        Assert.True(held.Types[0] is { UpToIndex: 4095, CommandRoom: >= 300 } && held.Types[0].Type == typeof(Cargo));
        Assert.Equal(new(typeof(Ballast), 4095), held.Types[1]);
        Assert.True(held.Types[2] is { Buffers: >= 300, BufferRoom: 0 } && held.Types[2].Type == typeof(Crate));
        // The end-of-frame commands were written to; the world's other writers were not.
        Assert.Equal([new WriterPlace(typeof(World), 0)], held.Writers);
        using var next = new World();
        LevelStorage.Ready(next, read);
        var entity = next.Create();
        long before = GC.GetAllocatedBytesForCurrentThread();
        next.Add(entity, new Cargo(2));
        Stock(next);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(301, next.Query().All(typeof(Cargo)).ToArray().Length);
        Assert.Empty(next.Query().All(typeof(Ballast)).ToArray());

        // A play that made less keeps what the earlier ones made, and the lines that named nothing go.
        Finished(LevelStorage.Write(next, Scene, read));
        var again = Finished(LevelStorage.ReadAhead(Scene));
        Assert.Equal(held.HighestIndex, again.HighestIndex);
        Assert.Equal(held.Types.OrderBy(type => type.Type.Name), again.Types.OrderBy(type => type.Type.Name));
        Assert.Equal(held.Writers, again.Writers);
        Assert.Equal(6, File.ReadAllLines(note).Length);
    }

    [Fact]
    public void AReplayReadsTheNoteOfThePlayThatJustEndedEvenWhileItIsBeingWritten()
    {
        Noted(world => world.Add(world.Create(), new Cargo(1)));

        var larger = new World();
        for (int index = 0; index < 400; index++)
            larger.Add(larger.Create(), new Cargo(index));
        // The replay asks for the note in the same moment as the play that ended hands its note to be written.
        int highest = larger.HighestIndex;
        var writing = LevelStorage.Write(larger, Scene, null);
        var read = Finished(LevelStorage.ReadAhead(Scene, writing));
        larger.Dispose();
        Assert.True(highest >= 400);
        Assert.Equal(highest, read.HighestIndex);
    }

    [Fact]
    public void ANoteThatAsksForMoreThanAnyPlayHoldsIsBounded()
    {
        Noted(world => world.AddBuffer(world.Create(), new Crate(1)));
        string note = Directory.GetFiles(Path.Combine(Host.CacheDirectory, "levels")).Single();
        // Each asks for less than a note may name, but far more than any crowd: they must not be made.
        File.WriteAllLines(
            note,
            [
                "65535 indices",
                "262143 commands",
                $"65535 262143 262143 262143 {typeof(Crate).AssemblyQualifiedName}",
                $"65535 262143 262143 262143 {typeof(Cargo).AssemblyQualifiedName}",
            ]
        );

        using var next = new World();
        var read = LevelStorage.ReadAhead(Scene);
        Finished(read);
        long before = GC.GetAllocatedBytesForCurrentThread();
        LevelStorage.Ready(next, read);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 24 << 20);
        Assert.Empty(next.Query().All(typeof(Crate)).ToArray());
    }

    [Fact]
    public void ALevelsFirstPlayReadiesTheNoteThatShipsWithItAndLaterPlaysReadyTheLargerOfBoth()
    {
        string shipped = Path.Combine(
            Host.ContentRoots[0],
            LevelStorage.ShippedFolder,
            "chapter9-Level01Scene.storage"
        );
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        string cargo = $"4095 0 0 0 {typeof(Cargo).AssemblyQualifiedName}";
        File.WriteAllLines(shipped, ["500 indices", "64 commands", cargo]);

        var first = LevelStorage.ReadAhead(Scene);
        Assert.Equal(500, Finished(first).HighestIndex);
        using (var world = new World())
        {
            LevelStorage.Ready(world, first);
            var entity = world.Create();
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Add(entity, new Cargo(1));
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
            world.AddBuffer(entity, new Crate(1));
            Finished(LevelStorage.Write(world, Scene, first));
        }

        // The game's next version ships a larger note; the level's own still names what its play held beside it.
        File.WriteAllLines(shipped, ["9000 indices", "64 commands", cargo]);
        var later = Finished(LevelStorage.ReadAhead(Scene));
        Assert.Equal(9000, later.HighestIndex);
        Assert.Equal(64, later.CommandRoom);
        Assert.Equal(["Cargo", "Crate"], later.Types.Select(type => type.Type.Name).Order());
    }

    /// <summary>Three hundred empty crates, weighed together at the end of the frame that makes them.</summary>
    private static void Stock(World world)
    {
        for (int i = 0; i < 300; i++)
        {
            var crate = world.Create();
            world.AddBuffer<Crate>(crate);
            world.Commands.Add(crate, new Cargo(i));
        }
        world.Commands.Playback();
    }

    /// <summary>Notes what a world that a play filled held as it ended, with no note before it.</summary>
    private static void Noted(Action<World> play)
    {
        using var world = new World();
        play(world);
        Finished(LevelStorage.Write(world, Scene, null));
    }

    private static void Finished(Task writing) => writing.GetAwaiter().GetResult();

    private static T Finished<T>(Task<T> reading) => reading.GetAwaiter().GetResult();

    /// <summary>Held by this test only, whose worlds would otherwise share the blocks of others as they end.</summary>
    private record struct Cargo(long Weight);

    /// <summary>Taken away again before the world ends: what was held once is noted all the same.</summary>
    private record struct Ballast(int Weight);

    /// <summary>A buffer that its holders leave as they are given it.</summary>
    private record struct Crate(int Weight) : IBufferElement;
}
