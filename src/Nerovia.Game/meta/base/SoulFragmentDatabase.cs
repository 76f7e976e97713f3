namespace Nerovia;

/// <summary>The souls whose fragments are won in the idea-drawing game and spent on research.</summary>
public sealed class SoulFragmentDatabase : Database
{
    public Dictionary<DrawIdeaPerson, SoulFragmentConfig> SoulFragmentLibrary = [];

    /// <summary>The pages of the game's tutorial.</summary>
    public List<LocalText> TipContents = [];

    public SoulFragmentConfig? FindSoulFragmentConfig(DrawIdeaPerson person) =>
        SoulFragmentLibrary.GetValueOrDefault(person);
}

public sealed class SoulFragmentConfig
{
    public required LocalText Name;
    public required Sprite SoulSpriteOrdinary;
    public required Sprite SoulSpriteGold;
    public Sprite? CharacterSprite;

    /// <summary>The person fresh, tired and spent.</summary>
    public List<Sprite> CharacterSprites = [];
    public List<SoulGoalReward> SoulAwards = [];

    /// <summary>How hard the soul pulls back, and the seconds between its pulls.</summary>
    public float DrawIdeaAtk = 2;
    public float DrawIdeaInterval = 0.2f;
}

/// <summary>One entry of a line of research.</summary>
public sealed class SoulGoalReward : IContentChecked
{
    public required GoalReward Award;
    public LocalText Desc;

    public void Check(ContentCheck check) =>
        check.Require(
            Award.Type is GoalRewardType.UnlockZombie or GoalRewardType.Skill,
            "research yields a zombie or a skill"
        );
}
