using System.Collections.Immutable;

namespace Nerovia;

public sealed partial class UserData
{
    private const float BloodPerDamage = 0.075f;
    private const float BrainPerKill = 3.4f;

    /// <summary>Every stat, listed once: a purchase in mid-battle sets them all again, and each listing is a new array.</summary>
    private static readonly ImmutableArray<StatType> s_Stats = [.. Enum.GetValues<StatType>()];

    [NonSerialized]
    private float m_CoolDownCut;

    public int GetUpgradeLevel(int id) => UpgradeLevelDic.GetValueOrDefault(id);

    public bool IsUnlockUpgrade(int id) => UnlockUpgradeList.Contains(id);

    /// <summary>True when the upgrade was locked until now.</summary>
    public bool UnlockUpgrade(int id) => UnlockUpgradeList.AddOnce(id);

    /// <summary>Raises an upgrade by one level; the caller pays.</summary>
    public void Upgrade(int id)
    {
        var group = Databases.Upgrades.UpgradeEffectConfigs[id].UpgradeType;
        UpgradeLevelDic.Append(id, 1);
        UpgradeTypeTotalLevel.Append(group, 1);
        if (group != UpgradeType.Building)
            CheckUnlockUpgrade(group);
        Update();
        // Summed by hand, as the general sum takes the values' enumerator boxed: a purchase comes in mid-battle.
        int levels = 0;
        foreach (int groupLevels in UpgradeTypeTotalLevel.Values)
            levels += groupLevels;
        UserWorld.Application<LeaderBoard>().UploadLeaderBoardData(LeaderBoard.UpgradeBoard, levels.ToString());
    }

    /// <summary>Unlocks and announces the upgrades that the group's total has just reached.</summary>
    public void CheckUnlockUpgrade(UpgradeType group)
    {
        if (!UpgradeTypeTotalLevel.TryGetValue(group, out int total))
            return;
        foreach (var row in Databases.Upgrades.UpgradeEffectConfigs)
        {
            if (row.UpgradeType != group || row.UnlockLevel != total || !UnlockUpgrade(row.Id))
                continue;
            OnUnlockUpgrade?.Invoke(row);
            if (group != UpgradeType.Building)
                AnalyzeData.AddHonor(Honor.NewUpgrade);
            Notices.Post(new NewUpgradeNotice(row));
        }
    }

    /// <summary>
    /// Recounts the groups' totals and quietly unlocks whatever they have reached or passed. The levels are given room for
    /// every upgrade, as the first level of one is bought in mid-battle; the file holds only their count.
    /// </summary>
    public void InitData()
    {
        var rows = Databases.Upgrades.UpgradeEffectConfigs;
        UpgradeLevelDic.EnsureCapacity(rows.Count);
        UpgradeTypeTotalLevel.Clear();
        foreach (var row in rows)
            UpgradeTypeTotalLevel.Append(row.UpgradeType, GetUpgradeLevel(row.Id));
        foreach (var row in rows.Where(row => UpgradeTypeTotalLevel[row.UpgradeType] >= row.UnlockLevel))
            UnlockUpgrade(row.Id);
    }

    /// <summary>
    /// Rebuilds the stats, which drops temporary changes but keeps the level's strength, and the maxima and incomes that
    /// follow from them.
    /// </summary>
    public void Update()
    {
        UpdateStatValue();
        m_Energy.MaxLimitValue = GetStatValue(StatType.EnergyMaxLimit);
        m_Blood.MaxLimitValue = GetStatValue(StatType.BloodMaxLimit);
        m_Brain.MaxLimitValue = GetStatValue(StatType.BrainMaxLimit);
        EnergyIncreasePerSecond = GetStatValue(StatType.EnergyIncreasePerSecond);
        BloodIncreasePerSecond = GetStatValue(StatType.BloodIncreasePerSecond);
        BrainIncreasePerSecond = GetStatValue(StatType.BrainIncreasePerSecond);
        m_Energy.Modify(0);
        m_Blood.Modify(0);
        m_Brain.Modify(0);
    }

    public void UpdateStatValue()
    {
        InitStatValue();
        ModifyStatValue(StatType.SkillColdDown, -m_CoolDownCut);
        // An upgrade bought in mid-battle rebuilds the stats, and the level's humans stay as strong as they began.
        KeepLevelDifficulty();
        foreach (var row in Databases.Upgrades.UpgradeEffectConfigs)
            if (row.ComputeType == ComputeType.Pre && GetUpgradeLevel(row.Id) is > 0 and var level)
                ModifyStatValue(row.StatType, row.UpgradeFormula.GetComputeValue(DefaultOf(row.StatType), level));
    }

    public void InitStatValue()
    {
        StatValueDic.Clear();
        foreach (var stat in s_Stats)
            StatValueDic[stat] = DefaultOf(stat);
        StatValueDic[StatType.DrawBloodIncrease] = BloodPerDamage;
        StatValueDic[StatType.DrawBrainIncrease] = BrainPerKill;
    }

    /// <summary>Sets a multiplier back to its default, or to 1 when it has none.</summary>
    public void InitStatValueForStatType(StatType stat)
    {
        if (StatValueDic.ContainsKey(stat))
            StatValueDic[stat] = DefaultOf(stat) > 0 ? DefaultOf(stat) : 1;
    }

    public float GetStatValue(StatType stat) => StatValueDic.GetValueOrDefault(stat);

    /// <summary>Adds to a stat until the next <see cref="Update"/>.</summary>
    public void ModifyStatValue(StatType stat, float value) => StatValueDic[stat] = GetStatValue(stat) + value;

    /// <summary>Shortens the skills' cool-downs by a share that holds, also through <see cref="Update"/>, until it is set again.</summary>
    public void SetCoolDownCut(float cut)
    {
        ModifyStatValue(StatType.SkillColdDown, m_CoolDownCut - cut);
        m_CoolDownCut = cut;
    }

    private static float DefaultOf(StatType stat) => Databases.Variables.DefaultStatValue.GetValueOrDefault(stat);
}
