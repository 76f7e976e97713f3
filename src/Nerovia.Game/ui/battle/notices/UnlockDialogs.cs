/*
 * Announces newly unlocked content and the current end of the campaign. The zombie and skill
 * dialogs look up their entry by id, while the upgrade dialog receives its entry ready-made; each
 * fills icon, name and description and then reports the unlock to analytics. Portraits supplies
 * the picture handling for zombies.
 */
namespace Nerovia;

public sealed class NewZombieDialog : StampedDialog<ZombieDetailData>
{
    protected override void Init()
    {
        // For an unknown id nothing is filled in and no unlock is reported.
        if (Databases.Units.FindUnit(Data.Id) is not { } unit)
            return;
        Icon.ShowAlive(unit.Sprite);
        (Name.Value, Desc.Value) = (unit.Name, unit.Desc);
        AnalyzeData.EventGameUnlock("丧尸解锁", Data.Id, unit.Name);
    }
}

public sealed class NewSkillDialog : StampedDialog<CharacterSkill>
{
    protected override void Init()
    {
        if (Databases.Skills.GetCharacterSkillConfig(Data.Id) is not { } skill)
            return;
        (Icon.Sprite, Name.Value, Desc.Value) = (skill.Icon, skill.Name, skill.GetLabel(Data.Level));
        AnalyzeData.EventGameUnlock("技能解锁", skill.Id, skill.Name);
    }
}

public sealed class NewUpgradeEffectDialog : StampedDialog<UpgradeEffectConfig>
{
    protected override void Init()
    {
        (Icon.Sprite, Name.Value, Desc.Value) = (Data.Icon, Data.Title, Data.Label);
        AnalyzeData.EventGameUnlock("强化项解锁", Data.Id, Data.Title);
    }
}

/// <summary>Tells the player that the campaign goes no further for now.</summary>
public sealed class ChapterNoticeDialog : Dialog
{
    public required Button Continue;

    protected override void Init(object? userData) => Continue.OnClick += Dispose;
}

public static class Portraits
{
    /// <summary>Shows a character's picture, breathing if its look has an idle animation.</summary>
    public static void ShowAlive(this Image image, Sprite? picture)
    {
        image.Sprite = picture;
        // The animation is found by name: a picture called "walker" looks for "walker_idle".
        // Assigning null matters when an image is reused, since the previous picture's animation
        // would otherwise remain.
        image.Flipbook = picture is null ? null : Art.FindFlipbook(picture.Name + "_idle");
    }

    /// <summary>A zombie as the player has dressed it.</summary>
    public static Sprite? WornSprite(this UnitDataConfig unit) =>
        UserData.Instance.GetZombieUsingSkinSprite(unit.UnitId) ?? unit.Sprite;
}
