/*
 * Lets the player leaf through a unit's skins and put on an owned one. InitSkinPanel picks the
 * starting skin, makes the page marks and wires the buttons, but draws nothing itself. Browse and
 * Wear change the state and then call UpdateSkinPanel, which redraws the tab from it. That method
 * needs a wardrobe and at least one skin, the same condition under which the tab is shown.
 */
namespace Nerovia;

// The tab on which skins are browsed and put on.
public sealed partial class UnitProfileDialog
{
    /// <summary>
    /// Index in Skins of the skin being looked at, which may differ from the one worn until Wear
    /// stores it.
    /// </summary>
    private int m_SelectSkinIndex;

    public required Text SkinName;
    public required Text SkinDesc;

    /// <summary>Holds a picture for each look of the skin.</summary>
    public required Node Looks;
    public required Template LookPrefab;
    public required Node PageContent;
    public required Template PagePrefab;
    public required Text GetTip;
    public required Button LeftBtn;
    public required Button RightBtn;
    public required Button EnterBtn;

    private List<UnitSkinSpriteConfig> Skins => Databases.Skins.FindUnitSkin(Data.UnitId)?.UnitSkinSpriteConfigs ?? [];
    private UnitSkinData? Wardrobe => Player.GetZombieSkinData(Data.UnitId);

    private void InitSkinPanel()
    {
        Skin.Node.Active = Wardrobe is not null && Skins.Count > 0;
        // FindIndex gives -1 when no skin matches the worn id or there is no wardrobe; Max turns
        // that into the first skin.
        m_SelectSkinIndex = Math.Max(0, Skins.FindIndex(skin => skin.SKinId == Wardrobe?.UsingSkinId));
        // Adds one mark per skin without clearing old ones, so it must run once for each dialog.
        Skins.ForEach(_ => PagePrefab.Instantiate(PageContent));
        LeftBtn.OnClick = () => Browse(-1);
        RightBtn.OnClick = () => Browse(1);
        EnterBtn.OnClick = Wear;
    }

    private void Browse(int step)
    {
        // There is no range check here: the arrows are hidden at the ends. With three skins, index
        // 2 hides the right one, as 2 + 1 is not below 3.
        m_SelectSkinIndex += step;
        UpdateSkinPanel();
    }

    private void Wear()
    {
        (Wardrobe!.UsingSkinIndex, Wardrobe.UsingSkinId) = (m_SelectSkinIndex, Skins[m_SelectSkinIndex].SKinId);
        UpdateSkinPanel();
        // Finishes a punch still running, so that the new one starts from the resting scale.
        Looks.KillTweens(complete: true);
        Looks.PunchScale(0.12f, 0.3f);
    }

    private void UpdateSkinPanel()
    {
        var skin = Skins[m_SelectSkinIndex];
        bool owned = Player.IsZombieSkinUnLock(Data.UnitId, skin.SKinId);
        bool worn = skin.SKinId == Wardrobe!.UsingSkinId;
        (SkinName.Value, SkinDesc.Value) = (skin.SkinName, skin.Desc);
        GetTip.Value = skin.SkinGetStyle switch
        {
            SkinGetStyle.InitGet => "",
            SkinGetStyle.UnLockGet => $"{EnumLabel.GetSkinAccessLabel(skin.SkinGetStyle)} (Lv.{skin.UnLockLevel})",
            _ => EnumLabel.GetSkinAccessLabel(skin.SkinGetStyle),
        };
        EnterBtn.Interactable = owned && !worn;
        EnterBtn.Label = (
            worn ? "[UnitProfileDialog.AlreadyEquipSkin]"
            : owned ? "[UnitProfileDialog.EquipSkin]"
            : "[UnitProfileDialog.Lock]"
        ).Localized();

        LeftBtn.Node.Active = m_SelectSkinIndex > 0;
        RightBtn.Node.Active = m_SelectSkinIndex + 1 < Skins.Count;
        foreach (var (index, mark) in PageContent.Children.Index())
            mark.Require<Image>().Color = index == m_SelectSkinIndex ? Palette.Gold : Palette.Raised;
        ShowLooks(skin.UnitSprites, hidden: skin.IsNeedHide && !owned);
    }

    private void ShowLooks(List<Sprite> pictures, bool hidden)
    {
        // Places are only ever added. Going from a skin with three pictures to one with a single
        // picture leaves three places, and the loop below switches off the last two.
        while (Looks.Children.Count < pictures.Count)
            LookPrefab.Instantiate(Looks);
        foreach (var (index, place) in Looks.Children.Index())
        {
            var image = place.Require<Image>();
            place.Active = index < pictures.Count;
            image.ShowAlive(pictures.ElementAtOrDefault(index));
            image.Color = hidden ? Color.Black : Color.White;
        }
    }
}
