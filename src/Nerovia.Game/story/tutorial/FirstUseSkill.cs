namespace Nerovia;

/// <summary>Gives the player the two first skills, in place of any others, and equips them.</summary>
public sealed class FirstUseSkill : InstantCommand
{
    private const int FirstSkill = 1;
    private const int SecondSkill = CharacterSkillDatabase.EnergySkillId;

    protected override void Run()
    {
        var player = UserData.Instance;
        player.CharacterSkills.Clear();
        foreach (int id in (int[])[FirstSkill, SecondSkill])
            player.CharacterSkills[id] = new CharacterSkill { Id = id, Level = 1 };
        (player.EquipCharacterSkill.SkillA, player.EquipCharacterSkill.SkillB) = (FirstSkill, SecondSkill);
        Game.MainHUD.RefreshSkill();
    }
}
