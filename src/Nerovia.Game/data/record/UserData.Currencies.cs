/*
 * Gives the player's balances one way in: GetCurrency turns a CurrencyType into the Currency
 * object that holds the balance, and the methods that read, pay, add or listen act on that object.
 * Paying is two steps, as Afford takes the cost without a check, so a caller asks CanAfford first.
 * GetCurrencyAdsValue works from upgrade levels and stats instead of balances, so it needs the
 * stats that Update builds.
 */
using System.Collections.Immutable;

namespace Nerovia;

public sealed partial class UserData
{
    /// <summary>
    /// Each level of these upgrades adds 0.2 to a factor that starts at 1 and stops at 4: 5 levels
    /// in all grant twice the blood maximum, and 15 or more grant four times.
    /// </summary>
    private static readonly ImmutableArray<int> s_BloodLimitUpgrades = [23, 42];
    /// <summary>
    /// Each level adds 0.01 to a share that starts at 0.4: with 10 levels and a brain maximum of
    /// 2000 the grant is 0.5 * 2000 + 1500 = 2500.
    /// </summary>
    private static readonly ImmutableArray<int> s_BrainLimitUpgrades = [15, 25, 28];

    /// <summary>
    /// Returns the live object, so a change to it changes the record. A new currency type needs its
    /// own arm here, or every method that goes through this one throws for it.
    /// </summary>
    public Currency GetCurrency(CurrencyType currencyType) =>
        currencyType switch
        {
            CurrencyType.Energy => m_Energy,
            CurrencyType.Blood => m_Blood,
            CurrencyType.Brain => m_Brain,
            CurrencyType.Money => m_Money,
            CurrencyType.Inspiration => m_Inspiration,
            CurrencyType.BiologicalMaterial => m_BiologicalMaterial,
            CurrencyType.BuildingMaterial => m_BuildingMaterial,
            CurrencyType.Stardust => m_Stardust,
            CurrencyType.Diamond => m_Diamond,
            CurrencyType.BlindBoxCoin => m_BlindBoxCoin,
            CurrencyType.BlindBoxCoupon => m_BlindBoxCoupon,
            CurrencyType.GlutinousRiceBall => m_GlutinousRiceBall,
            _ => throw new ArgumentOutOfRangeException(nameof(currencyType)),
        };

    public double GetCurrencyValue(CurrencyType type) => GetCurrency(type).Value;

    public double GetCurrencyMaxValue(CurrencyType type) => GetCurrency(type).MaxLimitValue;

    public bool CanAfford(CurrencyType type, double cost) => GetCurrency(type).CanAfford(cost);

    public bool CanAfford(CurrencyReward cost) => CanAfford(cost.Type, cost.Count);

    /// <summary>Pays without asking whether the balance suffices.</summary>
    public void Afford(CurrencyType type, double cost) => GetCurrency(type).Modify(-cost);

    public void Afford(CurrencyReward cost) => Afford(cost.Type, cost.Count);

    public void AddCurrency(CurrencyType type, double amount) => GetCurrency(type).Modify(amount);

    /// <summary>As much of an amount as the currency's store can take now: what a gift of it would really pay.</summary>
    public long FittingAmount(CurrencyType type, long amount)
    {
        var currency = GetCurrency(type);
        // With a maximum of 100 and a balance of 97.5, a gift of 10 pays 2. A balance above its
        // maximum leaves negative room, which becomes 0. The amount must not be negative, as
        // Math.Clamp throws when its bounds are reversed.
        return (long)Math.Clamp(Math.Floor(currency.MaxLimitValue - currency.Value), 0, amount);
    }

    public void AddCurrencyWithOutMaxValue(CurrencyType type, double amount) =>
        GetCurrency(type).ModifyWithOutMaxValue(amount);

    /// <summary>Sets a balance, even above its maximum; listeners hear of a change of 0.</summary>
    public void SetCurrencyValue(CurrencyType type, double value)
    {
        GetCurrency(type).Value = value;
        GetCurrency(type).Modify(0);
    }

    /// <summary>
    /// For energy, blood and brain this holds only until the next Update, which sets their maxima
    /// from the stats again.
    /// </summary>
    public void SetCurrencyMaxValue(CurrencyType type, double maximum) => GetCurrency(type).MaxLimitValue = maximum;

    /// <summary>
    /// The listener hangs on this record's currency, so it hears nothing from another record that
    /// Load makes live later. Added twice, it is called twice.
    /// </summary>
    public void SetCurrencyValueChangedAction(CurrencyType type, Action<double> listener) =>
        GetCurrency(type).OnValueChanged += listener;

    /// <summary>Creates a currency that is younger than the loaded record.</summary>
    public void InitAddCurrency(CurrencyType type)
    {
        // Only a missing currency is created, so a balance that the record already holds is kept;
        // other types are ignored.
        if (type == CurrencyType.BlindBoxCoin)
            m_BlindBoxCoin ??= Unlimited();
        else if (type == CurrencyType.BlindBoxCoupon)
            m_BlindBoxCoupon ??= Unlimited();
        else if (type == CurrencyType.GlutinousRiceBall)
            m_GlutinousRiceBall ??= Unlimited();
    }

    /// <summary>What one rewarded advertisement grants of a currency.</summary>
    public long GetCurrencyAdsValue(CurrencyType type) =>
        type switch
        {
            CurrencyType.Blood => (long)(
                Math.Min(1 + 0.2 * s_BloodLimitUpgrades.Sum(GetUpgradeLevel), 4) * GetStatValue(StatType.BloodMaxLimit)
            ),
            CurrencyType.Brain => (long)(
                (0.4 + 0.01 * s_BrainLimitUpgrades.Sum(GetUpgradeLevel)) * GetStatValue(StatType.BrainMaxLimit) + 1500
            ),
            CurrencyType.Money => 50 * CompleteLevelDetailDic.Count + 100,
            CurrencyType.Inspiration => 1,
            CurrencyType.BiologicalMaterial or CurrencyType.BuildingMaterial => 50,
            CurrencyType.Stardust => 5,
            _ => 0,
        };
}
