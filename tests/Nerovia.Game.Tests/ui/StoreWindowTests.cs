namespace Nerovia.Tests;

public sealed class StoreWindowTests : GameTest
{
    private static UserData Player => UserData.Instance;

    [Theory]
    [InlineData(1, 0.2f)]
    [InlineData(0, 0)]
    public void ItSlowsTheBattleButKeepsAPause(float before, float whileOpen)
    {
        TimeSystem.TimeScale = before;
        var window = OpenWindow<StoreWindow>();
        Assert.Equal(whileOpen, TimeSystem.TimeScale);
        Click(window.ExitButton);
        Assert.Equal(before, TimeSystem.TimeScale);
    }

    [Fact]
    public void TheSkillButtonsShowInTheSkillTabOnlyAndStayHiddenOutsideARunningBattle()
    {
        Player.CharacterSkills[1] = new CharacterSkill { Id = 1, Level = 1 };
        var window = OpenWindow<StoreWindow>();
        var skills = Game.MainHUD.Skills.Node;
        Click(window.Toggles[(int)UpgradeType.Skill]);
        Assert.True(skills.Active);
        Click(window.Toggles[(int)UpgradeType.Physique]);
        Assert.False(skills.Active);
        Click(window.Toggles[(int)UpgradeType.Skill]);
        Click(window.ExitButton);
        Assert.False(skills.Active);
    }

    [Fact]
    public void ALevelCostsItsPriceAndGivesWhatTheRowPromised()
    {
        var window = OpenWindow<StoreWindow>();
        var row = Shown<UpgradeItem>()[0];
        string promised = row.AfterValueText.Value;
        Click(row.UpgradeButton);
        Assert.Equal((0, false), (Player.GetUpgradeLevel(row.Value.Id), window.Tips[0].Active));

        Player.SetCurrencyValue(row.Value.CostCurrencyType, row.Value.GetCost(0) + 1);
        Step();
        Assert.True(window.Tips[0].Active);
        var rest = row.Icon.Node.Scale;
        Click(row.UpgradeButton);
        Assert.Equal((promised, "Lv.1"), (row.BeforeValueText.Value.Value, window.Header.Level.Value.Value));
        var saved = Game.Save.LoadUserData(Player.PlayerId)!;
        Assert.Equal(
            (1, 1),
            (saved.GetUpgradeLevel(row.Value.Id), (int)saved.GetCurrencyValue(row.Value.CostCurrencyType))
        );
        // The icon's swell, kept by the row, runs again at the next level and settles where it began.
        Player.SetCurrencyValue(row.Value.CostCurrencyType, row.Value.GetCost(1));
        Click(row.UpgradeButton);
        StepSeconds(0.1f);
        Assert.NotEqual(rest, row.Icon.Node.Scale);
        StepSeconds(0.3f);
        Assert.Equal((rest, "Lv.2"), (row.Icon.Node.Scale, window.Header.Level.Value.Value));

        Player.UpgradeLevelDic[row.Value.Id] = row.Value.MaxLevel;
        row.UpdateData(row.Value);
        Assert.False(row.UpgradeButton.Node.Active || row.Arrow.Active);
    }

    /// <summary>A skill's price of 93.6 brains asks for 94: a balance of 93 and a half, shown as 93, does not pay it.</summary>
    [Fact]
    public void ASkillsPriceIsShownAsTheWholeBalanceThatPaysIt()
    {
        var skill = Databases.Skills.GetCharacterSkillConfig(0)!;
        Player.CharacterSkills[0] = new CharacterSkill { Id = 0, Level = 1 };
        Assert.Equal(93.6, skill.GetCost(1), 0.001);
        Player.SetCurrencyValue(skill.CostCurrencyType, 93.5);
        var dialog = Open<SkillDetailDialog>(skill);
        Assert.Equal(("94", false), (dialog.UpgradeCostText.Value.Value, dialog.UpgradeButton.Interactable));
    }

    /// <summary>
    /// The rows and the header are shown again at every level bought, and wrote their texts anew each time: 192 bytes a
    /// row, and 200 the header's line of what unlocks next, with its level boxed.
    /// </summary>
    [Fact]
    public void ARowAndTheHeaderShownAgainMakeNoGarbage()
    {
        var window = OpenWindow<StoreWindow>();
        var row = Shown<UpgradeItem>()[0];
        string title = row.Title.Value;
        var group = row.Value.UpgradeType;
        row.UpdateData(row.Value);
        window.Header.RefreshUpgradeHeader(Player, group);
        string unlock = window.Header.Desc.Value;
        long before = GC.GetAllocatedBytesForCurrentThread();
        row.UpdateData(row.Value);
        window.Header.RefreshUpgradeHeader(Player, group);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((title, unlock), (row.Title.Value.Value, window.Header.Desc.Value.Value));
        Assert.Contains(EnumLabel.GetUpgradeTypeLabel(group), unlock);
    }

    /// <summary>The rows were hidden through an enumerator of the list's children, 40 bytes at every level bought.</summary>
    [Fact]
    public void TheRowsShownAgainMakeNoGarbage()
    {
        var window = OpenWindow<StoreWindow>();
        var messages = Game.GetFrameworkComponent<MessageComponent>()!;
        messages.SendUIMessage("ChangeLanguage");
        long before = GC.GetAllocatedBytesForCurrentThread();
        messages.SendUIMessage("ChangeLanguage");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(Shown<UpgradeItem>());
    }

    [Theory]
    [InlineData("{0} level {1} unlocks <color=#ffd35c>{2}</color>", true)]
    [InlineData("{0}达到 {1} 级时解锁<color=#ffd35c>{2}</color>", true)]
    [InlineData("{2}: {1} ({0})", true)]
    [InlineData("{{0}} {1:N0} {2}", false)]
    [InlineData("{0} {1} {2}}", false)]
    public void TheUnlockLineIsFilledAsTheWordingWouldBeFormattedOrLeftToTheFormat(string wording, bool fills)
    {
        Span<char> text = stackalloc char[64];
        Assert.Equal(fills, UpgradeHeader.TryFill(wording, text, out int written, "Physique", 12000, "Sharp teeth"));
        if (fills)
            Assert.Equal(string.Format(wording, "Physique", 12000, "Sharp teeth"), text[..written].ToString());
        Assert.False(
            UpgradeHeader.TryFill(wording + new string('.', 64), text, out _, "Physique", 12000, "Sharp teeth")
        );
    }

    [Fact]
    public void UpgradesUnlockedTogetherAreAllListedAndAnnouncedInTurn()
    {
        var locked = Databases
            .Upgrades.UpgradeEffectConfigs.Where(row => row is { UpgradeType: UpgradeType.Ability, UnlockLevel: > 0 })
            .Take(2)
            .ToList();
        locked.ForEach(row => row.UnlockLevel = 1);
        OpenWindow<StoreWindow>();
        Player.Upgrade(0);
        Assert.Subset(Shown<UpgradeItem>().Select(item => item.Value).ToHashSet(), locked.ToHashSet());
        foreach (var row in locked)
        {
            StepSeconds(2);
            var dialog = Assert.Single(Shown<NewUpgradeEffectDialog>());
            Assert.Same(row, dialog.Data);
            Click(dialog.Continue);
        }
    }

    [Fact]
    public void AnUnlockInTheSkillGroupRefreshesTheSkillRows()
    {
        var window = OpenWindow<StoreWindow>();
        Click(window.Toggles[(int)UpgradeType.Skill]);
        var upgrade = Databases.Upgrades.UpgradeEffectConfigs[^1];
        upgrade.UpgradeType = UpgradeType.Skill;
        Player.UnlockSkill(CharacterSkillDatabase.StarterSkillId);
        Player.OnUnlockUpgrade!(upgrade);
        Assert.Empty(Shown<UpgradeItem>());
        Assert.Single(Shown<CharacterSkillUpgradeItem>());
    }
}

public sealed class StoreWindowInBattleTests : LevelTest
{
    /// <summary>
    /// A level bought in mid-battle rebuilds the stats, and with them the level's own strength of its humans: those
    /// that came after it were as weak as in a level with none.
    /// </summary>
    [Fact]
    public void ALevelBoughtInMidBattleKeepsTheLevelsStrength()
    {
        WriteLevel("");
        Player.LevelNormalDifficultyDic[LevelId] = 3;
        Start();
        int human = Rows.Unit("townsperson");
        var before = CenterControlComponent.SpawnUnitEntity(Constant.HumanTeamId, human, new Vector3(5, 5, 0));
        Step();
        var window = OpenWindow<StoreWindow>();
        var row = Shown<UpgradeItem>()[0];
        Player.SetCurrencyValue(row.Value.CostCurrencyType, row.Value.GetCost(0));
        Click(row.UpgradeButton);
        Click(window.ExitButton);
        Step();
        var after = CenterControlComponent.SpawnUnitEntity(Constant.HumanTeamId, human, new Vector3(6, 5, 0));
        Assert.Equal(1, Player.GetUpgradeLevel(row.Value.Id));
        // The one on the field gained with the player's new level; the newcomer has the level's strength alone.
        Assert.Equal(
            Battle.Get<HPData>(before).Hp.OriginalValue - UpdateEntityDataSystem.HpPerLevel,
            Battle.Get<HPData>(after).Hp.OriginalValue,
            0.01
        );
    }

    /// <summary>
    /// Left in mid-battle, the upgrades made their slide out, 432 bytes, a list of the two skill buttons to refresh, 56
    /// more, and, put away, the listener that they then stopped hearing the record with, 64.
    /// </summary>
    [Fact]
    public void LeftInMidBattleItSlidesOutWithNoGarbage()
    {
        WriteLevel("");
        Start();
        Player.CharacterSkills[1] = new CharacterSkill { Id = 1, Level = 1 };
        var window = OpenWindow<StoreWindow>();
        window.Hide();
        StepSeconds(0.3f);
        Assert.Equal((false, Game.MainHUD.StandbyRoot), (window.Node.Active, window.Node.Parent));

        Windows.OpenWindowsAsync<StoreWindow>();
        StepSeconds(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        window.Hide();
        Assert.True(window.Node.Active);
        window.Node.KillTweens(complete: true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(Game.MainHUD.Skills.Node.Active);
        Assert.Equal(
            (false, Game.MainHUD.StandbyRoot, -1500f),
            (window.Node.Active, window.Node.Parent, window.Node.Rect.AnchoredPosition.Y)
        );
    }
}
