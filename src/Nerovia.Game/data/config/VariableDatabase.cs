/*
 * Holds the default stats, emoji lists and body attachment points that a battle draws on, and in a
 * second table the motions of melee attacks. Verify tests the defaults against two groups of
 * stats, those that must be exactly 1 and those that must be above zero, then the offline time,
 * the bones and the emojis. A stat without an entry reads as 0 there and so fails each of these
 * tests.
 */
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>Values that the whole battle shares.</summary>
public sealed class VariableDatabase : Database
{
    /// <summary>
    /// The message in Verify spells out 60 by itself, so change both together.
    /// </summary>
    private const float ShortestOfflineMinutes = 60;

    /// <summary>
    /// These must start at exactly 1; even 1.1 is refused.
    /// </summary>
    private static readonly ImmutableArray<StatType> s_Multipliers =
    [
        StatType.ZombieBasicAttributesTimes,
        StatType.ZombieMeleeDamagePercentage,
        StatType.ZombieHealthPercentage,
        StatType.ZombieSpeedPercentage,
        StatType.HumanBasicAttributesTimes,
        StatType.SkillColdDown,
    ];

    private static readonly ImmutableArray<StatType> s_Positive =
    [
        StatType.EnergyIncreasePerSecond,
        StatType.EnergyMaxLimit,
        StatType.BloodMaxLimit,
        StatType.BrainMaxLimit,
        StatType.DrawBloodIncrease,
        StatType.DrawBrainIncrease,
        StatType.InitialEnergy,
    ];

    public List<Emoji> IdleEmojis = [];
    public List<Emoji> AfraidEmojis = [];
    public Dictionary<StatType, float> DefaultStatValue = [];
    public Dictionary<BoneType, BoneDataConfig> BoneDataConfigs = [];

    protected internal override void Verify(ContentCheck check)
    {
        foreach (var stat in s_Multipliers)
            check.Require(this, DefaultStatValue.GetValueOrDefault(stat) == 1, $"the default {stat} must be 1");
        foreach (var stat in s_Positive)
            check.Require(this, DefaultStatValue.GetValueOrDefault(stat) > 0, $"the default {stat} must be positive");
        check.Require(
            this,
            DefaultStatValue.GetValueOrDefault(StatType.OfflineRewardMaxTime) >= ShortestOfflineMinutes,
            "offline income is never offered unless OfflineRewardMaxTime is at least 60"
        );
        // A new BoneType member needs an entry in BoneDataConfigs, or this check fails.
        check.Require(
            this,
            Enum.GetValues<BoneType>().All(BoneDataConfigs.ContainsKey),
            "every body type needs its bones"
        );
        check.Require(this, IdleEmojis.Count > 0 && AfraidEmojis.Count > 0, "both emoji lists need an entry");
    }
}

/// <summary>Where things attach to a body, as offsets from its feet.</summary>
public sealed class BoneDataConfig
{
    public Vector3 HeadPos;
    public Vector3 LeftHandPos;
    public Vector3 RightHandPos;
    public Vector3 BackPos;
}

/// <summary>How melee weapons move in an attack.</summary>
public sealed class AnimationDatabase : Database
{
    /// <summary>
    /// Both motions start as empty objects rather than null, so content that leaves one out still
    /// yields an instance.
    /// </summary>
    public TransformAnimationData MacheteAttackAnimationData = new();
    public TransformAnimationData SpearAttackAnimationData = new();
}
