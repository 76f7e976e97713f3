/*
 * Fills the views of rewards and currency balances. RewardItemSlot takes its picture and text from
 * Describe and then adds what depends on the reward's type, while MatItem redraws itself at each
 * UpdateData.
 */
namespace Nerovia;

/// <summary>A reward as a card: its picture, and its amount or name.</summary>
public sealed class RewardItemSlot : UIObject<GoalReward>
{
    public required Image Icon;
    public required Text Label;
    public required Sprite ExpBackground;
    public required Color ExpColor;

    public GoalRewardType GoalRewardType => Value.Type;

    public override void Init(GoalReward value, object? userData = null)
    {
        base.Init(value, userData);
        (Icon.Sprite, Label.Value) = Describe(value);
        // The background goes on the slot's own image, behind the picture that Describe chose.
        if (value.Type == GoalRewardType.ZombieExp)
            (Node.Require<Image>().Sprite, Label.Color) = (ExpBackground, ExpColor);
        else if (value.Type == GoalRewardType.SoulFragment)
            Log.Error("暂未制作碎片奖励UI");
    }

    public void SetLabelActive(bool active) => Label.Node.Active = active;

    /// <summary>
    /// The first matching arm wins. An int is an id whose table only the type tells, so those arms
    /// test both; the others go by the class of Para alone. An id without a config fails its guard,
    /// and no later arm takes an int, so it ends at the default: no picture and a default label.
    /// Experience of 50 reads "50Exp", even when its unit is not found and the picture is null.
    /// </summary>
    private static (Sprite? Icon, LocalText Label) Describe(GoalReward reward) =>
        (reward.Type, reward.Para) switch
        {
            (_, CurrencyReward currency) => (
                Game.Resource.GetCurrencyTypeIcon(currency.Type),
                Utility.Math.GetDoubleString(currency.Count)
            ),
            (GoalRewardType.UnlockZombie, int id) when Databases.Units.FindUnit(id) is { } unit => (
                unit.Sprite,
                unit.Name
            ),
            (GoalRewardType.Skill, int id) when Databases.Skills.GetCharacterSkillConfig(id) is { } skill => (
                skill.Icon,
                skill.Name
            ),
            (GoalRewardType.Item, int id) when Databases.Items.FindItemConfig(id) is { } item => (item.Icon, item.Name),
            (_, ZombieExpReward exp) => (Databases.Units.FindUnit(exp.ZombieId)?.Sprite, $"{exp.Value}Exp"),
            (_, ZombieSkinReward { Config: { } skin }) => (skin.UnitSprites.FirstOrDefault(), skin.SkinName),
            _ => default,
        };
}

/// <summary>The icon and balance of a currency. It is given the <see cref="CurrencyType"/> as user data.</summary>
public sealed class MatItem : UIObject<Currency>
{
    public required Image Icon;
    public required Text Count;

    public override void UpdateData(Currency value, object? userData = null)
    {
        base.UpdateData(value, userData);
        // The type must come with each update: without it the old icon and count stay.
        if (userData is not CurrencyType type)
            return;
        Icon.Sprite = Game.Resource.GetCurrencyTypeIcon(type);
        Count.Value = Utility.Math.GetDoubleString(value.Value);
    }
}
