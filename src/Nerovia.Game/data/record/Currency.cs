namespace Nerovia;

public enum CurrencyType
{
    Energy,
    Blood,
    Brain,
    Money,
    Inspiration,
    BiologicalMaterial,
    BuildingMaterial,
    Stardust,
    Diamond,
    BlindBoxCoin,
    BlindBoxCoupon,
    GlutinousRiceBall,
}

/// <summary>A balance that never falls below 0 and that ordinary gains raise no further than its maximum.</summary>
[Stored]
public sealed class Currency(double value, double maxLimitValue)
{
    public double Value = value;
    public double MaxLimitValue = maxLimitValue;

    /// <summary>Receives a gain as it was applied, and a loss as it was asked for.</summary>
    public Action<double>? OnValueChanged;

    public bool CanAfford(double cost) => cost <= Value;

    public void Modify(double change)
    {
        if (change >= 0 && Value + change > MaxLimitValue)
            change = Math.Max(MaxLimitValue - Value, 0);
        ModifyWithOutMaxValue(change);
    }

    /// <summary>A gain beyond the maximum still stops at the ceiling that a loaded balance is held to.</summary>
    public void ModifyWithOutMaxValue(double change)
    {
        if (change >= 0 && Value + change > CurrencyRange.Ceiling)
            change = Math.Max(CurrencyRange.Ceiling - Value, 0);
        Value = Math.Max(Value + change, 0);
        OnValueChanged?.Invoke(change);
    }
}
