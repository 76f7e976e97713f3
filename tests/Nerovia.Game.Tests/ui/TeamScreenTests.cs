/*
 * Checks the team editor and the zombie profile dialog against the player's record, the save and
 * the HUD. The editor tests drag cards onto slots or type a team's name, and then look at what the
 * record, the HUD or a freshly loaded save holds. The profile tests set level, experience and
 * currencies straight in the record before opening the dialog, because the dialog is to show and
 * act on what it finds there. Nearly everything concerns one zombie, the default one, which stands
 * in the first slot of the first team at the start.
 */
namespace Nerovia.Tests;

public sealed class TeamScreenTests : GameTest
{
    private const int Shambler = Constant.DefaultZombieUnitId;

    private static UserData Player => UserData.Instance;
    private static ZombieDetailData Zombie => Player.GetZombieDetailData(Shambler)!;

    [Fact]
    public void AZombieTakenOutCanBeDraggedBackAfterAPeekAtTheSecondPage()
    {
        // Unlocks enough units for a second page, which the count of 2 below confirms.
        foreach (var unit in Databases.Units.Units.Take(UnitCell.CardCount))
            Player.UnlockZombie(unit.UnitId);
        var window = OpenWindow<EditTeamWindow>();
        Assert.Equal(2, window.UnitScrollView.Count);
        var card = window.Cards.Single(card => card.UnitDataConfig.UnitId == Shambler);
        // The zombie is still in slot 0, so its card cannot be carried and slot 3 stays empty.
        Carry(card, window.UnitSlots[3]);
        Assert.Equal(Team.EmptySlot, window.UnitSlots[3].UnitId);

        // Scrolls towards the second page and back; the card found before must still be the one
        // that shows the zombie and can be dragged.
        window.UnitScrollView.JumpTo(0.3f);
        window.UnitScrollView.JumpTo(0);
        // A click on a filled slot takes its zombie out, and the card's icon turns white again to
        // show that it can be dragged.
        Click(window.UnitSlots[0]);
        Assert.Equal(Color.White, card.Icon.Color);
        Carry(card, window.UnitSlots[3]);
        Click(window.ExitButton);
        // The team is read from a newly loaded save, so this shows that leaving the window wrote
        // it: the zombie is in slot 3 and the other slots hold -1.
        Assert.Equal([-1, -1, -1, Shambler, -1, -1], Game.Save.LoadUserData(Player.PlayerId)!.Teams[0].UnitIds);
        Assert.Equal(Shambler, Game.MainHUD.Team.GetTeamSlot(3)!.UnitId);
    }

    [Fact]
    public void ADropReplacesOneZombieOfOneTeam()
    {
        Player.UnlockZombie(Rows.Unit("brute"));
        // Written into the record before the window opens, so that the second team has a zombie to
        // be replaced.
        Player.Teams[1].UnitIds[0] = Shambler;
        var window = OpenWindow<EditTeamWindow>();
        Click(window.TeamToggles[1]);
        Carry(window.Cards.Last(), window.UnitSlots[0]);
        // The marks follow the team on view: the default zombie is unmarked although the first
        // team still has it.
        Assert.Equal([false, true], window.Cards.Select(card => card.InTeam.Active));
        // The first slot of each of the three teams: the drop may change the middle one and must
        // leave its neighbours alone.
        Assert.Equal([Shambler, Rows.Unit("brute"), Team.EmptySlot], Player.Teams.Select(team => team.UnitIds[0]));
        Assert.Equal(1, Player.SelectTeamIndex);
    }

    [Fact]
    public void ATeamsTypedNameShowsOnTheHudAsItWasTyped()
    {
        var window = OpenWindow<EditTeamWindow>();
        var field = window.TeamToggles[0].Node.GetInChildren<InputField>()!;
        Click(field);
        // Selects the old name, so that the typed text replaces it and is not added to it.
        WithControl(Key.A);
        Send(InputEvent.Type("<size=99>Ace"));
        // No confirming key is pressed; leaving the window has to be enough to keep the name.
        Click(window.ExitButton);
        StepSeconds(1);
        var shown = Game.MainHUD.Team.TeamName;
        // The tag must appear as plain characters. Read as markup, it would vanish from the text
        // and blow up the letters.
        Assert.Equal(("<size=99>Ace", "<size=99>Ace"), (Player.Teams[0].Name, shown.PlainText));
        Assert.False(shown.Overflows);
    }

    /// <summary>
    /// Level 4 asks for full experience, a cap above 4, 4 inspiration and 10 stardust. The first
    /// three rows each miss one of these (experience, the cap of 4, stardust of 9) and expect its
    /// message with nothing spent; the last meets them all and ends at level 5 with both balances
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(4, false, 10, 10, "[UnitProfileDialog.eeb085f0904c767c84a8184cdf3b70de]")]
    [InlineData(4, true, 4, 10, "[UnitProfileDialog.5463660912dd7fa57da828aeb7b73d4e]")]
    [InlineData(4, true, 10, 9, "[UnitProfileDialog.6fa77c503cd0546b2caef33dde0f97d4]")]
    [InlineData(4, true, 10, 10, null)]
    public void ALevelNeedsExperienceRoomAndBothCosts(int level, bool fed, int cap, int stardust, string? refusal)
    {
        Zombie.Level = level;
        // The largest int fills the experience whatever the level asks for, while 1 leaves it
        // short.
        Zombie.AddExp(fed ? int.MaxValue : 1);
        Player.StatValueDic[StatType.ZombieMaxLevel] = cap;
        Player.SetCurrencyValue(CurrencyType.Inspiration, 4);
        Player.SetCurrencyValue(CurrencyType.Stardust, stardust);
        var dialog = OpenProfile();
        Click(dialog.Upgrade);
        Click(dialog.LevelUp);
        Step(2);
        Assert.Equal(refusal?.Localized(), Shown<TipDialog>().SingleOrDefault()?.Data.Content);
        Assert.Equal(
            refusal is null ? (level + 1, 0, 0) : (level, 4, stardust),
            (
                Zombie.Level,
                (int)Player.GetCurrencyValue(CurrencyType.Inspiration),
                (int)Player.GetCurrencyValue(CurrencyType.Stardust)
            )
        );
    }

    /// <summary>The two balances of the level-up page are written as every balance of the game is.</summary>
    [Theory]
    [InlineData(4, "4")]
    [InlineData(9_876_543, "9.87M")]
    [InlineData(1e12, "1.00T")]
    public void TheLevelUpPagesBalancesFitTheirSlabs(double held, string shown)
    {
        // Both balances get the same amount, so one expected text serves for both. Digits are cut
        // and not rounded: 9,876,543 reads 9.87M, where rounding would give 9.88M.
        Player.SetCurrencyValue(CurrencyType.Inspiration, held);
        Player.SetCurrencyValue(CurrencyType.Stardust, held);
        var dialog = OpenProfile();
        Click(dialog.Upgrade);
        Step(2);
        foreach (var balance in new[] { dialog.Inspiration, dialog.Stardust })
        {
            Assert.Equal(shown, balance.PlainText);
            Assert.False(balance.Overflows, $"{balance.PlainText} does not fit");
        }
    }

    [Fact]
    public void ABottleIsNotWastedOnAFullZombie()
    {
        Player.ClaimItem(Constant.ExpBottleId, 1);
        Zombie.AddExp(int.MaxValue);
        var dialog = OpenProfile();
        Click(dialog.Upgrade);
        Click(dialog.AddExp);
        StepSeconds(0.5f);
        // The refusal comes as a tip that has to be confirmed; the bottle must still be there
        // afterwards.
        ClickButton(TipParaData.OkLabel);
        Assert.Equal(1, Player.GetItemCount(Constant.ExpBottleId));
    }

    /// <summary>A zombie at the top level has no next level to gather for: a bottle is not poured into it.</summary>
    [Fact]
    public void ABottleIsNotOfferedToAZombieAtTheTopLevel()
    {
        Player.ClaimItem(Constant.ExpBottleId, 1);
        (Zombie.Level, Zombie.CurrentExp) = (NumericalSetup.ZombieMaxLevel, 5);
        var dialog = OpenProfile();
        Click(dialog.Upgrade);
        Assert.False(dialog.AddExp.Interactable);
        // Uses the bottle directly, past the disabled button, so the item itself must refuse: the
        // bottle is kept and the experience stays at 5.
        Databases.Items.FindItemConfig(Constant.ExpBottleId)!.OnUse(Shambler, null);
        Assert.Equal((1, 5), (Player.GetItemCount(Constant.ExpBottleId), Zombie.CurrentExp));
    }

    [Fact]
    public void ALockedSkinCannotBeWornAndAMissingRecordMeansNoSkins()
    {
        var dialog = OpenProfile();
        Click(dialog.Skin);
        // Moves on to a skin the player does not own and tries to put it on; the worn skin must
        // stay 0.
        Click(dialog.RightBtn);
        Click(dialog.EnterBtn);
        Assert.Equal(0, Player.GetZombieSkinData(Shambler)!.UsingSkinId);
        dialog.Dispose();

        // With no skin record the dialog must still open, hide its skin button and find a
        // portrait.
        Player.ZombiesSkinDataDic.Remove(Shambler);
        dialog = OpenProfile();
        Assert.False(dialog.Skin.Node.Active);
        Assert.NotNull(dialog.Portrait.Sprite);
    }

    private static UnitProfileDialog OpenProfile() => Open<UnitProfileDialog>(Databases.Units.FindUnit(Shambler));

    /// <summary>
    /// Control has to be down before the key is tapped and is released after it, or it would stay
    /// held for later input.
    /// </summary>
    private static void WithControl(Key key)
    {
        Send(InputEvent.Press(Key.Control));
        Tap(key);
        Send(InputEvent.Release(Key.Control));
    }

    /// <summary>
    /// Drag takes an offset and not an end point, hence the subtraction. The second afterwards lets
    /// the drop settle before anything is checked.
    /// </summary>
    private static void Carry(UnitProfileItem card, UnitSlot slot)
    {
        var from = card.Icon.Node.ScreenRect().Center;
        Drag(from, slot.Node.ScreenRect().Center - from);
        StepSeconds(1);
    }
}
