namespace Nerovia;

// The two buttons of the player's own skills.
public sealed partial class Main
{
    public void RefreshSkill() => SetSkillActive(Player.CharacterSkills.Count > 0);

    public void SetSkillActive(bool active) => SkillRoot.Active = active;

    public void SetSkillInteractable(bool interactable) =>
        SkillRoot.GetOrAdd<CanvasGroup>().Interactable = interactable;
}
