namespace Nerovia;

public sealed partial class UserData
{
    public bool HasUnlockZombie(int unitId) => ZombieDetailDic.ContainsKey(unitId);

    public ZombieDetailData? GetZombieDetailData(int unitId) => ZombieDetailDic.GetValueOrDefault(unitId);

    /// <summary>True when the zombie was not owned until now.</summary>
    public bool UnlockZombie(int unitId)
    {
        if (!ZombieDetailDic.TryAdd(unitId, new ZombieDetailData { Id = unitId, IsNew = true }))
            return false;
        AnalyzeData.EventKey(Counters.UnlockZombie, 1);
        AnalyzeData.AddHonor(Honor.NewZombie);
        return true;
    }

    /// <summary>Raises a zombie by one level; the caller pays.</summary>
    public void UpgradeZombie(int unitId)
    {
        ZombieDetailDic.TryAdd(unitId, new ZombieDetailData { Id = unitId, IsNew = true });
        ZombieDetailDic[unitId].Level++;
        ZombieDetailDic[unitId].CurrentExp = 0;
    }

    public Team GetSelectTeam()
    {
        if (SelectTeamIndex < 0 || SelectTeamIndex >= Teams.Count)
            SelectTeamIndex = 0;
        return Teams[SelectTeamIndex];
    }

    /// <summary>0 for a skill that is not owned.</summary>
    public int GetSkillLevel(int skillId) => CharacterSkills.GetValueOrDefault(skillId)?.Level ?? 0;

    /// <summary>True when the skill was not owned until now.</summary>
    public bool UnlockSkill(int skillId)
    {
        if (!CharacterSkills.TryAdd(skillId, new CharacterSkill { Id = skillId, Level = 1 }))
            return false;
        AnalyzeData.AddHonor(Honor.NewSkill);
        return true;
    }

    public bool IsSkillMax(CharacterSkillConfig skill) => GetSkillLevel(skill.Id) >= skill.MaxLevel;

    /// <summary>Whether the skill has a next level that the player can pay for.</summary>
    public bool CanUpgradeSkill(CharacterSkillConfig skill) =>
        !IsSkillMax(skill) && CanAfford(skill.CostCurrencyType, skill.GetCost(GetSkillLevel(skill.Id)));

    public void UpgradeSkill(int skillId)
    {
        if (CharacterSkills.TryGetValue(skillId, out var skill))
            skill.Level++;
    }

    public bool CheckEquipHasSameSkill(int skillId) =>
        EquipCharacterSkill.CheckSKillAIsSame(skillId) || EquipCharacterSkill.CheckSKillBIsSame(skillId);

    /// <summary>Whether this is the skill that gives energy, which challenges with a fixed budget forbid.</summary>
    public bool CheckChangeEnergySkill(int skillId) => skillId == CharacterSkillDatabase.EnergySkillId;
}
