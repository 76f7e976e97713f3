namespace Nerovia;

/// <summary>A node of the Silent Lady's statue, and the durability that the statue loses with it.</summary>
public record struct ExistenceNodeTag(Entity ParentEntity, float ReduceDurable);

/// <summary>On the Silent Lady: durability to take from her statue.</summary>
public record struct ReduceSilentStatueDurable(float ReduceDurable) : IBufferElement;
