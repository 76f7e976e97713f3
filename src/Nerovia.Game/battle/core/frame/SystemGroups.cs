namespace Nerovia;

// A battle frame, in order: triggers; data, AI, movement, combat; particles; sprite data, transforms, sprites; late group.

/// <summary>Map data, spatial hashes, spawners and terrain, before any unit thinks.</summary>
public sealed class DataPreSystemGroup : SystemGroup;

[InGroup<DataPreSystemGroup>(Last = true)]
public sealed class TerrainSystemGroup : SystemGroup;

[After<DataPreSystemGroup>]
public sealed class AISystemGroup : SystemGroup;

[After<AISystemGroup>]
public sealed class MoveSystemGroup : SystemGroup;

/// <summary>Weapons and collisions, then unit logic, then buffs, then damage, and the other mechanics around them.</summary>
[After<MoveSystemGroup>]
public sealed class BattleCalcSystemGroup : SystemGroup;

/// <summary>
/// Areas, weapons and collisions, the props and supplies, and each zombie kind's own rule, by the order each states.
/// </summary>
[InGroup<BattleCalcSystemGroup>]
public sealed class ActStage : Stage;

/// <summary>Bosses, heroes and soldiers.</summary>
[InGroup<BattleCalcSystemGroup>, After<ActStage>]
public sealed class UnitLogicSystemGroup : SystemGroup;

/// <summary>Each boss, hero and soldier in its turn, by the order it states.</summary>
[InGroup<UnitLogicSystemGroup>]
public sealed class UnitTurnStage : Stage;

[InGroup<BattleCalcSystemGroup>, After<UnitLogicSystemGroup>]
public sealed class BuffUpdateSystemGroup : SystemGroup;

/// <summary>Once the buffs have had their say: the rules that add or take away hits before they are dealt.</summary>
[InGroup<BattleCalcSystemGroup>, After<BuffUpdateSystemGroup>]
public sealed class BeforeDamageStage : Stage;

/// <summary>The rules that see what the frame's damage left: who died, who was hit.</summary>
[InGroup<BattleCalcSystemGroup>, After<DamageSystem>]
public sealed class AfterDamageStage : Stage;

[After<BattleCalcSystemGroup>]
public sealed class SwarmParticleSystemGroup : SystemGroup;

[After<SwarmParticleSystemGroup>, Before<TransformSystem>]
public sealed class SpriteSheetRenderDataPreSystemGroup : SystemGroup;

[After<TransformSystem>]
public sealed class SpriteSheetRenderSystemGroup : SystemGroup;

/// <summary>
/// Holds the groups that a system runs within its own update, between its jobs, so that another system can take a step in
/// the middle of it. It runs none of them itself: each runs only while the system that owns it does.
/// </summary>
[SeparateMembers]
public sealed class InnerSystemGroups : SystemGroup
{
    protected override void OnUpdate() { }
}
