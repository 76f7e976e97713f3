/*
 * Fills the level's team bar with chosen units and checks selection, card motion and cool-downs
 * through its slots. No level is started: the constructor only loads the user's data into the HUD,
 * and each test then fills the bar with RefreshTeam or a single slot with UpdateData. The current
 * pick lives in Game.CenterControl.SelectUnitSlot, which clicks change and the cost text follows.
 * Two tests also measure the bytes allocated on the current thread, so nothing else may run
 * between their two readings.
 */
namespace Nerovia.Tests;

/// <summary>The team bar of a level: its cards, their picks and their cool-downs.</summary>
public sealed class TeamBarTests : GameTest
{
    public TeamBarTests() => Hud.OnUserDataLoad();

    private static Main Hud => Game.MainHUD;

    [Fact]
    public void TheTeamBarSelectsItsFirstZombieThenWhicheverIsClicked()
    {
        // An id of -1 is an empty slot, and the five ids given leave the sixth slot at -1. The
        // first filled slot is index 2, which becomes the pick.
        Hud.Team.RefreshTeam(new Team { UnitIds = [-1, -1, Rows.Unit("sprinter"), -1, Rows.Unit("shambler")] });
        Assert.Equal(
            [-1, -1, Rows.Unit("sprinter"), -1, Rows.Unit("shambler"), -1],
            Hud.Team.TeamSlots.Select(slot => slot.UnitId)
        );
        Assert.Same(Hud.Team.GetTeamSlot(2), Game.CenterControl.SelectUnitSlot);

        Step();
        Click(Hud.Team.GetTeamSlot(4)!);
        // Slot 0 is empty, so clicking it must leave slot 4 selected.
        Click(Hud.Team.GetTeamSlot(0)!);
        Assert.Equal(Rows.Unit("shambler"), Game.CenterControl.SelectUnitSlot!.UnitId);
        Assert.StartsWith(Databases.Units.FindUnit(Rows.Unit("shambler"))!.Name + ": ", Hud.Team.TeamCost.PlainText);

        Hud.SetUIInteractable(false);
        Click(Hud.Team.GetTeamSlot(2)!);
        Assert.Equal(Rows.Unit("shambler"), Game.CenterControl.SelectUnitSlot!.UnitId);
    }

    /// <summary>Each filling of the bar gave every slot's toggle a listener of its own, 96 bytes a slot.</summary>
    [Fact]
    public void ANewTeamKeepsEachSlotsListener()
    {
        Hud.Team.RefreshTeam(new Team { UnitIds = [Rows.Unit("sprinter"), Rows.Unit("shambler")] });
        // ToList reads the listeners now; a lazy query would read them only after the second
        // filling and compare them with themselves.
        var listeners = Hud.Team.TeamSlots.Select(slot => slot.Toggle.OnChanged).ToList();
        Hud.Team.RefreshTeam(new Team { UnitIds = [Rows.Unit("shambler"), Rows.Unit("sprinter")] });
        Assert.Equal(listeners, Hud.Team.TeamSlots.Select(slot => slot.Toggle.OnChanged));
        Assert.All(listeners, listener => Assert.NotNull(listener));
        // Slot 1 now holds the sprinter, so the kept listener must pick the slot's new unit and
        // not the one it had at first.
        Click(Hud.Team.GetTeamSlot(1)!);
        Assert.Equal(Rows.Unit("sprinter"), Game.CenterControl.SelectUnitSlot!.UnitId);
    }

    [Fact]
    public void APickWritesTheZombiesNameAndCostWithNoGarbage()
    {
        Hud.Team.RefreshTeam(new Team { UnitIds = [Rows.Unit("sprinter"), Rows.Unit("shambler")] });
        Game.CenterControl.SelectUnitSlot = Hud.Team.GetTeamSlot(1);
        // A first refresh, with the other unit, gets one-time allocations out of the way before
        // the measured one, which still has a new text to write.
        Hud.Team.RefreshSelectUnit();
        Game.CenterControl.SelectUnitSlot = Hud.Team.GetTeamSlot(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Hud.Team.RefreshSelectUnit();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.StartsWith(Databases.Units.FindUnit(Rows.Unit("sprinter"))!.Name + ": ", Hud.Team.TeamCost.PlainText);
    }

    /// <summary>Each pick lifted, washed and sank the cards with tweens of their own, some 1.1 KB a pick in battle.</summary>
    [Fact]
    public void APickLiftsWashesAndSinksTheCardsWithNoGarbage()
    {
        Hud.Team.RefreshTeam(new Team { UnitIds = [Rows.Unit("sprinter"), Rows.Unit("shambler")] });
        var (first, second) = (Hud.Team.GetTeamSlot(0)!, Hud.Team.GetTeamSlot(1)!);
        Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        first.ShowSelected(false);
        second.ShowSelected(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The motion needs time to end: the dropped card rests at 0, while the picked one is
        // raised by 10 and fully washed.
        StepSeconds(0.4f);
        Assert.Equal(
            (0f, 10f, 1f),
            (
                first.Toggle.Node.Rect.AnchoredPosition.Y,
                second.Toggle.Node.Rect.AnchoredPosition.Y,
                second.Selected.FillAmount
            )
        );
    }

    [Fact]
    public void ADeployStartsTheSlotsCoolDown()
    {
        var slot = Hud.Team.GetTeamSlot(0)!;
        slot.UpdateData(Databases.Units.FindUnit(Rows.Unit("shambler")));
        // Set after the unit's data, so the test's two seconds apply: after one the fill is at
        // half, and after 2.1 the slot is ready.
        slot.ColdDownTime = 2;
        Assert.True(slot.CanSpawn());
        slot.ResetColdTime();
        StepSeconds(1);
        Assert.False(slot.CanSpawn());
        Assert.Equal(0.5f, slot.Fill.FillAmount, 0.02f);
        StepSeconds(1.1f);
        Assert.True(slot.CanSpawn());
    }

    /// <summary>
    /// The cool-down is two seconds of battle time. Speed 0 never advances it, 3 seconds at a scale
    /// of 0.2 make only 0.6, and 1.2 seconds at speed 2 make 2.4, which is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10, false)]
    [InlineData(1, 0.2f, 3, false)]
    [InlineData(2, 1, 1.2f, true)]
    public void ACardCoolsAtTheBattlesPace(int gameSpeed, float timeScale, float seconds, bool ready)
    {
        var slot = Hud.Team.GetTeamSlot(0)!;
        slot.UpdateData(Databases.Units.FindUnit(Rows.Unit("shambler")));
        slot.ColdDownTime = 2;
        slot.ResetColdTime();
        (TimeSystem.GameSpeed, TimeSystem.TimeScale) = (gameSpeed, timeScale);
        StepSeconds(seconds);
        Assert.Equal(ready, slot.CanSpawn());
    }
}
