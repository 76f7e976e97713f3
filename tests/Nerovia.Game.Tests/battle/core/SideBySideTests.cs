using System.Runtime.InteropServices;

namespace Nerovia.Tests;

/// <summary>
/// Two battles that hold all of their state in their worlds, their random draws too, can be fought at once, each as it
/// would be alone.
/// </summary>
public sealed class SideBySideTests : EngineTest
{
    private const int Shambler = Constant.DefaultZombieUnitId;
    private static int Townsperson => Rows.Unit("townsperson");
    private static int Warden => Rows.Unit("the_warden");
    private const int Frames = 15 * 60;

    public SideBySideTests()
        : base(withGameContent: true) => UserData.Instance.Activate();

    /// <summary>A walled square with a gap, a crowd of townsfolk inside and a horde outside.</summary>
    private static Level Town =>
        new(
            Seed: 3,
            [
                .. Enumerable.Repeat(new string('.', 32), 8),
                .. Enumerable.Repeat("........#..............#........", 6),
                "........#.......................",
                .. Enumerable.Repeat("........#..............#........", 6),
                "........################........",
                .. Enumerable.Repeat(new string('.', 32), 10),
            ],
            [
                (Constant.PlayerZombieTeamId, Shambler, new(25, 13), 40),
                (Constant.HumanTeamId, Townsperson, new(16, 17), 12),
                (Constant.HumanTeamId, Warden, new(12, 14), 3),
            ]
        );

    /// <summary>An open yard with one long wall, where wardens hold off a larger horde.</summary>
    private static Level Yard =>
        new(
            Seed: 4,
            [
                .. Enumerable.Repeat(new string('.', 24), 10),
                "...##################...",
                .. Enumerable.Repeat(new string('.', 24), 13),
            ],
            [(Constant.PlayerZombieTeamId, Shambler, new(18, 6), 60), (Constant.HumanTeamId, Warden, new(16, 16), 20)]
        );

    [Fact]
    public void TwoBattlesSteppedAtOnceOnTwoThreadsEndAsEachDoesAlone()
    {
        var (town, yard) = (Town.Load(), Yard.Load());
        ulong townAlone = Fight(town);
        ulong yardAlone = Fight(yard);
        Assert.NotEqual(townAlone, yardAlone);

        // Made the other way round, so that a source shared by the two would give each other draws than alone.
        (yard, town) = (Yard.Load(), Town.Load());
        var hashes = new ulong[2];
        using var start = new Barrier(2);
        var threads = new[] { (town, 0), (yard, 1) }
            .Select(pair => new Thread(() =>
            {
                start.SignalAndWait();
                hashes[pair.Item2] = Fight(pair.Item1);
            }))
            .ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();

        Assert.Equal((townAlone, yardAlone), (hashes[0], hashes[1]));
    }

    [Fact]
    public void WorldsMadeAtOnceOnTwoThreadsAreWholeAndLeaveTheDefaultOneAlone()
    {
        var shown = BattleWorld.Create();
        var drawn = WorldDrawing.SortedSprites;
        Assert.Same(shown.GetSystem<SpriteSheetRenderSystem>(), drawn);

        var worlds = new World[2];
        using var start = new Barrier(2);
        var threads = Enumerable
            .Range(0, 2)
            .Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                worlds[i] = BattleWorld.CreateApart(seed: 5 + (uint)i);
                worlds[i].CompileAhead();
            }))
            .ToArray();
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();

        foreach (var world in worlds)
        {
            Assert.Equal(shown.Systems.Count, world.Systems.Count);
            Assert.All(world.Systems, system => Assert.Same(world, system.World));
            world.Dispose();
        }
        Assert.Equal((shown, drawn), (World.Default, WorldDrawing.SortedSprites));
    }

    /// <summary>Steps the battle to its end and digests where everyone is and how hurt.</summary>
    private static ulong Fight(World world)
    {
        using (world)
        {
            var books = world.Resource<Battle>().Books;
            int living = books.HumanCount + books.ZombieCount;
            for (int frame = 0; frame < Frames; frame++)
                world.Update(Time.Step);
            Assert.True(books.HumanCount + books.ZombieCount < living, "Nobody fell.");
            ulong hash = 0xcbf29ce484222325;
            foreach (var entity in world.Query().All(typeof(Translation)))
            {
                hash = Digest(hash, world.Get<Translation>(entity));
                hash = Digest(hash, world.GetOrDefault<HPData>(entity));
            }
            return hash;
        }
    }

    private static ulong Digest<T>(ulong hash, T value)
        where T : unmanaged
    {
        foreach (byte b in MemoryMarshal.AsBytes(new Span<T>(ref value)))
            hash = (hash ^ b) * 0x100000001b3;
        return hash;
    }

    /// <summary>A battle's map, top row first ('#' a wall), and its units: so many of a kind, in a square around a point.</summary>
    private sealed record Level(uint Seed, string[] Rows, (int Team, int Unit, Vector2 Around, int Count)[] Units)
    {
        /// <summary>A world of its own, which nothing but its maker steps, with the map and the units in place.</summary>
        public World Load()
        {
            var world = BattleWorld.CreateApart(Seed);
            var path = new Grid<GridNode>(Rows[0].Length, Rows.Length);
            var sight = new Grid<GridNode>(path.Width, path.Height);
            for (int i = 0; i < path.GridArray.Length; i++)
            {
                var (x, y) = path.CellAt(i);
                bool wall = Rows[^(y + 1)][x] == '#';
                path.GridArray[i] = new GridNode(x, y) { IsWalkable = !wall, Cost = wall ? Constant.BlockCost : 0 };
                sight.GridArray[i] = new GridNode(x, y) { IsWalkable = !wall };
            }
            world.Resource<Battle>().SetGrid(path, sight);
            foreach (var (team, unit, around, count) in Units)
            {
                int side = (int)MathF.Ceiling(MathF.Sqrt(count));
                for (int i = 0; i < count; i++)
                {
                    var place = around + new Vector2(i % side, i / side) * 0.6f;
                    UnitBuilder.For(world, team, unit)!.Value.Spawn(place.WithZ());
                }
            }
            world.Update(Time.Step);
            return world;
        }
    }
}
