namespace Nerovia;

/// <summary>A node of the Silent Lady's statue, and the durability that the statue loses with it.</summary>
public record struct ExistenceNodeTag(Entity ParentEntity, float ReduceDurable);

/// <summary>On the Silent Lady: durability to take from her statue.</summary>
public record struct ReduceSilentStatueDurable(float ReduceDurable) : IBufferElement;

/// <summary>Takes the durability of each broken node from the Silent Lady's statue.</summary>
[InGroup<DamageAftermath>]
public sealed class SilentNodeDamageSystem : BattleSystem
{
    [Job, All(typeof(DestroyTag))]
    private void SilentNodeBrokenJob(Entity entity, in ExistenceNodeTag node)
    {
        Commands.Append(node.ParentEntity, new ReduceSilentStatueDurable(node.ReduceDurable));
        Commands.Remove<ExistenceNodeTag>(entity);
    }
}
