/*
 * Lists received products in a dialog. The caller fills a ProductList and passes it to Open, and
 * Init makes one slot under ItemContent for each entry, in the order added. The list is read only
 * when the dialog opens, so entries added until then are shown too.
 */
namespace Nerovia;

/// <summary>What has just been received: one line a product, with its count. A tap anywhere closes it.</summary>
public sealed class ProductRewardDialog : Dialog
{
    public required Node ItemContent;
    public required Template ProductItemSlot;
    public required Button Tap;

    public static void Open(ProductList list) => OpenDialog<ProductRewardDialog>(Game.HUD.DialogRoot, list);

    protected override void Init(object? userData)
    {
        // Set before the data is checked, so that a dialog without a list can still be closed.
        Tap.OnClick = Hide;
        if (userData is not ProductList list)
            return;
        foreach (var detail in list.Value)
            ProductItemSlot.Instantiate(ItemContent).Require<ProductItemSlot>().Init(detail.Product, detail.Count);
    }

    public sealed class ProductList
    {
        public List<ProductDetail> Value = [];

        /// <summary>
        /// Adding a product twice gives two lines, as counts are not summed.
        /// </summary>
        public void Add(ProductBaseConfig product, int count) => Value.Add(new ProductDetail(product, count));
    }

    public sealed record ProductDetail(ProductBaseConfig Product, int Count);
}

/// <summary>A line of <see cref="ProductRewardDialog"/>.</summary>
public sealed class ProductItemSlot : UIObject<ProductBaseConfig>
{
    public required Image Icon;
    public required Text Name;
    public required Text Count;

    public override void Init(ProductBaseConfig product, object? userData = null)
    {
        base.Init(product, userData);
        Icon.Sprite = product.Icon;
        Name.Value = product.Name;
        // A count of 3 reads "x3"; without an int the text stays as it was.
        if (userData is int count)
            Count.Value = $"x{count}";
    }
}
