using System.Reflection;

namespace Nerovia;

/// <summary>A system that runs on the battle clock, with the state of its world's battle at hand.</summary>
public abstract class BattleSystem : EntitySystem
{
    private readonly bool m_NeedsMap;

    protected BattleSystem()
    {
        m_NeedsMap = IsMarked<NeedsMapAttribute>();
        Battle = World.Resource<Battle>();
    }

    /// <summary>The battle of this system's world.</summary>
    protected Battle Battle { get; }

    /// <summary>Seconds of battle time in this frame; 0 in a pause, through which systems keep running.</summary>
    protected float DeltaTime => Battle.DeltaTime;

    protected override bool IsReady => !m_NeedsMap || Battle.DataValid;
}

/// <summary>The system does nothing while the level's grids are not loaded.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsMapAttribute : Attribute;

/// <summary>The system stops when the fight is over; see <see cref="BattleWorld.SetFighting"/>.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SwitchableAttribute : Attribute;

/// <summary>Makes the world in which one level is fought. The engine updates it until it is disposed.</summary>
public static class BattleWorld
{
    /// <summary>Creates a world with every battle system and makes it the default one, in place of any earlier one.</summary>
    /// <remarks>
    /// It runs on the clock of the level's owner, so that the speed and the pause go on from the last battle, is fought
    /// for the live record, and draws from the game's random source, so that a play repeats from its seed as it always has.
    /// </remarks>
    public static World Create()
    {
        World.Default?.Dispose();
        var clock = Game.GetFrameworkComponent<LevelManagerComponent>()?.Clock;
        var player = UserData.HasInstance ? UserData.Instance : null;
        var world = World.Default = CreateApart(Host.NextSeed(), clock, Utility.Random, player);
        world.GetSystem<SpriteSheetRenderSystem>().Show();
        // The sounds that its systems named are readied to be heard, which their first playing would otherwise do.
        Sound.ReadyRequests();
        return world;
    }

    /// <summary>
    /// A battle world that the engine neither updates nor converts into: its maker steps it. Two of them may step at
    /// once on two threads. Without a source of its own, it draws from one seeded by its seed.
    /// </summary>
    public static World CreateApart(
        uint seed,
        BattleClock? clock = null,
        RandomSource? random = null,
        UserData? player = null
    )
    {
        var world = new World("Battle World", seed) { ErrorHandler = Log.Exception };
        world.MakeResource(() =>
            new Battle(world, clock ?? new BattleClock(), random ?? new RandomSource((int)seed), player)
        );
        world.AddSystems(typeof(BattleWorld).Assembly);
        return world;
    }

    /// <summary>
    /// Makes a world that nobody fights in, on a thread of its own, and compiles what its systems run: the first level's
    /// world is then made as quickly as any later one, and its first frames do not stop to compile. A level that starts
    /// meanwhile makes its own world beside it.
    /// </summary>
    public static Task PrepareAhead() =>
        Task.Factory.StartNew(
            () => Log.Guard(() => CreateApart(seed: 0).CompileAhead()),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default
        );

    /// <summary>Switches thinking, moving and fighting on or off. Sprites, events and destruction always go on.</summary>
    public static void SetFighting(bool on)
    {
        foreach (var system in World.Default?.Systems ?? [])
        {
            if (system.GetType().IsDefined(typeof(SwitchableAttribute)))
                system.Enabled = on;
        }
    }
}
