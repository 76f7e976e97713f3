/*
 * Turns the tuning numbers of character skills into display strings, with one parameter class for
 * each skill. GetPara formats the fields of one row into an array whose positions carry the
 * meaning, so reordering, adding or removing an entry shifts what a reader of that array finds at
 * each index. Compare, overridden only for the energy skill, sets one row against another and
 * shows the change. The objects keep no other state, and the strings are built anew at each call.
 */
namespace Nerovia;

public sealed class AddEnergyPara : CharacterSkillPara
{
    public int IncreaseEnergy;

    public override object[] GetPara() => [$"{IncreaseEnergy}"];

    /// <summary>
    /// From 5 to 8 this gives "5-&gt;8", and two equal amounts give the plain "5". Null or another
    /// skill's parameters give an empty array, so a caller can't count on an entry at index 0.
    /// </summary>
    public override object[] Compare(CharacterSkillPara b) =>
        b switch
        {
            AddEnergyPara next when next.IncreaseEnergy != IncreaseEnergy =>
            [
                $"{IncreaseEnergy}->{next.IncreaseEnergy}",
            ],
            AddEnergyPara => GetPara(),
            _ => [],
        };
}

public sealed class FanaticPara : CharacterSkillPara
{
    public float Radius;
    public FixValue SprintFixValue;
    public FixValue AdjustAttackIntervalFixValue;
    public float Duration;

    /// <summary>
    /// Only the constant part of the sprint value and the ratio part of the interval value are
    /// shown. The ratio is a fraction, so 0.25 becomes "25.0%".
    /// </summary>
    public override object[] GetPara() =>
        [
            $"{Radius}",
            $"{SprintFixValue.Constant:F1}",
            $"{AdjustAttackIntervalFixValue.Ratio * 100:F1}%",
            $"{Duration:F1}",
        ];
}

public sealed class ShareOfBloodPara : CharacterSkillPara
{
    public float Radius;

    public override object[] GetPara() => [$"{Radius:F1}"];
}

public sealed class EntangleResentSoulPara : CharacterSkillPara
{
    public float DamageEnemyHpProportion;
    public float DamageContinueTime;

    /// <summary>
    /// The proportion stays a fraction with two decimals: 0.25 is shown as "0.25", not as a
    /// percentage.
    /// </summary>
    public override object[] GetPara() => [$"{DamageEnemyHpProportion:F2}", $"{DamageContinueTime:F1}"];
}

public sealed class MoveToTargetPara : CharacterSkillPara
{
    public float Radius;

    public override object[] GetPara() => [$"{Radius}"];
}

public sealed class ThunderAreaPara : CharacterSkillPara
{
    public int Radius;
    public float ThunderDamage;
    public float AreaLifeTime;
    public float AreaAtk;
    public float AreaAtkInterval;
    public float AtkBurstProbability;
    public float AreaBurstAtk;
    public int MaxBurstNumber;

    /// <summary>
    /// The order differs from that of the fields: the thunder damage comes before the radius.
    /// AreaAtkInterval has no position here.
    /// </summary>
    public override object[] GetPara() =>
        [
            $"{ThunderDamage:F1}",
            $"{Radius}",
            $"{AreaLifeTime:F1}",
            $"{AreaAtk:F1}",
            $"{AtkBurstProbability:F2}",
            $"{AreaBurstAtk:F1}",
            $"{MaxBurstNumber}",
        ];
}

public sealed class DeliveryPara : CharacterSkillPara
{
    public float Radius;
    public float MaxRadius;
    public int DeliveryNumber;
    public float WaitSelectTargetPosTime;
    public float TargetPosRadius;
    public float DeliveryTime;

    public override object[] GetPara() =>
        [
            $"{Radius:F1}",
            $"{MaxRadius:F1}",
            $"{DeliveryNumber}",
            $"{WaitSelectTargetPosTime:F1}",
            $"{TargetPosRadius:F1}",
            $"{DeliveryTime:F1}",
        ];
}

public sealed class TemporaryArmorPara : CharacterSkillPara
{
    public float Radius;
    public float Damage;
    public int MaxBenefitZombieNumber;
    public float BaseAddDefenseHpProportion;
    public float MaxDefenseHpProportion;
    public float EnemyNumberEffectAddHpProportion;
    public float MaxEnemyEffectAddHpProportion;

    public override object[] GetPara() =>
        [
            $"{Radius:F1}",
            $"{Damage:F1}",
            $"{MaxBenefitZombieNumber}",
            $"{BaseAddDefenseHpProportion:F2}",
            $"{MaxDefenseHpProportion:F2}",
            $"{EnemyNumberEffectAddHpProportion:F2}",
            $"{MaxEnemyEffectAddHpProportion:F2}",
        ];
}
