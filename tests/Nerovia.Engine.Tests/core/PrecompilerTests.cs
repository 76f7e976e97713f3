using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using Nerovia.Ecs;

namespace Nerovia.Engine.Tests;

public sealed class PrecompilerTests : EngineTest
{
    public struct Sample
    {
        public int Value;
    }

    public struct Other
    {
        public long Value;
    }

    /// <summary>A struct too large for a block of them, which the runtime refuses to lay out.</summary>
    [InlineArray(1 << 20)]
    public struct Wide
    {
        private long m_First;
    }

    public abstract class Holder
    {
        public abstract int Put(int value);
    }

    /// <summary>Reached only through its base, as a store that a world makes for each component type.</summary>
    private sealed class Holder<T> : Holder
        where T : struct
    {
        private readonly Dictionary<int, T> m_Held = [];

        public override int Put(int value)
        {
            m_Held[value] = default;
            return m_Held.Count;
        }
    }

    private sealed class Block<T>
        where T : struct
    {
        public Slots Items = new();

        [InlineArray(64)]
        public struct Slots
        {
            private T m_First;
        }
    }

    private static class Makers
    {
        /// <summary>Closed only by reflection, over a type that the code names elsewhere.</summary>
        public static Holder Make<T>()
            where T : struct => new Holder<T>();

        public static object Blocks<T>()
            where T : struct => new Block<T>();

        /// <summary>Makes its store with new(), which names no constructor, and calls it through the base.</summary>
        public static int Fill<TStore>()
            where TStore : Holder, new() => new TStore().Put(7);
    }

    private static class Uses
    {
        public static int Close()
        {
            var list = new List<Sample> { new() { Value = 3 } };
            return list.Select(sample => sample.Value * 2).Where(value => value > 1).ToArray().Length
                + (Makers.Blocks<Sample>() is null ? 1 : 0)
                + Makers.Fill<Holder<Other>>();
        }

        /// <summary>Named, never run: the walk meets a closing that the runtime cannot make, and goes on.</summary>
        public static object Refused() => Makers.Blocks<Wide>();
    }

    [Fact]
    public void The_generic_code_that_the_code_closes_is_compiled_before_its_first_call()
    {
        var made = typeof(Makers)
            .GetMethod(nameof(Makers.Make))!
            .MakeGenericMethod(typeof(Sample))
            .CreateDelegate<Func<Holder>>();
        Finish(Precompiler.InBackground(typeof(PrecompilerTests).Assembly));

        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        int closed = Uses.Close();
        int held = made().Put(5);
        compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;

        Assert.Equal((2, 1, 0L), (closed, held, compiled));
    }

    [Fact]
    public void A_held_walk_waits_until_it_is_let_go()
    {
        Precompiler.Held = true;
        Task<int> compiling;
        try
        {
            compiling = Precompiler.InBackground(typeof(PrecompilerTests).Assembly);
            Thread.Sleep(300);
            Assert.False(compiling.IsCompleted);
        }
        finally
        {
            Precompiler.Held = false;
        }
        Assert.True(Finish(compiling) > 0);
    }

    private static int Finish(Task<int> compiling)
    {
        for (var waited = Stopwatch.StartNew(); !compiling.IsCompleted; Thread.Sleep(10))
            Assert.True(waited.Elapsed.TotalMinutes < 2, "The compiling did not end.");
        Assert.True(compiling.IsCompletedSuccessfully);
        return compiling.Result;
    }

    public struct Readied
    {
        public long Value;
    }

    public struct ReadiedElement : IBufferElement
    {
        public int Value;
    }

    public struct Shared
    {
        public long Value;
    }

    public struct SharedElement : IBufferElement
    {
        public int Value;
    }

    [Fact]
    public void A_world_readies_stores_whose_code_was_compiled_ahead_without_compiling()
    {
        static void Ready(World world, Type value, Type element)
        {
            world.Ready(new HeldStorage(value, UpToIndex: 5_000, CommandRoom: 64));
            world.Ready(new HeldStorage(element, UpToIndex: 5_000, Buffers: 8, BufferRoom: 4, CommandRoom: 64));
            world.Create(new Archetype(value, element));
        }
        using var world = new World();
        // What every store shares is compiled by the first; what is made for each type is what is compiled ahead.
        Ready(world, typeof(Shared), typeof(SharedElement));
        HeldStorage[] held = [new(typeof(Readied), 0), new(typeof(ReadiedElement), 0)];
        var ahead = new Thread(() => Precompiler.Calls(held.SelectMany(type => type.Readying)));
        ahead.Start();
        ahead.Join();
        // The next level's stores that this one's already brought are not walked again.
        Assert.Equal(0, Precompiler.Calls(held.SelectMany(type => type.Readying)));

        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        Ready(world, typeof(Readied), typeof(ReadiedElement));

        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - compiled);
    }
}
