using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// What a thing of the scene does when an electric burst reaches it. A kind whose props answer a burst adds a class of its
/// own, found by its base class, beside its data.
/// </summary>
public abstract class ElectricBurstReaction
{
    private static readonly ImmutableArray<ElectricBurstReaction> s_All = [.. Types.CreateAll<ElectricBurstReaction>()];

    /// <summary>Lets every reaction see the thing, one of the static team, in the order of their names.</summary>
    public static void Reach(World world, CommandBuffer commands, Entity thing)
    {
        foreach (var reaction in s_All)
            reaction.React(world, commands, thing);
    }

    /// <summary>Changes go through the commands, which are played at the end of the frame.</summary>
    protected abstract void React(World world, CommandBuffer commands, Entity thing);
}
