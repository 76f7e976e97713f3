namespace Nerovia;

/// <summary>A zombie that pulls in others of its side and merges them into a new one.</summary>
/// <param name="MixZombieNumber">How many it needs.</param>
/// <param name="CheckRadius">From how far it pulls them.</param>
/// <param name="MixWaitTime">Seconds from swallowing the last to the result.</param>
/// <param name="ZombieId">The unit id of the result.</param>
public record struct MixData(int MixZombieNumber, int CheckRadius, float MixWaitTime, int ZombieId);

public sealed class MixDataLogicVariable : UnitLogicVariable<MixData>;

/// <summary>A merging zombie that has swallowed its ingredients and waits to bring forth the result.</summary>
public struct MixLoadingState;

/// <summary>A merging zombie that waits for its result plays its merging, whatever its action says.</summary>
[InGroup<AISystemGroup>, After<ActionSystem>, NeedsMap, Switchable]
public sealed class MixLoadingSystem : BattleSystem
{
    [Job, All(typeof(MixData), typeof(MixLoadingState)), None(typeof(Dead))]
    private static void MixLoadingStateJob(ref UnitData unit) => unit.SwitchAnim(UnitAnimType.CustomSkill0);
}
