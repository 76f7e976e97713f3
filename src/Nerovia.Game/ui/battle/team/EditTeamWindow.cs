namespace Nerovia;

/// <summary>Fills and names the player's three teams. Every change goes straight into the record; leaving a team saves it.</summary>
public sealed class EditTeamWindow : Windows
{
    public const string RefreshTeamMessage = "RefreshTeam";

    private static readonly Sound s_Open = "event:/UI/UISound_PanelOpen";
    private static readonly Sound s_Close = "event:/UI/UISound_PanelClose";

    public required UnitScrollView UnitScrollView;
    public required Button ExitButton;

    /// <summary>One tab for each team, with a "Label" and an "InputField" for its name.</summary>
    public required List<Toggle> TeamToggles;
    public required List<UnitSlot> UnitSlots;
    public required Node Pages;
    public required Template PagePrefab;
    public required Color CurrentPageColor;

    /// <summary>The cards that the player can see or scroll to.</summary>
    public IEnumerable<UnitProfileItem> Cards =>
        UnitScrollView.Node.GetAllInChildren<UnitProfileItem>().Where(card => card.Node.ActiveInHierarchy);

    public void RefreshTeam()
    {
        var team = Player.GetSelectTeam();
        foreach (var (index, slot) in UnitSlots.Index())
            slot.UpdateData(index < team.UnitIds.Count ? Databases.Units.FindUnit(team.UnitIds[index]) : null);
        RefreshProfileItem();
    }

    public void RefreshProfileItem()
    {
        foreach (var card in Cards)
            card.Refresh();
    }

    protected override void OnInit()
    {
        foreach (var (index, (tab, team)) in TeamToggles.Zip(Player.Teams).Index())
            BindTab(tab, team, index);
        foreach (var slot in UnitSlots)
            BindSlot(slot);
        RegisterUIMessageReceiver(RefreshTeamMessage, _ => RefreshTeam());
    }

    protected override void OnShow(object? userData)
    {
        BuildPages();
        RefreshTeam();
        s_Open.Play();
        AnalyzeData.EventGameUIButtonClick("底部Button", "编辑队伍");
    }

    protected override void OnHide(object? userData)
    {
        Game.CenterControl.SaveGame();
        Hud.Team.RefreshTeam(Player.GetSelectTeam());
        Hud.RefreshEditTeamRedPoint();
        Hud.RefreshPlayerBattlePower();
        s_Close.Play();
    }

    private void BuildPages()
    {
        var owned = Player.ZombieDetailDic.Keys.Select(Databases.Units.FindUnit).OfType<UnitDataConfig>();
        UnitScrollView.UpdateData(owned.Chunk(UnitCell.CardCount).Select(page => new UnitItem(Player, page)));
        for (int page = Pages.Children.Count; page < UnitScrollView.Count; page++)
            CreatePage(page);
        Pages.Active = UnitScrollView.Count > 1;
        UnitScrollView.OnPositionChanged = position => SetCurrentPage((int)MathF.Round(position));
        SetCurrentPage(UnitScrollView.Page);
    }

    private void CreatePage(int index)
    {
        var mark = PagePrefab.Instantiate<Button>(Pages);
        mark.Node.Name = $"{index}";
        mark.OnClick = () => UnitScrollView.ScrollTo(index);
    }

    private void SetCurrentPage(int page)
    {
        foreach (var (index, mark) in Pages.Children.Index())
            mark.Find("Img")!.Require<Image>().Color = index == page ? CurrentPageColor : Color.White;
    }

    private void BindTab(Toggle tab, Team team, int index)
    {
        var field = tab.Node.GetInChildren<InputField>()!;
        field.MaxLength = Team.LongestName;
        var label = tab.Node.Find("Label")!.Require<Text>();
        label.Value = field.Value = TeamNames.Shown(team);
        // Taken with every key, as the window may close while the field is still being edited.
        field.OnChanged = name => label.Value = team.Name = name;
        tab.IsOn = team == Player.GetSelectTeam();
        tab.OnChanged = isOn =>
        {
            if (!isOn)
                return;
            Player.SelectTeamIndex = index;
            Game.CenterControl.SaveGame();
            RefreshTeam();
        };
    }

    private void BindSlot(UnitSlot slot)
    {
        slot.OnChanged = _ => StoreSlots();
        // A filled slot is on, so a tap turns it off.
        slot.Toggle.OnChanged = isOn =>
        {
            if (isOn || slot.UnitId == Team.EmptySlot)
                return;
            slot.UpdateData(null);
            UnitProfileDragItem.PutDown.Play();
            StoreSlots();
        };
    }

    private void StoreSlots()
    {
        Player.GetSelectTeam().UnitIds = UnitSlots.ConvertAll(slot => slot.UnitId);
        RefreshTeam();
    }
}

// A slot of the team editor takes the cards that are dropped on it.
public sealed partial class UnitSlot : IDropTarget
{
    /// <summary>Raised when a card has been dropped. A slot that nobody listens to takes none.</summary>
    public Action<UnitDataConfig>? OnChanged;

    public void OnDrop(PointerEvent e)
    {
        var dragged = e.Dragged?.Get<UITouchPass>()?.CachePuppet ?? e.Dragged;
        if (OnChanged is null || dragged?.Get<UnitProfileDragItem>() is not { IsDrag: true } handle)
            return;
        UpdateData(handle.Parent.UnitDataConfig);
        Node.KillTweens(complete: true);
        Node.PunchScale(0.15f, SelectSeconds);
        OnChanged(handle.Parent.UnitDataConfig);
    }
}
