namespace Nerovia;

/// <summary>Where the player buys permanent upgrades. It also opens in mid-battle, which then crawls on behind it.</summary>
public sealed class StoreWindow : Windows
{
    private const float SlowTimeScale = 0.2f;

    private static readonly Sound s_Open = "event:/UI/UISound_PanelOpen";
    private static readonly Sound s_Close = "event:/UI/UISound_PanelClose";

    public required Template ItemPrefab;
    public required Template CharacterSkillItemPrefab;
    public required ScrollView ItemScrollRect;
    public required Node NoSkills;

    /// <summary>The tabs and their red marks, by <see cref="UpgradeType"/>.</summary>
    public required List<Toggle> Toggles;
    public required List<Node> Tips;
    public required UpgradeHeader Header;
    public required CurrencyUI Blood;
    public required CurrencyUI Brain;
    public required Button ExitButton;
    public required Button Backdrop;

    public UpgradeType CurrentUpgradeType { get; private set; }

    /// <summary>The record whose unlocking upgrades refresh the rows while the window is up.</summary>
    private UserData? m_Heard;

    protected override void OnInit()
    {
        Blood.Init(Player.GetCurrency(CurrencyType.Blood));
        Brain.Init(Player.GetCurrency(CurrencyType.Brain));
        ExitButton.OnClick = Backdrop.OnClick = () => Hide();
        Toggles[(int)CurrentUpgradeType].IsOn = true;
        foreach (var (index, tab) in Toggles.Index())
            tab.OnChanged = isOn =>
            {
                if (!isOn)
                    return;
                CurrentUpgradeType = (UpgradeType)index;
                Refresh();
                ItemScrollRect.ScrollToStart();
                // The skill tab shows the two buttons that its rows equip; the others keep them out of the way.
                if (CurrentUpgradeType == UpgradeType.Skill)
                    Hud.Skills.RefreshSkill();
                else
                    Hud.Skills.SetSkillActive(false);
            };
        RegisterUIMessageReceiver("ChangeLanguage", _ => Refresh());
    }

    protected override void OnShow(object? userData)
    {
        if (TimeSystem.TimeScale != 0)
            TimeSystem.TimeScale = SlowTimeScale;
        Hear(Player);
        s_Open.Play();
        AnalyzeData.EventGameUIButtonClick("底部Button", "打开强化界面");
        Refresh();
        if (CurrentUpgradeType == UpgradeType.Skill)
            Hud.Skills.RefreshSkill();
    }

    protected override void OnHide(object? userData)
    {
        if (TimeSystem.TimeScale != 0)
            TimeSystem.Resume();
        s_Close.Play();
        if (CenterControlComponent.IsLevelStart)
            Hud.Skills.RefreshSkill();
        else
        {
            Hud.Skills.SetSkillActive(false);
            Hud.RefreshPlayerBattlePower();
        }
    }

    protected override void OnDisable() => Hear(null);

    /// <summary>Listens for the upgrades that the record it is shown for unlocks, and no longer for another's.</summary>
    private void Hear(UserData? player)
    {
        m_Heard?.OnUnlockUpgrade -= OnUnlocked;
        m_Heard = player;
        m_Heard?.OnUnlockUpgrade += OnUnlocked;
    }

    protected override void OnUpdate()
    {
        for (int group = 0; group < Tips.Count; group++)
            Tips[group].Active =
                (UpgradeType)group == UpgradeType.Skill ? CanBuySkill() : CanBuyUpgrade((UpgradeType)group);
    }

    private bool CanBuyUpgrade(UpgradeType group)
    {
        foreach (var row in Databases.Upgrades.UpgradeEffectConfigs)
        {
            int level = Player.GetUpgradeLevel(row.Id);
            if (
                row.UpgradeType == group
                && Player.IsUnlockUpgrade(row.Id)
                && level < row.MaxLevel
                && Player.CanAfford(row.CostCurrencyType, row.GetCost(level))
            )
                return true;
        }
        return false;
    }

    private bool CanBuySkill()
    {
        foreach (var skill in Player.CharacterSkills.Values)
            if (Databases.Skills.GetCharacterSkillConfig(skill.Id) is { } row && Player.CanUpgradeSkill(row))
                return true;
        return false;
    }

    private void OnUnlocked(UpgradeEffectConfig upgrade) => Refresh();

    private void Refresh()
    {
        foreach (var row in ItemScrollRect.Content.Children)
            row.Active = false;
        if (CurrentUpgradeType == UpgradeType.Skill)
            RefreshCharacterSkill();
        else
            RefreshUpgradeItem(CurrentUpgradeType);
        NoSkills.Active = CurrentUpgradeType == UpgradeType.Skill && Player.CharacterSkills.Count == 0;
        Header.RefreshUpgradeHeader(Player, CurrentUpgradeType);
    }

    /// <summary>The upgrade rows' names, by id: the rows are shown again after every level bought, in mid-battle too.</summary>
    private readonly Dictionary<int, string> m_RowNames = [];

    private void RefreshUpgradeItem(UpgradeType group)
    {
        foreach (var row in Databases.Upgrades.UpgradeEffectConfigs)
        {
            if (row.UpgradeType != group || !Player.IsUnlockUpgrade(row.Id))
                continue;
            if (!m_RowNames.TryGetValue(row.Id, out string? name))
                m_RowNames[row.Id] = name = $"{row.Id}";
            var item = ShowRow<UpgradeItem>(name, ItemPrefab);
            item.Window = this;
            item.UpdateData(row);
            item.OnUpgrade ??= OnUpgraded;
        }
    }

    private void RefreshCharacterSkill()
    {
        foreach (var skill in Databases.Skills.Configs.Where(skill => Player.CharacterSkills.ContainsKey(skill.Id)))
        {
            var item = ShowRow<CharacterSkillUpgradeItem>($"Skill{skill.Id}", CharacterSkillItemPrefab);
            item.Window = this;
            item.UpdateData(skill);
            item.OnUpgrade = OnUpgraded;
        }
    }

    /// <summary>Rows are kept by name and shown in the order in which they first appeared, so none moves under the pointer.</summary>
    private T ShowRow<T>(string name, Template prefab)
        where T : Behaviour
    {
        var row = ItemScrollRect.Content.Find(name) ?? prefab.Instantiate(ItemScrollRect.Content);
        (row.Name, row.Active) = (name, true);
        return row.Require<T>();
    }

    private void OnUpgraded()
    {
        // Several upgrades may raise one stat, so the other rows change too.
        Refresh();
        Counters.Report(Counters.UpgradeCharacter);
    }
}

/// <summary>A group's total level, and the upgrade that it will unlock next.</summary>
public sealed class UpgradeHeader : Behaviour
{
    public required Image Icon;
    public required Dictionary<UpgradeType, Sprite> Icons;
    public required Text Level;
    public required Text Desc;
    public required Node Upgrade;
    public required Image UpgradeIcon;
    public required Text UpgradeTitle;
    public required Text UpgradeDesc;
    public required Image Progress;

    public void RefreshUpgradeHeader(UserData player, UpgradeType group)
    {
        int total = player.UpgradeTypeTotalLevel.GetValueOrDefault(group);
        // The first of the lowest, as the rows are in order of id.
        UpgradeEffectConfig? next = null;
        foreach (var row in Databases.Upgrades.UpgradeEffectConfigs)
            if (
                row.UpgradeType == group
                && row.UnlockLevel > total
                && (next is null || row.UnlockLevel < next.UnlockLevel)
            )
                next = row;
        bool isSkill = group == UpgradeType.Skill;
        Icon.Sprite = Icons[group];
        // Into the text's own characters, as the header is shown again after every level bought.
        Span<char> level = stackalloc char[16];
        Level.SetValue(isSkill || !level.TryWrite($"Lv.{total}", out int written) ? "" : level[..written]);
        Upgrade.Active = !isSkill && next is { NeedHide: false };
        Desc.Value =
            isSkill ? "[StoreWindow.8fdcdfe39dee7955747912f989516462]".Localized()
            : next is null ? "[StoreWindow.fbdcf22ab3847ffc8f2297e2d750749b]".Localized()
            : next.NeedHide ? ""
            : "[StoreWindow.7719749a813092f9850313f5410363ff]".Localized(
                EnumLabel.GetUpgradeTypeLabel(group),
                next.UnlockLevel,
                next.Title
            );
        if (next is null)
            return;
        (UpgradeIcon.Sprite, UpgradeTitle.Value, UpgradeDesc.Value) = (next.Icon, next.Title, next.Label);
        Progress.FillAmount = (float)total / next.UnlockLevel;
    }
}
