namespace Nerovia;

// The multipliers that the unit factory applies to humans: all 1, except in hard mode.
public sealed partial class LevelSystem
{
    static LevelSystem() => Runtime.Stopped += ResetTurnNormalValue;

    public static float TurnEnemyAttackUp { get; private set; } = 1;
    public static float TurnEnemyHpUp { get; private set; } = 1;
    public static float TurnEnemySpeedUp { get; private set; } = 1;
    public static float TurnEnemyAttackDistanceUp { get; private set; } = 1;
    public static float TurnEnemyAttackIntervalDown { get; private set; } = 1;
    public static float TurnEnemyAttackRepulseForceUp { get; private set; } = 1;

    /// <summary>Applied to bosses on top of the others.</summary>
    public static float TurnLevelChapterAddition { get; private set; } = 1;

    public static void SetTurnValue(string sceneType, int levelId)
    {
        if (sceneType == SceneTypes.Hard)
            ResetTurnHardValue(levelId);
        else
            ResetTurnNormalValue();
    }

    private static void ResetTurnNormalValue()
    {
        TurnEnemyAttackUp = TurnEnemyHpUp = TurnEnemySpeedUp = TurnEnemyAttackDistanceUp = 1;
        TurnEnemyAttackIntervalDown = TurnEnemyAttackRepulseForceUp = TurnLevelChapterAddition = 1;
    }

    private static void ResetTurnHardValue(int levelId)
    {
        const int LastGentleLevel = 5;
        float tier = levelId > LastGentleLevel ? 3 : 1;
        float power = 0.5f * tier;
        float edge = 0.05f * tier;
        TurnEnemyAttackUp = 1.8f * tier + power;
        TurnEnemyHpUp = 1.5f * tier + power;
        TurnEnemySpeedUp = TurnEnemyAttackDistanceUp = 1.15f + edge;
        TurnEnemyAttackIntervalDown = 0.95f - edge;
        TurnEnemyAttackRepulseForceUp = 1.05f + edge;
        TurnLevelChapterAddition = tier + 1;
    }
}

/// <summary>The defenders keep pace with the player: whenever the sum of upgrade levels rises, those on the field gain with it.</summary>
[InGroup<LateSimulationSystemGroup>, After<EntityGoalSystem>]
public sealed class UpdateEntityDataSystem : BattleSystem
{
    private const float AttackPerLevel = 0.5f;
    private const float HpPerLevel = 5;

    private int m_EnemyLevel;
    private int m_Rise;

    protected override bool IsReady => UserData.HasInstance;

    public void ResetEnemyLevel() => m_EnemyLevel = 0;

    protected override void OnUpdate()
    {
        m_Rise = -m_EnemyLevel;
        foreach (int levels in UserData.Instance.UpgradeTypeTotalLevel.Values)
            m_Rise += levels;
        if (m_Rise <= 0)
            return;
        m_EnemyLevel += m_Rise;
        RunJobs();
    }

    [Job, All(typeof(HumanData))]
    private void UpgradeEnemyDataJob(in TeamId team, ref AttackData attack, ref HPData data)
    {
        if (team.Value != Constant.HumanTeamId)
            return;
        attack.BasicAtk += (int)(m_Rise * AttackPerLevel);
        data.Hp.OriginalValue += m_Rise * HpPerLevel;
        data.Hp.CurrentValue += m_Rise * HpPerLevel;
    }
}
