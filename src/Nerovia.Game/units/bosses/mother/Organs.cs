namespace Nerovia;

public enum OrganStyle
{
    Lump,
    Eye,
    Mouth,
    SpecialMouth,
    Sprout,
}

/// <summary>An organ of the Mother.</summary>
public struct SproutData
{
    /// <summary>Where the news of its destruction goes.</summary>
    public Entity ParentOrganEntity;

    /// <summary>1 to 3; 0 for a sprout that has not grown yet.</summary>
    public int Level;
    public int MaxLevel;
    public OrganStyle OrganStyle;
    public bool IsCanUpgrade;

    /// <summary>What the body loses when the organ is destroyed.</summary>
    public float ReduceBodyStability;
}

/// <summary>A unit that an organ has spawned, and the stability that its end costs.</summary>
public record struct ParentOrgan(Entity OrganEntity, float ReduceBodyStability);

/// <summary>On the Mother: a change of her body's stability.</summary>
public record struct MotherBodyStabilityEvent(float ModifyBodyStability) : IBufferElement;

/// <summary>On the Mother: a share of her full hit points that she loses.</summary>
public record struct MotherHpEvent(float ModifyHp) : IBufferElement;

/// <summary>Tells the Mother of each organ and spawned unit of hers that broke.</summary>
[InGroup<DamageAftermath>]
public sealed class MotherOrganDamageSystem : BattleSystem
{
    /// <summary>The share of her hit points that the Mother loses with a lump of level 2, and with a larger one.</summary>
    private const float GrownLumpLoss = 0.1f;
    private const float RipeLumpLoss = 0.25f;

    [Job, All(typeof(DestroyTag))]
    private void OrganBrokenJob(in SproutData organ)
    {
        Commands.Append(organ.ParentOrganEntity, new MotherBodyStabilityEvent(-organ.ReduceBodyStability));
        if (organ is { OrganStyle: OrganStyle.Lump, Level: >= 2 })
            Commands.Append(
                organ.ParentOrganEntity,
                new MotherHpEvent(organ.Level == 2 ? GrownLumpLoss : RipeLumpLoss)
            );
    }

    [Job, All(typeof(DestroyTag))]
    private void OrganEnemyBrokenJob(in ParentOrgan parent) =>
        Commands.Append(parent.OrganEntity, new MotherBodyStabilityEvent(-parent.ReduceBodyStability));
}

/// <summary>The special mouth: seconds between its bursts of sprouts, and since the last.</summary>
public record struct OrganSpecialMouthData(float ColdDown, float CurrentTime);

/// <summary>A sprout in flight: the organ that the grown thing will belong to, and where it roots.</summary>
public record struct SproutMove(Entity ParentEntity, Vector3 TargetPos);

/// <summary>A rooted sprout: its future parent, seconds since it rooted, and seconds until it grows.</summary>
public record struct SproutLifeCheck(Entity ParentEntity, float CurrentLiveTime, float MaxWaitTime);

/// <summary>An organ chosen to grow a level: seconds since it was chosen, and seconds until it grows.</summary>
public record struct CanUpgradeSign(float CurrentWaitTime, float MaxWaitTime);

/// <summary>An eye of the Mother.</summary>
public struct OrganEyeData;

/// <summary>An eye's homing shot: seconds since the last, and between two.</summary>
public record struct OrganEyeNormalAttack(float CurrentTime, float ColdDown);

/// <summary>An eye's laser: seconds gathered, and how many it needs before the first beam.</summary>
public record struct OrganEyeLaserAttack(float CurrentTime, float ColdDown);

/// <summary>A beam of an eye in progress: it charges, then fires along its direction.</summary>
public record struct OrganEyeLaserAttacking(
    float CurrentStorageTime,
    float EnergyStorageTime,
    float AttackingTime,
    bool IsFinishStorage,
    float AttackRadius,
    Vector3 Direction
);

/// <summary>An eye's seal of the player's cards or skill buttons: seconds since the last, and between two.</summary>
public record struct OrganEyeSeal(float CurrentTime, float ColdDown);

/// <summary>An eye's shot in flight: what it chases, and for how long it has.</summary>
public record struct OrganEyeNormalAttackMove(Entity AttackEntity, float CurrentTime);

/// <summary>A mouth: seconds since its last wave.</summary>
public record struct OrganMouthData(float CurrentWaitTime);

/// <summary>A mouth's wave in flight: seconds out, and its heading.</summary>
public record struct OrganMouthWaveMove(float CurrentTime, Vector3 Direction);

/// <summary>A zombie that a wave has healed, and the seconds until the wave's bill falls due.</summary>
public record struct NormalMouthDamage(float CurrentWaitTime);
