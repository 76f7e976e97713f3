namespace Nerovia;

/// <summary>Gives the player the two first skills, in place of any others, and equips them.</summary>
public sealed class FirstUseSkill : InstantCommand
{
    private const int FirstSkill = 1;
    private const int SecondSkill = CharacterSkillDatabase.EnergySkillId;

    protected override void Run()
    {
        var player = UserData.Instance;
        // The lesson is given again after a defeat, and must not take back the levels that were bought in between.
        player.CharacterSkills = ((int[])[FirstSkill, SecondSkill]).ToDictionary(
            id => id,
            id => player.CharacterSkills.GetValueOrDefault(id) ?? new CharacterSkill { Id = id, Level = 1 }
        );
        (player.EquipCharacterSkill.SkillA, player.EquipCharacterSkill.SkillB) = (FirstSkill, SecondSkill);
        Game.MainHUD.Skills.RefreshSkill();
    }
}
