namespace Nerovia;

/// <summary>The multipliers that the unit factory applies to humans: all 1, except in hard mode.</summary>
public sealed record EnemyStrength(
    float TurnEnemyAttackUp,
    float TurnEnemyHpUp,
    float TurnEnemySpeedUp,
    float TurnEnemyAttackDistanceUp,
    float TurnEnemyAttackIntervalDown,
    float TurnEnemyAttackRepulseForceUp,
    float TurnLevelChapterAddition
)
{
    public static EnemyStrength Normal { get; } = new(1, 1, 1, 1, 1, 1, 1);

    /// <remarks><see cref="TurnLevelChapterAddition"/> is applied to bosses on top of the others.</remarks>
    public static EnemyStrength For(string sceneType, int levelId)
    {
        if (sceneType != SceneTypes.Hard)
            return Normal;
        const int LastGentleLevel = 5;
        float tier = levelId > LastGentleLevel ? 3 : 1;
        float power = 0.5f * tier;
        float edge = 0.05f * tier;
        return new(
            TurnEnemyAttackUp: 1.8f * tier + power,
            TurnEnemyHpUp: 1.5f * tier + power,
            TurnEnemySpeedUp: 1.15f + edge,
            TurnEnemyAttackDistanceUp: 1.15f + edge,
            TurnEnemyAttackIntervalDown: 0.95f - edge,
            TurnEnemyAttackRepulseForceUp: 1.05f + edge,
            TurnLevelChapterAddition: tier + 1
        );
    }
}

/// <summary>The defenders keep pace with the player: whenever the sum of upgrade levels rises, those on the field gain with it.</summary>
[InGroup<LateSimulationSystemGroup>, After<EntityGoalSystem>]
public sealed class UpdateEntityDataSystem : BattleSystem
{
    private const float AttackPerLevel = 0.5f;

    /// <summary>What each human gains in hit points for each level of the player's upgrades.</summary>
    public const float HpPerLevel = 5;

    private int m_EnemyLevel;
    private int m_Rise;

    protected override bool IsReady => UserData.HasInstance;

    public void ResetEnemyLevel() => m_EnemyLevel = 0;

    protected override void OnUpdate()
    {
        m_Rise = -m_EnemyLevel;
        foreach (int levels in Battle.Player.UpgradeTypeTotalLevel.Values)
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
