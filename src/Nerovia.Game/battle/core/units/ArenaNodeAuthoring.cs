namespace Nerovia;

/// <summary>
/// A node of a boss's arena: a prop that the horde breaks, found by its boss in the spatial map. Among the things that do
/// not walk only targets are in that map, so a node must be one.
/// </summary>
public abstract class ArenaNodeAuthoring : Authoring, IContentChecked
{
    void IContentChecked.Check(ContentCheck check) =>
        check.Require(
            this,
            Node.Get<TargetAuthoring>() is not null,
            "a node must be a target, or its boss cannot find it"
        );

    // It takes hits whether or not a goal is about it yet.
    protected override void Convert(Entity entity, World world)
    {
        if (!world.Has<DamageEvent>(entity))
            world.AddBuffer<DamageEvent>(entity);
    }
}
