namespace Nerovia;

/// <summary>
/// A reason for which a unit may not be chosen as a target, nor kept as one. Choosing a target and attacking one both ask
/// <see cref="IsHidden"/>; a kind that hides adds a class of its own, found by its base class, beside its data.
/// </summary>
public abstract class TargetFilter
{
    /// <summary>
    /// The filters, which hold no state: a table that is never written. A plain array, as an immutable one is a struct
    /// held in a box of its own, and the runtime's recompiling of <see cref="IsHidden"/> at its higher tier made 24 B off
    /// the stepping thread in a settled battle, in some runs of a few.
    /// </summary>
    private static readonly TargetFilter[] s_All = [.. Types.CreateAll<TargetFilter>()];

    /// <summary>Whether any filter hides the target from whoever looks for one. It is asked from parallel jobs.</summary>
    public static bool IsHidden(World world, Entity target)
    {
        foreach (var filter in s_All)
        {
            if (filter.Hides(world, target))
                return true;
        }
        return false;
    }

    /// <summary>Reads the target only: it runs on many threads at once.</summary>
    protected abstract bool Hides(World world, Entity target);
}
