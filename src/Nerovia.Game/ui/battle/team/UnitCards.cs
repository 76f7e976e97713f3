namespace Nerovia;

/// <summary>The zombies of one page, of the player whose team the window edits.</summary>
public sealed record UnitItem(UserData Player, IReadOnlyList<UnitDataConfig> UnitDataConfigList);

public sealed class UnitScrollView : RecyclingList<UnitItem>;

/// <summary>A page of cards. Its children are the places that they stand in, which show where more will come.</summary>
public sealed class UnitCell : ListCell<UnitItem>
{
    public const int CardCount = 9;
    private const float LeavingShrink = 0.3f;

    private readonly List<UnitProfileItem> m_Cards = [];

    public required Template CardPrefab;

    public override void Initialize()
    {
        while (m_Cards.Count < CardCount)
            m_Cards.Add(CardPrefab.Instantiate(Node).GetInChildren<UnitProfileItem>()!);
    }

    public override void UpdateContent(UnitItem item)
    {
        foreach (var (index, card) in m_Cards.Index())
        {
            card.Node.Active = index < item.UnitDataConfigList.Count;
            if (card.Node.Active)
                card.UpdateData(item.Player, item.UnitDataConfigList[index]);
        }
    }

    public override void UpdatePosition(float position) =>
        Node.Scale = new Vector2(1 - LeavingShrink * MathF.Abs(position - 0.5f));
}

/// <summary>The card of an owned zombie. It is dimmed while the zombie is in the selected team, and a tap opens its profile.</summary>
public sealed class UnitProfileItem : Behaviour
{
    private static readonly Color s_Dimmed = new(154 / 255f, 154 / 255f, 154 / 255f);

    private Dictionary<Graphic, Color> m_GraphicColor = [];

    public required Button Button;
    public required Image Icon;
    public required Text Cost;
    public required Text Name;
    public required Text Level;
    public required Node New;
    public required Node RedPoint;
    public required Node InTeam;
    public required UnitProfileDragItem UnitProfileDragItem;

    public UnitDataConfig UnitDataConfig { get; private set; } = null!;

    /// <summary>The player who owns the zombie, handed over with its page.</summary>
    private UserData m_Player = null!;

    /// <summary>Whether the zombie is in the selected team. Asking the record, a card on any page is always right.</summary>
    public bool IsSelect => m_Player.GetSelectTeam().UnitIds.Contains(UnitDataConfig.UnitId);

    private ZombieDetailData? Zombie => m_Player.GetZombieDetailData(UnitDataConfig.UnitId);

    public void UpdateData(UserData player, UnitDataConfig unit)
    {
        (m_Player, UnitDataConfig) = (player, unit);
        Refresh();
    }

    public void Refresh()
    {
        Icon.Sprite = UnitProfileDragItem.Picture.Sprite = UnitDataConfig.WornSprite();
        Cost.Value = $"{(int)UnitDataConfig.EnergyCost}";
        Name.Value = UnitDataConfig.Name;
        Level.Value = $"<size=26>Lv.</size>{Zombie?.Level}";
        InTeam.Active = IsSelect;
        foreach (var (graphic, color) in m_GraphicColor)
            graphic.Color = IsSelect ? color * s_Dimmed : color;
        Zombie?.IsNew &= !IsSelect;
        RefreshNew();
        RefreshRedPoint();
    }

    public void RefreshNew() => New.Active = Zombie?.IsNew == true;

    public void RefreshRedPoint() => RedPoint.Active = Zombie?.CanUpgrade == true;

    protected override void OnCreate()
    {
        m_GraphicColor = Node.GetAllInChildren<Graphic>()
            .Where(graphic => graphic.Node != RedPoint && graphic.Node != InTeam)
            .ToDictionary(graphic => graphic, graphic => graphic.Color);
        Button.OnClick = () =>
        {
            Zombie?.IsNew = false;
            RefreshNew();
            Dialog.OpenDialog<UnitProfileDialog>(UnitDataConfig);
        };
    }
}

/// <summary>The picture on a card, which can be carried to a slot. It always returns; a drop only changes the slot.</summary>
public sealed class UnitProfileDragItem : Behaviour, IDraggable
{
    public static readonly Sound PutDown = "event:/UI/UISound_PutDownWoodBoard";

    private const float CarriedScale = 0.75f;

    private Node m_Home = null!;
    private int m_HomeIndex;
    private Vector2 m_OriginalAnchoredPosition;

    public required CanvasGroup CanvasGroup;
    public required Image Picture;
    public required UnitProfileItem Parent;

    public bool IsDrag { get; private set; }

    /// <summary>A zombie that is in the team stays put, and the drag turns the page instead.</summary>
    public bool WantsDrag(PointerEvent e) => !Parent.IsSelect;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Parent.IsSelect)
            return;
        (m_Home, m_HomeIndex, m_OriginalAnchoredPosition) = (
            Node.Parent!,
            Node.SiblingIndex,
            Node.Rect.AnchoredPosition
        );
        // The pages clip what they hold.
        Node.SetParent(Node.GetInParents<Windows>()!.Node);
        SetCarried(true);
        OnDrag(e);
        Parent.UnitDataConfig.AudioEventPath.Play();
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsDrag)
            Node.Position = (e.Position + new Vector2(0, Node.Rect.Size.Y * CarriedScale / 2)).WithZ();
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!IsDrag)
            return;
        Node.SetParent(m_Home);
        (Node.SiblingIndex, Node.Rect.AnchoredPosition) = (m_HomeIndex, m_OriginalAnchoredPosition);
        SetCarried(false);
        PutDown.Play();
    }

    private void SetCarried(bool carried)
    {
        (IsDrag, CanvasGroup.BlocksRaycasts) = (carried, !carried);
        Node.Scale = new Vector2(carried ? CarriedScale : 1);
    }
}
