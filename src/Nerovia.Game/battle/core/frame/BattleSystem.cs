using System.Reflection;

namespace Nerovia;

/// <summary>A system that runs on the battle clock.</summary>
public abstract class BattleSystem : EntitySystem
{
    private readonly bool m_NeedsMap;

    protected BattleSystem() => m_NeedsMap = GetType().IsDefined(typeof(NeedsMapAttribute));

    /// <summary>Seconds of battle time in this frame; 0 in a pause, through which systems keep running.</summary>
    protected static float DeltaTime => TimeSystem.DeltaTime;

    protected override bool IsReady => !m_NeedsMap || MapSystem.DataValid;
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
    public static World Create()
    {
        World.Default?.Dispose();
        var world = World.Default = new World("Battle World", Host.NextSeed()) { ErrorHandler = Log.Exception };
        world.AddSystems(typeof(BattleWorld).Assembly);
        return world;
    }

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
