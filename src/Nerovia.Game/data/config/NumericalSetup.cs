namespace Nerovia;

/// <summary>The growth curves that are fixed. A zombie's odd levels raise health and speed, its even ones its attack.</summary>
public static class NumericalSetup
{
    public const int CompleteLevelExpReward = 10;
    public const int ZombieMaxLevel = 10;

    /// <summary>The honour level that experience gives, the experience gathered within it, and what it needs in all.</summary>
    public static (int Level, long Exp, long Need) GetHonorLevel(long totalExp)
    {
        // Scores also come from the server, and counting up to a huge one would hang the game.
        totalExp = Math.Min(totalExp, int.MaxValue);
        int level = 1;
        for (; totalExp >= CalcUpgradeHonorLevelExp(level); level++)
            totalExp -= CalcUpgradeHonorLevelExp(level);
        return (level, totalExp, CalcUpgradeHonorLevelExp(level));
    }

    public static int CalcUpgradeHonorLevelExp(int currentLevel) => 10 * currentLevel;

    public static int CalcUpgradeZombieExp(int currentLevel, float k) =>
        (int)MathF.Floor(MathF.Pow(1.5f, currentLevel) * 30 * k);

    public static float CalcZombieHpTotalUpgrade(int hp, int level) => hp * OddLevels(level) * 0.2f;

    public static float CalcZombieSpeedTotalUpgrade(float speed, int level) => OddLevels(level) * speed * 0.05f;

    public static float CalcZombieAtkTotalUpgrade(int atk, int level) => atk * EvenLevels(level) * 0.1f;

    public static float CalcZombieAtkSpeedTotalUpgrade(float atkSpeed, int level) =>
        EvenLevels(level) * atkSpeed * 0.05f;

    // What one level adds, where the four above give what all levels up to it add.
    public static float CalcZombieHpUpgrade(int hp, int level) => hp * (level % 2) * 0.2f;

    public static float CalcZombieSpeedUpgrade(float speed, int level) => level % 2 * speed * 0.05f;

    public static float CalcZombieAtkUpgrade(int atk, int level) => atk * (1 - level % 2) * 0.1f;

    public static float CalcZombieAtkIntervalUpgrade(float atkInterval, int level) =>
        (1 - level % 2) * 0.05f * atkInterval;

    /// <summary>A unit's battle power: its damage a second times its full hit points.</summary>
    public static double GetBattleCalcPower(float attack, float attackInterval, float maxHp) =>
        attackInterval > 0 ? maxHp * (1 / attackInterval * attack) / 50 : 0;

    private static int OddLevels(int level) => (level + 1) / 2;

    private static int EvenLevels(int level) => level / 2;
}
