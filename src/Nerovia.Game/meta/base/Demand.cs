namespace Nerovia;

/// <summary>One thing that a building asks for, set against what the player has.</summary>
public readonly record struct Demand(Sprite Icon, string Amounts, bool IsEnough)
{
    private static UserData Player => UserData.Instance;

    public static Demand Of(CurrencyReward cost) =>
        new(
            Game.Resource.GetCurrencyTypeHDIcon(cost.Type),
            $"{Utility.Math.GetDoubleString(Player.GetCurrencyValue(cost.Type))}/{Utility.Math.GetDoubleString(cost.Count)}",
            Player.CanAfford(cost)
        );

    /// <summary>The currencies and then the items that raise a building from its plot.</summary>
    public static List<Demand> ToConstruct(MotherBaseBuildingConfig building)
    {
        var demands = building.ConstructionCurrencyCost.ConvertAll(Of);
        foreach (var need in building.ItemRequires)
            if (Databases.Items.FindItemConfig(need.Id) is { } item)
                demands.Add(new(item.Icon, $"{Player.GetItemCount(need.Id)}/{need.Count}", Player.CanUse(need.Id)));
        return demands;
    }
}

/// <summary>Shows a <see cref="Demand"/>, in a warning colour while the player falls short of it.</summary>
public sealed class DemandItem : UIObject<Demand>
{
    public required Image Icon;
    public required Text Text;
    public required Color Enough;
    public required Color Lacking;

    public override void Init(Demand value, object? userData = null)
    {
        base.Init(value, userData);
        (Icon.Sprite, Text.Value, Text.Color) = (value.Icon, value.Amounts, value.IsEnough ? Enough : Lacking);
    }
}
