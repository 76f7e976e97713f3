namespace Nerovia;

/// <summary>Humans neither choose the zombie as a target nor keep it as one.</summary>
public struct ZombieStealth;

public sealed class ZombieStealthFilter : TargetFilter
{
    protected override bool Hides(World world, Entity target) => world.Has<ZombieStealth>(target);
}
