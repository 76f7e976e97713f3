using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Nerovia.Tools;

/// <summary>
/// The entity runtime on one thread: a job's walk as a multiple of the same addition over two plain arrays, and the
/// nanoseconds that a lookup in random order, and a buffered add and remove, cost an entity.
/// </summary>
internal sealed class EcsBench : Bench
{
    private const int Entities = 100_000;
    private const int Rounds = 300;

    protected override void Run()
    {
        using var world = new World();
        var entities = new Entity[Entities];
        world.Create(new Archetype(typeof(Position), typeof(Velocity)), entities);
        var shuffled = entities.ToArray();
        new Random(1).Shuffle(shuffled);
        var (positions, velocities) = (new Vector2[Entities], new Vector2[Entities]);

        double plain = Fastest(() => AddArrays(positions, velocities));
        Report("plainNs", plain);
        Report("iterate", Fastest(world.GetSystem<DriftSystem>().Update) / plain);
        Report("lookupNs", Fastest(() => LookUp(world, shuffled)));
        Report("addRemoveNs", Fastest(() => AddAndRemove(world, entities)));
    }

    /// <summary>Nanoseconds per entity in the best round: the one that other processes disturbed least.</summary>
    private static double Fastest(Action round)
    {
        var best = TimeSpan.MaxValue;
        var warmUp = TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Rounds || clock.Elapsed < warmUp; i++)
        {
            var start = clock.Elapsed;
            round();
            best = TimeSpan.FromTicks(Math.Min(best.Ticks, (clock.Elapsed - start).Ticks));
        }
        return best.TotalNanoseconds / Entities;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddArrays(Vector2[] positions, Vector2[] velocities)
    {
        for (int i = 0; i < positions.Length; i++)
            positions[i] += velocities[i];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float LookUp(World world, Entity[] entities)
    {
        float sum = 0;
        foreach (var entity in entities)
            sum += world.Get<Position>(entity).Value.X;
        return sum;
    }

    private static void AddAndRemove(World world, Entity[] entities)
    {
        foreach (var entity in entities)
            world.Commands.Add(entity, new Visitor(1));
        world.Commands.Playback();
        foreach (var entity in entities)
            world.Commands.Remove<Visitor>(entity);
        world.Commands.Playback();
    }

    private record struct Position(Vector2 Value);

    private record struct Velocity(Vector2 Value);

    private record struct Visitor(int Value);

    private sealed class DriftSystem : EntitySystem
    {
        [Job]
        private static void Drift(ref Position position, in Velocity velocity) => position.Value += velocity.Value;
    }
}
