/*
 * Builds the starting combat numbers of a unit from its config row, a speed that the caller picks,
 * and the player's stats. Each side has its own factory: OfZombie adds level upgrades first and
 * then the player's zombie stats, while OfHuman multiplies the row by a chain of factors from the
 * player's stats and the battle's strength. The human chain runs through Strengthen and Sharpen,
 * which change the struct in place, so both work on the local copy before it is returned.
 */
namespace Nerovia;

/// <summary>What a unit is born with: its row, under the player's upgrades and the level's difficulty.</summary>
internal struct UnitStats(UnitDataConfig row, float speed)
{
    public AttackData Attack = new(row.Atk, row.AttackInterval, row.AttackDistance, row.AttackRepulseForce);
    public float Hp = row.Hp;
    public float Speed = speed;
    public float Defense;
    public float Offensive;

    public static UnitStats OfZombie(UnitDataConfig row, float speed, int level)
    {
        var stats = new UnitStats(row, speed) { Defense = Stat(StatType.DamageReduction), Offensive = 1 };
        stats.Attack.LeechLife = Stat(StatType.LeechLife);
        float attack = row.Atk;
        if (level >= 1)
        {
            // Upgrades are worked out from the row's values, not from the running totals; below
            // level 1 the row stands as it is.
            attack += NumericalSetup.CalcZombieAtkTotalUpgrade(row.Atk, level);
            stats.Hp += NumericalSetup.CalcZombieHpTotalUpgrade(row.Hp, level);
            stats.Speed += NumericalSetup.CalcZombieSpeedTotalUpgrade(row.Speed, level);
            float rate = 1 / row.AttackInterval;
            // The gain is in attacks per unit of time, so it is added to the rate and turned back:
            // an interval of 2 with a gain of 0.5 becomes 1 / (0.5 + 0.5) = 1.
            if (NumericalSetup.CalcZombieAtkSpeedTotalUpgrade(rate, level) is > 0 and var gain)
                stats.Attack.BasicAttackInterval = 1 / (rate + gain);
        }

        float times = Stat(StatType.ZombieBasicAttributesTimes);
        int trained = (int)(attack * Stat(StatType.ZombieMeleeDamagePercentage));
        // Replaces the row's attack outright. The flat bonus escapes the percentage but not the
        // overall factor: attack 15 at 1.1 is cut to 16, plus 5 is 21, times 1.5 is cut to 31.
        stats.Attack.BasicAtk = (int)(times * ((int)Stat(StatType.ZombieMeleeDamage) + trained));
        stats.Hp = times * (stats.Hp * Stat(StatType.ZombieHealthPercentage) + Stat(StatType.ZombieHealth));
        stats.Speed = times * (stats.Speed * Stat(StatType.ZombieSpeedPercentage) + Stat(StatType.ZombieSpeed));
        return stats;
    }

    /// <summary>A human as strong as the battle's enemies are.</summary>
    public static UnitStats OfHuman(UnitDataConfig row, float speed, Battle battle)
    {
        var strength = battle.Strength;
        var stats = new UnitStats(row, speed);
        float times = Stat(StatType.HumanBasicAttributesTimes);
        stats.Strengthen(times, times, times);
        // A stat of zero or less is skipped, as multiplying by it would wipe out attack and
        // health.
        if (battle.SceneType == SceneTypes.Normal && Stat(StatType.LevelNormalModeStrengthen) is > 0 and var veteran)
            stats.Strengthen(veteran, veteran, speed: 1);
        stats.Strengthen(
            1 + Stat(StatType.HumanAttackStrengthen),
            1 + Stat(StatType.HumanHpStrengthen),
            1 + Stat(StatType.HumanSpeedStrengthen)
        );
        stats.Strengthen(strength.TurnEnemyAttackUp, strength.TurnEnemyHpUp, strength.TurnEnemySpeedUp);
        stats.Sharpen(
            strength.TurnEnemyAttackDistanceUp,
            strength.TurnEnemyAttackIntervalDown,
            strength.TurnEnemyAttackRepulseForceUp
        );
        if (row.IsBoss)
        {
            float chapter = strength.TurnLevelChapterAddition;
            stats.Strengthen(chapter, chapter, chapter);
            // The interval takes the inverse, so a chapter factor of 2 doubles reach and push but
            // halves the wait between attacks.
            stats.Sharpen(chapter, 1 / chapter, chapter);
        }
        stats.Offensive = Game.GetFrameworkComponent<GoalComponent>()?.LevelDataConfig?.DefaultAlertValue ?? 0;
        return stats;
    }

    private static float Stat(StatType stat) => UserData.Instance.GetStatValue(stat);

    /// <summary>The attack is cut to a whole number after each factor, so their order matters.</summary>
    private void Strengthen(float attack, float hp, float speed)
    {
        // Attack 5 strengthened by 1.5 twice goes to 7 and then 10, where a single 2.25 would give
        // 11.
        Attack.BasicAtk = (int)(attack * Attack.BasicAtk);
        Hp *= hp;
        Speed *= speed;
    }

    private void Sharpen(float reach, float interval, float push)
    {
        Attack.BasicAttackDistance *= reach;
        Attack.BasicAttackInterval *= interval;
        Attack.AttackRepulseForce *= push;
    }
}
