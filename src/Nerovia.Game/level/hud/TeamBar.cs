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
            slot.Toggle.OnChanged = Toggled(index);
            if (slot.Value is not null)
                slot.ReadySelection();
        }
        TeamSlots.Find(slot => slot.Value is not null)?.Toggle.IsOn = true;
        TeamCost.KeepRoomFor(MostCostLine);
        RefreshSelectUnit();
        if (UserData.HasInstance)
            foreach (int unitId in team.UnitIds)
                UnitBuilder.PaintAhead(UserData.Instance, unitId);
    }

    /// <summary>
    /// Shows the picked zombie's name and cost, written into the text's own characters: a player picks zombie after
    /// zombie in battle.
    /// </summary>
    public void RefreshSelectUnit()
    {
        Span<char> line = stackalloc char[MostCostLine];
        if (Game.CenterControl.SelectUnitSlot?.Value is not { } unit)
            TeamCost.SetValue("");
        else if (TryWriteCost(line, unit, out int written))
            TeamCost.SetValue(line[..written]);
        else
            TeamCost.Value = $"{unit.Name}: {unit.EnergyCost}";
    }

    /// <summary>Writes "name: cost" piece by piece, with the cost's own formatting: as an interpolated line, 24 bytes a pick.</summary>
    private static bool TryWriteCost(Span<char> line, UnitDataConfig unit, out int written)
    {
        string name = unit.Name.Value;
        written = name.Length + Separator.Length;
        if (written > line.Length)
            return false;
        name.CopyTo(line);
        Separator.CopyTo(line[name.Length..]);
        if (!unit.EnergyCost.TryFormat(line[written..], out int cost))
            return false;
        written += cost;
        return true;
    }

    private const string Separator = ": ";

    private const int MostCostLine = 128;

    /// <summary>The listener of each slot's toggle, by place, made at the bar's first filling: a new team fills it again.</summary>
    private Action<bool>?[] m_Toggled = [];

    private Action<bool> Toggled(int index)
    {
        if (m_Toggled.Length <= index)
            Array.Resize(ref m_Toggled, TeamSlots.Count);
        return m_Toggled[index] ??= isOn => OnSlotToggled(TeamSlots[index], isOn);
    }

    private void OnSlotToggled(UnitSlot slot, bool isOn)
    {
        slot.ShowSelected(isOn);
        if (!isOn)
            return;
        Game.CenterControl.SelectUnitSlot = slot;
        RefreshSelectUnit();
    }
}
