/*
 * Shows one unit in a dialog whose three toggles each control a panel. Init binds the toggles and
 * prepares the upgrade and skin panels before it turns on the info tab. A panel is drawn each time
 * its toggle turns on, so it picks up changes made under another tab. The stat table works out
 * each figure at two levels and marks those that rise.
 */
namespace Nerovia;

/// <summary>One owned zombie in three tabs: what it is, its next level, and its skins.</summary>
public sealed partial class UnitProfileDialog : Dialog<UnitDataConfig>
{
    public required Text Title;
    public required Toggle Info;
    public required Toggle Upgrade;
    public required Toggle Skin;
    public required Node InfoPanel;
    public required Node UpgradePanel;
    public required Node SkinPanel;

    public required Image Portrait;
    public required Text InfoLevel;
    public required UnitStatTable InfoStats;
    public required Text Story;

    /// <summary>
    /// Looked up at each use, so the level is current. The player must have a record for this unit.
    /// </summary>
    private ZombieDetailData Zombie => Player.GetZombieDetailData(Data.UnitId)!;

    protected override void Init()
    {
        Title.Value = Data.Name;
        BindTab(Info, InfoPanel, UpdateInfoPanel);
        BindTab(Upgrade, UpgradePanel, UpdateUpgradePanel);
        BindTab(Skin, SkinPanel, UpdateSkinPanel);
        InitUpgradePanel();
        InitSkinPanel();
        // Set after the binding, as the tab's handler is what shows and draws the first panel.
        Info.IsOn = true;
    }

    protected override void OnDispose() => SendUIMessage(EditTeamWindow.RefreshTeamMessage);

    private static void BindTab(Toggle tab, Node panel, Action draw)
    {
        panel.Active = false;
        tab.OnChanged = isOn =>
        {
            panel.Active = isOn;
            if (isOn)
                draw();
        };
    }

    private void UpdateInfoPanel()
    {
        Portrait.ShowAlive(Data.WornSprite());
        InfoLevel.Value = "[UnitProfileDialog.d1d9c3f754d8de963b35405e2faf0705]".Localized(Zombie.Level);
        // The same level twice leaves nothing to rise, so only current figures appear.
        InfoStats.Show(Data, Zombie.Level, Zombie.Level);
        Story.Value = Data.Desc;
    }
}

/// <summary>A zombie's five figures, a child with a "Label" and a "Value" for each.</summary>
public sealed class UnitStatTable : Behaviour
{
    /// <summary>The number format of the two rates; the other figures are whole.</summary>
    public string RateFormat = "F1";
    public required Color GainColor;

    /// <summary>Shows the figures at a level, and where they rise by another level, to what.</summary>
    public void Show(UnitDataConfig unit, int level, int nextLevel)
    {
        // Turns the interval into attacks per unit of time: 0.5 gives 2. An interval of zero or
        // less gives 0 instead of a division by zero.
        float strikes = unit.AttackInterval > 0 ? 1 / unit.AttackInterval : 0;
        Row(
            "Hp",
            "[UnitProfileDialog.37be5a59b15294d9393d8e6ab9c7b9f6]",
            "F0",
            at => unit.Hp + NumericalSetup.CalcZombieHpTotalUpgrade(unit.Hp, at)
        );
        Row(
            "Damage",
            "[UnitProfileDialog.537d30482b0b97b89e6d5501d37b1453]",
            "F0",
            at => unit.Atk + NumericalSetup.CalcZombieAtkTotalUpgrade(unit.Atk, at)
        );
        Row(
            "AttackInterval",
            "[UnitProfileDialog.cfaa941a091f9698fe475ac2d4cd2d5c]",
            RateFormat,
            at => strikes + NumericalSetup.CalcZombieAtkSpeedTotalUpgrade(strikes, at)
        );
        Row(
            "Speed",
            "[UnitProfileDialog.03f38597a66d680059d67b9822334e33]",
            RateFormat,
            at => unit.Speed + NumericalSetup.CalcZombieSpeedTotalUpgrade(unit.Speed, at)
        );
        // Ignores the level, so this row never shows a gain.
        Row("EnergyCost", "[UnitProfileDialog.382e6c491fb42b305c900e48a6936175]", "", _ => unit.EnergyCost);

        // The name is also the path of the row's child node, so renaming either one alone breaks
        // the lookup.
        void Row(string name, string labelKey, string format, Func<int, float> valueAt)
        {
            var (now, next) = (valueAt(level), valueAt(nextLevel));
            Node.Find(name + "/Label")!.Require<Text>().Value = labelKey.Localized();
            var value = Node.Find(name + "/Value")!.Require<Text>();
            value.Value = next > now ? $"{now.ToString(format)} -> {next.ToString(format)}" : now.ToString(format);
            // Set in both cases, so a redraw clears an earlier gain colour.
            value.Color = next > now ? GainColor : Palette.Paper;
        }
    }
}
