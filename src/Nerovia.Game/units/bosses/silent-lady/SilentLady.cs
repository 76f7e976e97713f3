namespace Nerovia;

/// <summary>One of the Silent Lady's skills: its share of the draw, its cooldown and what it gives back to her statue.</summary>
public struct SilentLadySkillData
{
    public int Weight;
    public float ColdDown;

    /// <summary>Durability that the statue regains each time the skill is cast.</summary>
    public float RestoreDurable;
    public float CurrentWaitTime;
    public bool IsCanUse;
    public bool IsUsingState;

    /// <summary>Waits some seconds more, and is ready once the cooldown is through.</summary>
    public void AddWaitTime(ref float value)
    {
        CurrentWaitTime += value;
        if (ColdDown <= CurrentWaitTime)
            (CurrentWaitTime, IsCanUse) = (0, true);
    }

    public void SetSkillUseState(bool isCanUse) => IsCanUse = isCanUse;
}

/// <summary>The Silent Lady: the pause between her skills, her four skills and the time each one has run.</summary>
public struct SilentLady
{
    /// <summary>The range of the pause between two tries, in whole seconds from x to y.</summary>
    public Vector2 NormalAtkCount;
    public float EnterAtkCount;
    public float CurrentAtkCount;
    public SilentLadySkillData AreaSilent;
    public SilentLadySkillData AbilityCapture;
    public float AbilityCaptureCurrentTime;
    public SilentLadySkillData BarrierProjection;
    public SilentLadySkillData RulingGlow;
    public float RulingGlowCurrentTime;
    public float EnergyStagnationCurrentTime;

    /// <summary>The first ready skill, in the order of the draw.</summary>
    public readonly SilentLadySkill GetCanUseSkill() =>
        AreaSilent.IsCanUse ? SilentLadySkill.AreaSilent
        : AbilityCapture.IsCanUse ? SilentLadySkill.AbilityCapture
        : BarrierProjection.IsCanUse ? SilentLadySkill.BarrierProjection
        : RulingGlow.IsCanUse ? SilentLadySkill.RulingGlow
        : SilentLadySkill.None;

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref SilentLadySkillData Skill(SilentLadySkill skill)
    {
        switch (skill)
        {
            case SilentLadySkill.AreaSilent:
                return ref AreaSilent;
            case SilentLadySkill.AbilityCapture:
                return ref AbilityCapture;
            case SilentLadySkill.BarrierProjection:
                return ref BarrierProjection;
            case SilentLadySkill.RulingGlow:
                return ref RulingGlow;
            default:
                throw new ArgumentOutOfRangeException(nameof(skill));
        }
    }
}

public sealed class SilentLadyLogicVariable : UnitLogicVariable<SilentLady>;

/// <summary>The look of a scene sprite: the statue's three stages, or a node's locked (0) and open (1) look.</summary>
/// <remarks><see cref="SceneUvType"/> itself lives with the scene sprites.</remarks>
public record struct LadyProtectedStatue(
    float StatueDurable,
    float StatueMaxDurable,
    SceneUvType SceneUvType,
    bool IsFirstDurableTwentyFive,
    bool IsFirstDurableFifteen
);

public enum NodeGrade
{
    S,
    A,
    B,
    C,
}

/// <summary>A node of the Silent Lady, as her scene lists it.</summary>
public record struct ExistenceNode(
    Entity NodeEntity,
    Entity ParentEntity,
    NodeGrade NodeGrade,
    bool IsUnLock,
    bool IsBroken,
    float ReduceDurable
) : IBufferElement;

/// <summary>A scene sprite whose look follows the statue's stage.</summary>
public record struct SceneMaterials(Entity MatEntity) : IBufferElement;

/// <summary>The cover over the Silent Lady, which lifts when her statue gives way.</summary>
public record struct CoverData(Entity CoverEntity);

/// <summary>A node's shot: seconds since its last one, and the pause between two.</summary>
public record struct SilentNodeAttack(float CurrentTime, float ColdDown);

/// <summary>A node's bullet on its way to its target.</summary>
public record struct SilentNodeBulletMove(Entity AttackEntity, float CurrentTime);

/// <summary>The cover has gone; the bolt comes after the wait.</summary>
public record struct SilentLadyRestoreCoverState(float WaitTime, float CurrentTime);

/// <summary>The last bolt, on its way to where the Silent Lady stood when it was made.</summary>
public record struct ThunderBulletMove(Entity BossEntity, Vector3 BossPos);

public struct SilentLadyInitState;

public struct SilentLadyRestoreCoverEnd;

public struct UseAreaSilentSkill;

public struct UseAbilityCaptureSkill;

public struct UseBarrierProjectionSkill;

public struct UseRulingGlowSkill;

public struct UseEnergyStagnationSkill;

public struct FirstHpDownFifteen;

/// <summary>An A node that is about to burst.</summary>
public struct AGradeBurst;

/// <summary>The silence: seconds since it fell, and the zombies that it has killed of those it may.</summary>
public record struct AreaSilentCheckDamage(float CurrentTime, int MaxKillZombieCount, int CurrentKillZombieCount);

/// <summary>A barrier on its way to the node that it will shield.</summary>
public record struct BarrierProjectionData(Entity NodeEntity, Vector3 TargetPos);

/// <summary>A node under a barrier, and the seconds it has been shielded.</summary>
public record struct BarrierMakeNodeInvincible(float CurrentTime);

/// <summary>The stagnation's stunning field, and the seconds since it was made.</summary>
public record struct EnergyStagnationCheckDamage(float CurrentTime);
