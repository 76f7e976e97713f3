namespace Nerovia;

/// <summary>The two buttons of the player's own skills. The HUD holds it as <c>Game.MainHUD.Skills</c>.</summary>
public sealed class SkillBar : Behaviour
{
    public required CharacterSkillButton SkillA;
    public required CharacterSkillButton SkillB;

    private static UserData Player => UserData.Instance;

    public void RefreshSkill()
    {
        var equipped = Player.EquipCharacterSkill;
        SetSkillActive(Player.CharacterSkills.Count > 0);
        Refresh(SkillA, equipped.SkillA);
        Refresh(SkillB, equipped.SkillB);
    }

    /// <summary>One button, and then the other: the upgrades closed in mid-battle refresh both.</summary>
    private static void Refresh(CharacterSkillButton button, int id)
    {
        button.UpdateData(Player.CharacterSkills.GetValueOrDefault(id));
        if (!CenterControlComponent.IsInLevel)
            button.ShowColdDown(CharacterSkillButton.ShortColdDown);
    }

    public void SetSkillActive(bool active) => Node.Active = active;

    public void SetSkillInteractable(bool interactable) => Node.GetOrAdd<CanvasGroup>().Interactable = interactable;

    public void SetSkillSeal(bool isSeal)
    {
        SkillA.SetSealState(isSeal);
        SkillB.SetSealState(isSeal);
    }

    /// <summary>Locks the button of the energy skill for this battle, as one with a fixed budget of energy must.</summary>
    public void CheckHasChangeEnergySkill(UserData player)
    {
        if (player.CheckChangeEnergySkill(player.EquipCharacterSkill.SkillA))
            SkillA.SetSealState(true);
        if (player.CheckChangeEnergySkill(player.EquipCharacterSkill.SkillB))
            SkillB.SetSealState(true);
    }

    /// <summary>Disarms whichever button is armed, as a second press would.</summary>
    public void DisarmAll()
    {
        if (SkillA.IsOn)
            SkillA.OnSkillCancel();
        if (SkillB.IsOn)
            SkillB.OnSkillCancel();
    }

    /// <summary>Disarms the button that was not pressed.</summary>
    public void ReSetSkillBtnWhenIsOn(CharacterSkillButton pressed)
    {
        if ((pressed == SkillA ? SkillB : SkillA) is { IsOn: true } other)
            other.OnSkillCancel();
    }
}
