namespace Nerovia;

// Kinds that do nothing themselves: other systems look for them. The first two run out.

/// <summary>The unit loses no hit points.</summary>
public record struct LockHp(Entity Creator, float Time) : IBuffData;

public sealed class LockHpBuffSystem : BuffSystem<LockHp>;

/// <summary>A restraint that is only carried and timed.</summary>
public record struct SOTRestraint(Entity Creator, float Time) : IBuffData;

public sealed class SOTRestraintBuffSystem : BuffSystem<SOTRestraint>;

// These have no system, so they last for life and no hit passes them on.

/// <summary>No vehicle knocks the unit flying.</summary>
public record struct AntiFlying(Entity Creator, float Time) : IBuffData;

/// <summary>Fire neither hurts the unit nor shows on it.</summary>
public record struct AntiOnFire(Entity Creator, float Time) : IBuffData;

/// <summary>A merging zombie leaves the unit alone.</summary>
public record struct PreventMix(Entity Creator, float Time) : IBuffData;

/// <summary>The unit neither sets mines off nor is hurt by them.</summary>
public record struct MinePrevention(Entity Creator, float Time) : IBuffData;

/// <summary>Neither a witch's pool nor shared blood reaches the unit.</summary>
public record struct SeriousInjury(Entity Creator, float Time) : IBuffData;
