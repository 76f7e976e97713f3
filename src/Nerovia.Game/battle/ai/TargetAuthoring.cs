namespace Nerovia;

/// <summary>Marks an object as one to attack. Units find it only if it also has a team and bounds.</summary>
public sealed class TargetAuthoring : Authoring
{
    protected override void Convert(Entity entity, World world) => world.Add<Target>(entity);
}

/// <summary>Marks a target that never moves, so that one flow field serves everybody who heads for it.</summary>
public sealed class StaticTargetAuthoring : Authoring
{
    protected override void Convert(Entity entity, World world) => world.Add<StaticTarget>(entity);
}
