/*
 * Fills a ranked player's card from the LeaderBoardPlayerDetailData that the ranking passes when
 * it opens the dialog. The rank, name and score are plain values, while the units and skills are
 * ids looked up in the databases. Whatever is missing from the battle set-up hides its slot, so a
 * card without any set-up still opens.
 */
namespace Nerovia;

/// <summary>A ranked player's card: the rank, the score and what the player took into battle.</summary>
public sealed class LeaderBoardPlayerDetailDialog : Dialog
{
    /// <summary>Shown where the server tells nothing, such as another player's honour.</summary>
    public required Button Close;
    public required Text LeaderBoardName;
    public required Text Name;
    public required Text Title;
    public required Text Rank;
    public required Image RankBackground;
    public required Avatar Avatar;
    public required Text HonorLevel;
    public required Text Score;
    public required List<Image> UnitSlots;
    public required Image SkillA;
    public required Image SkillB;
    public required Text AbilitySkillLevel;
    public required Text PhysiqueSkillLevel;
    public required Text BuildingSkillLevel;

    protected override void Init(object? userData)
    {
        Close.OnClick = Dispose;
        OpenSound = "event:/UI/UISound_PaperBtn";
        CloseSound = "event:/UI/UISound_UpgradeBtn";
        // Closing is wired before this check, so a dialog opened without a card's data can still
        // be closed.
        if (userData is not LeaderBoardPlayerDetailData data)
            return;
        RankBackground.Sprite = Art.FindSprite(LeaderBoard.GetLeaderBoardRankSpriteName(data.Rank));
        LeaderBoardName.Value = data.LeaderBoardName;
        Title.Value = data.Title.GetValue();
        Name.Value = "[LeaderBoardPlayerDetailDialog.602918f27f3b3169706656305bd2b2b9]".Localized(data.PlayerName);
        // The rank counts from 0, as the sprite lookup takes it; only the text adds one, so 0
        // reads as 1.
        Rank.Value = $"{data.Rank + 1}";
        Avatar.Init(data.Avatar);
        // A negative value means that the honour is not known, and the ranking passes -1. Any
        // other is converted to a level first.
        HonorLevel.Value = "[LeaderBoardPlayerDetailDialog.b7465e4e412b19a73009013bbf5558dd]".Localized(
            data.HonorLevel < 0 ? LeaderBoard.Unknown : $"{NumericalSetup.GetHonorLevel(data.HonorLevel).Level}"
        );
        Score.Value = LeaderBoard.GetLeaderBoardRankScore(data.Type, data.Score);
        // The set-up is the server's JSON, whose lists may be null.
        var setUp = data.BattleConfig;
        // A missing set-up and a null list both end as an empty team.
        int[] team = setUp?.TeamConfig ?? [];
        for (int i = 0; i < UnitSlots.Count; i++)
        {
            // Runs over the slots, not the team: with 3 units and 5 slots the last two are hidden,
            // and units beyond the slots are dropped.
            var unit = i < team.Length ? Databases.Units.FindUnit(team[i]) : null;
            UnitSlots[i].Node.Parent!.Active = unit is not null;
            UnitSlots[i].Sprite = unit?.Sprite;
        }
        ShowSkill(SkillA, setUp, 0);
        ShowSkill(SkillB, setUp, 1);
        // Without a set-up the number is null and prints as nothing, leaving "Lv." alone.
        AbilitySkillLevel.Value = $"Lv.{setUp?.AbilitySkillLevel}";
        PhysiqueSkillLevel.Value = $"Lv.{setUp?.PhysiqueSkillLevel}";
        BuildingSkillLevel.Value = $"Lv.{setUp?.BuildingSkillLevel}";
    }

    /// <summary>
    /// An index past the end of the list, or an id that finds no skill, hides the image.
    /// </summary>
    private static void ShowSkill(Image image, BattleConfig? setUp, int index)
    {
        int[] skills = setUp?.SkillConfig ?? [];
        var skill = index < skills.Length ? Databases.Skills.GetCharacterSkillConfig(skills[index]) : null;
        image.Node.Active = skill is not null;
        image.Sprite = skill?.Icon;
    }
}
