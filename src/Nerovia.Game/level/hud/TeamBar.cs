namespace Nerovia;

/// <summary>The team bar, which chooses the zombie that a tap deploys. The HUD holds it as <c>Game.MainHUD.Team</c>.</summary>
public sealed class TeamBar : Behaviour
{
    public required Text TeamName;
    public required Text TeamCost;
    public required List<UnitSlot> TeamSlots;

    public UnitSlot? GetTeamSlot(int index) => TeamSlots.ElementAtOrDefault(index);

    public void ResetTeamSlotSealState() => TeamSlots.ForEach(slot => slot.SetSealState(false));

    /// <summary>Fills the bar and selects its first zombie.</summary>
    public void RefreshTeam(Team team)
    {
        TeamName.Value = TeamNames.Shown(team);
        foreach (var (index, slot) in TeamSlots.Index())
        {
            slot.RemoveAllListeners();
            slot.UpdateData(index < team.UnitIds.Count ? Databases.Units.FindUnit(team.UnitIds[index]) : null);
            slot.Toggle.IsOn = false;
            slot.Toggle.OnChanged = isOn => OnSlotToggled(slot, isOn);
            if (slot.Value is not null)
                slot.ReadySelection();
        }
        TeamSlots.Find(slot => slot.Value is not null)?.Toggle.IsOn = true;
        RefreshSelectUnit();
        if (UserData.HasInstance)
            foreach (int unitId in team.UnitIds)
                UnitBuilder.PaintAhead(UserData.Instance, unitId);
    }

    public void RefreshSelectUnit() =>
        TeamCost.Value = Game.CenterControl.SelectUnitSlot?.Value is { } unit ? $"{unit.Name}: {unit.EnergyCost}" : "";

    private void OnSlotToggled(UnitSlot slot, bool isOn)
    {
        slot.ShowSelected(isOn);
        if (!isOn)
            return;
        Game.CenterControl.SelectUnitSlot = slot;
        RefreshSelectUnit();
    }
}
