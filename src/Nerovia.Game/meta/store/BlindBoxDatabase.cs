/*
 * Describes blind boxes as content: each config joins a price, its art and weighted groups of
 * rewards. Check tests a single box against its own rows, while CheckIsShow tells whether the box
 * is on offer at the moment. The fixed and random pools list exchanges, each pairing a cost with
 * one reward.
 */
namespace Nerovia;

public enum BlindBoxType
{
    Ordinary,
    Dark,
    FestivalLimited,
}

public enum FestivalType
{
    NewYear,
}

public enum BlindBoxRewardType
{
    Resources,
    Basics,
    Rare,
    Cover,
    Hidden,
}

/// <summary>The blind boxes, and the shop that takes the coins refunded for repeated skins.</summary>
public sealed class BlindBoxDatabase : Database
{
    public List<BlindBoxConfig> BlindBoxConfigList = [];
    public List<CoinExchangeConfig> BlindBoxCoinChangeFixedPool = [];
    public List<CoinExchangeConfig> BlindBoxCoinChangeRandomPool = [];
}

public sealed class BlindBoxConfig : IContentChecked
{
    public required string Guid;
    public BlindBoxType BlindBoxType;
    public FestivalType FestivalType;
    public required Sprite Icon;
    public BlindBoxSprites BlindBoxSprites = new();
    public required LocalText Name;
    public LocalText BoxName;
    public LocalText Desc;
    public required CurrencyReward Cost;
    public Template? CoverTemplate;
    public CurrencyType BlindCoinType = CurrencyType.BlindBoxCoin;
    public int GiveBlindCoinCount;
    public bool IsGiveBlindCoin;
    public required List<BlindBoxReward> BlindBoxRewards;

    /// <summary>
    /// Ordinary and dark boxes show at any time; a festival box shows only during the New Year
    /// activity, and FestivalType plays no part in the answer.
    /// </summary>
    public bool CheckIsShow() => BlindBoxType != BlindBoxType.FestivalLimited || TimeSystem.IsInNewYearActivity(false);

    public void Check(ContentCheck check)
    {
        // Only the total is tested, so a group may weigh 0 beside others: 0 and 5 pass, 0 and 0
        // fail, and so does a box without groups, whose sum is 0.
        check.Require(BlindBoxRewards.Sum(group => group.Weight) > 0, "a box needs a positive total weight");
        // Flattens the groups and keeps the rewards that pay a currency; others have no currency
        // type to test. The cost is appended below so that one condition covers both.
        var amounts = BlindBoxRewards
            .SelectMany(group => group.GoalRewards)
            .Select(reward => reward.Para)
            .OfType<CurrencyReward>();
        check.Require(
            amounts.Append(Cost).All(amount => amount.Type != CurrencyType.BlindBoxCoupon),
            "coupons cannot be a box's cost or reward"
        );
    }
}

/// <summary>The art and colours of a box.</summary>
public sealed class BlindBoxSprites
{
    public Sprite? CoverBox;
    public Sprite? CoverBackground;
    public Color CoverBoxNameColor = Palette.Paper;
    public Color CoverBoxNameShadowColor = Palette.Ink;
    public Color CoverBoxTypeColor = Palette.Paper;
    public Color BlindCoinChangeColor = Palette.Gold;
    public Sprite? AdvanceBackground;
    public Sprite? CoverZombie;
    public Sprite? OpenBackground;
}

/// <summary>A weighted group of a box, of which one reward is drawn.</summary>
public sealed class BlindBoxReward
{
    public BlindBoxRewardType BlindBoxRewardType;
    public required int Weight;

    /// <summary>The coins refunded for a skin that is already owned.</summary>
    public float BlindBoxCoin;
    public required List<GoalReward> GoalRewards;
}
