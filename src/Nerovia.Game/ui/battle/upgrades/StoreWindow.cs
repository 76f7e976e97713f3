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
        m_OnUnlocked ??= OnUnlocked;
        m_Heard?.OnUnlockUpgrade -= m_OnUnlocked;
        m_Heard = player;
        m_Heard?.OnUnlockUpgrade += m_OnUnlocked;
    }

    /// <summary>The listener, made once: made at each hearing, it was made again as the window closed in mid-battle.</summary>
    private Action<UpgradeEffectConfig>? m_OnUnlocked;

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
        // By place, as an enumerator of the children would be made at every level bought.
        var rows = ItemScrollRect.Content.Children;
        for (int i = 0; i < rows.Count; i++)
            rows[i].Active = false;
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
        if (isSkill || next is null || next.NeedHide)
            Desc.Value =
                isSkill ? "[StoreWindow.8fdcdfe39dee7955747912f989516462]".Localized()
                : next is null ? "[StoreWindow.fbdcf22ab3847ffc8f2297e2d750749b]".Localized()
                : "";
        else
            WriteUnlock(EnumLabel.GetUpgradeTypeLabel(group), next);
        if (next is null)
            return;
        (UpgradeIcon.Sprite, UpgradeTitle.Value, UpgradeDesc.Value) = (next.Icon, next.Title, next.Label);
        Progress.FillAmount = (float)total / next.UnlockLevel;
    }

    /// <summary>
    /// Writes what the next upgrade needs into the text's own characters, with the level unboxed, as the header is shown
    /// again after every level bought.
    /// </summary>
    private void WriteUnlock(string group, UpgradeEffectConfig next)
    {
        string wording = "[StoreWindow.7719749a813092f9850313f5410363ff]".Localized();
        string title = next.Title.Value;
        Span<char> text = stackalloc char[256];
        if (TryFill(wording, text, out int written, group, next.UnlockLevel, title))
            Desc.SetValue(text[..written]);
        else
            Desc.Value = string.Format(wording, group, next.UnlockLevel, title);
    }

    /// <summary>
    /// Puts the three values in the wording's places {0}, {1} and {2}, as <see cref="string.Format(string, object?[])"/>
    /// would; false for a wording with anything else in braces, or too long, which that then writes.
    /// </summary>
    internal static bool TryFill(
        ReadOnlySpan<char> wording,
        Span<char> text,
        out int written,
        string first,
        int second,
        string third
    )
    {
        written = 0;
        for (int i = 0; i < wording.Length; i++)
        {
            if (wording[i] == '}')
                return false;
            if (wording[i] != '{')
            {
                if (written == text.Length)
                    return false;
                text[written++] = wording[i];
                continue;
            }
            if (i + 2 >= wording.Length || wording[i + 2] != '}')
                return false;
            var rest = text[written..];
            int length = 0;
            bool fits = wording[i + 1] switch
            {
                '0' => first.AsSpan().TryCopyTo(rest) && (length = first.Length) >= 0,
                '1' => second.TryFormat(rest, out length),
                '2' => third.AsSpan().TryCopyTo(rest) && (length = third.Length) >= 0,
                _ => false,
            };
            if (!fits)
                return false;
            written += length;
            i += 2;
        }
        return true;
    }
}
