namespace Nerovia;

public enum TipType
{
    Warning,
    Tip,
}

/// <summary>A button of a <see cref="TipDialog"/>, which closes the dialog unless told otherwise.</summary>
public readonly record struct BtnItem(string Label, Action? OnClick = null, bool NeedDispose = true);

/// <summary>What a <see cref="TipDialog"/> shows; the texts are localised already.</summary>
public sealed record TipParaData(TipType TipType, string Content, IReadOnlyList<BtnItem> BtnItems)
{
    public TipParaData(TipType tipType, string content, Action? onClick = null)
        : this(tipType, content, [new BtnItem(OkLabel, onClick)]) { }

    public static string OkLabel => "[TipParaData.38cf16f2204ffab8a6e0187070558721]".Localized();
}

/// <summary>The general message: an icon, a text and a row of buttons.</summary>
public sealed class TipDialog : Dialog<TipParaData>
{
    public required Image Icon;
    public required Text Content;
    public required Node BtnGroup;
    public required Template BtnPrefab;
    public required Dictionary<TipType, Sprite> Icons;

    public static void Show(TipType tipType, string content, Action? onClick = null) =>
        OpenDialog<TipDialog>(new TipParaData(tipType, content, onClick));

    public static void Show(TipType tipType, string content, params BtnItem[] btnItems) =>
        OpenDialog<TipDialog>(new TipParaData(tipType, content, btnItems));

    /// <summary>Says that the player has too little of that currency for the buy.</summary>
    public static void ShowShortOf(CurrencyType currency) =>
        Show(
            TipType.Tip,
            "[BuyProductDialog.4109ea7ccf6b60965c87567606e6096b]".Localized(EnumLabel.GetCurrencyTypeLabel(currency))
        );

    protected override void Init()
    {
        Icon.Sprite = Icons[Data.TipType];
        Content.Value = Data.Content;
        foreach (var item in Data.BtnItems)
        {
            var button = BtnPrefab.Instantiate<Button>(BtnGroup);
            button.Label = item.Label;
            button.OnClick = item.OnClick + (item.NeedDispose ? Dispose : null);
        }
    }
}
