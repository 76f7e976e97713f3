namespace Nerovia;

/// <summary>An owned skill in the upgrade window: what it does, and the two toggles that equip it.</summary>
public sealed class CharacterSkillUpgradeItem : UIObject<CharacterSkillConfig>
{
    private static readonly Sound s_Equip = new("event:/UI/UISound_ClickMapPoint");

    public required Image Icon;
    public required Text Title;
    public required Text Desc;

    /// <summary>The cool-down now and at the next level.</summary>
    public required Text BeforeValueText;
    public required Node Arrow;
    public required Text AfterValueText;
    public required Button OpenSkillDetailDialogDialogBtn;
    public required Toggle A;
    public required Toggle B;
    public required Node UnLockMask;

    /// <summary>Runs after each upgrade bought in the detail dialog.</summary>
    public Action? OnUpgrade;

    /// <summary>The window that lists the row: its player owns the skill, and its HUD holds the skill buttons.</summary>
    public Windows Window { get; set; } = null!;

    private UserData Player => Window.Player;
    private EquipCharacterSkill Equipped => Player.EquipCharacterSkill;

    public override void UpdateData(CharacterSkillConfig value, object? userData = null)
    {
        base.UpdateData(value, userData);
        int level = Player.GetSkillLevel(value.Id);
        Icon.Sprite = value.Icon;
        Title.Value = $"<size=32>Lv.{level}</size> {value.Name.Value}";
        Desc.Value = value.GetUpgradeDesc(level);
        BeforeValueText.Value = $"{value.GetUpgradeConfig(level)?.ColdDown}s";
        AfterValueText.Value = $"{value.GetUpgradeConfig(level + 1)?.ColdDown}s";
        Arrow.Active = AfterValueText.Node.Active = !Player.IsSkillMax(value);
        A.OnChanged = isOn => Equip(Equipped.SetSkillA, isOn);
        B.OnChanged = isOn => Equip(Equipped.SetSkillB, isOn);
        OpenSkillDetailDialogDialogBtn.OnClick = OpenDetail;
        ShowSlots();
    }

    /// <inheritdoc cref="UpgradeItem.SetIsNeedMask"/>
    public void SetIsNeedMask(bool isNeed, int level) => UpgradeItem.ShowLock(UnLockMask, isNeed, level);

    private void Equip(Action<int> setSlot, bool isOn)
    {
        setSlot(isOn ? Value.Id : EquipCharacterSkill.None);
        if (isOn)
            s_Equip.Play();
        foreach (var row in Node.Parent!.Children)
            row.Get<CharacterSkillUpgradeItem>()?.ShowSlots();
        Window.Hud.Skills.RefreshSkill();
    }

    private void ShowSlots()
    {
        A.SetWithoutNotify(Equipped.CheckSKillAIsSame(Value.Id));
        B.SetWithoutNotify(Equipped.CheckSKillBIsSame(Value.Id));
    }

    private void OpenDetail() => Dialog.OpenDialog<SkillDetailDialog>(Value, dialog => dialog.OnUpgrade = OnUpgraded);

    private void OnUpgraded()
    {
        if (!this.Exists())
            return;
        UpdateData(Value);
        OnUpgrade?.Invoke();
    }
}
