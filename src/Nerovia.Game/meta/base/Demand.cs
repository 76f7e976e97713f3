namespace Nerovia;

/// <summary>One thing that a building asks for, set against what the player has.</summary>
public readonly record struct Demand(Sprite Icon, string Amounts, bool IsEnough, bool IsItem = false)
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
                demands.Add(
                    new(item.Icon, $"{Player.GetItemCount(need.Id)}/{need.Count}", Player.CanUse(need.Id), IsItem: true)
                );
        return demands;
    }
}

/// <summary>One thing that an empty plot asks for: a large icon and the holding over the need.</summary>
public sealed class SquareDemandItem : UIObject<SquareDemandItem.Data>
{
    public const string Address = "Item/SquareDemandItem";
    public static readonly Color EnoughColor = Color.FromBytes(247, 241, 222);
    public static readonly Color NotEnoughColor = Color.FromBytes(169, 74, 69);

    public required Image Icon;
    public required Text Demand;

    public readonly record struct Data(Sprite Icon, string Demand, bool IsEnough, bool IsItem);

    public override void Init(Data value, object? userData = null)
    {
        base.Init(value, userData);
        (Icon.Sprite, Demand.Value) = (value.Icon, value.Demand);
        Demand.Color = value.IsEnough ? EnoughColor : NotEnoughColor;
    }
}

/// <summary>One cost of a building's next level: its icon, a label and the balance over the price.</summary>
public sealed class DemandItem : UIObject<DemandItem.Data>
{
    public const string Address = "Item/MotherBase/CurrencyDemand";

    /// <summary>An item's picture is drawn larger than a currency's, and shown at this share of it.</summary>
    public const float ItemScale = 0.35f;

    public static readonly Color EnoughColor = Color.FromBytes(170, 239, 241);
    public static readonly Color NotEnoughColor = SquareDemandItem.NotEnoughColor;

    public required Image Icon;
    public required Text Label;
    public required Text Demand;

    public readonly record struct Data(Sprite Icon, string Label, string Demand, bool IsEnough, bool IsItem);

    public override void Init(Data value, object? userData = null)
    {
        base.Init(value, userData);
        Icon.Sprite = value.Icon;
        if (value.IsItem && value.Icon is { } sprite)
        {
            var layout = Icon.Node.GetOrAdd<LayoutElement>();
            (layout.PreferredWidth, layout.PreferredHeight) = (sprite.Size.X * ItemScale, sprite.Size.Y * ItemScale);
        }
        (Label.Value, Demand.Value) = (value.Label, value.Demand);
        Label.Node.Active = value.Label != "";
        Demand.Color = value.IsEnough ? EnoughColor : NotEnoughColor;
    }
}
