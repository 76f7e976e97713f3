namespace Nerovia;

/// <summary>
/// Seals the team's cards and the skill buttons for the bosses, and lifts each seal after its seconds of battle time. A
/// pause holds the seals, and the end of the battle lifts every one that is still pending, with the energy income.
/// </summary>
[InGroup<LateSimulationSystemGroup>]
public sealed class BossSealSystem : BattleSystem
{
    public const float LongSeal = 7;
    public const float ShortSeal = 5;
    private const float StagnationSeal = 3;
    private const int CardsSealed = 2;

    private readonly List<(float Left, Action Release)> m_Releases = [];

    public static BossSealSystem? Current => World.Default?.GetSystem<BossSealSystem>();

    /// <summary>Seconds until the first pending release, if any.</summary>
    public float? NextRelease => m_Releases.Count == 0 ? null : m_Releases.Min(release => release.Left);

    protected override bool IsReady => m_Releases.Count > 0;

    private static Main Hud => Game.MainHUD;

    /// <summary>Two of the occupied, open cards, or all of them if fewer; every card opens again after the seconds.</summary>
    public void SealUnits(float seconds)
    {
        var open = Enumerable
            .Range(0, Team.SlotCount)
            .Select(Hud.Team.GetTeamSlot)
            .OfType<UnitSlot>()
            .Where(slot => slot.UnitId != Team.EmptySlot && !slot.GetSealState())
            .ToList();
        bool choose = open.Count > CardsSealed;
        for (int i = 0; i < CardsSealed && open.Count > 0; i++)
        {
            var slot = open[choose ? Random.NextInt(open.Count) : 0];
            open.Remove(slot);
            slot.SetSealState(true);
        }
        Later(seconds, Hud.Team.ResetTeamSlotSealState);
    }

    /// <summary>One of the equipped skill buttons, sealed or not, for seven seconds.</summary>
    public void SealSkill()
    {
        var equipped = Battle.Player.EquipCharacterSkill;
        var buttons = new List<CharacterSkillButton>();
        if (equipped.SkillA != EquipCharacterSkill.None)
            buttons.Add(Hud.Skills.SkillA);
        if (equipped.SkillB != EquipCharacterSkill.None)
            buttons.Add(Hud.Skills.SkillB);
        if (buttons.Count == 0)
            return;
        var button = buttons[Random.NextInt(buttons.Count)];
        button.SetSealState(true);
        Later(LongSeal, () => button.SetSealState(false));
    }

    /// <summary>Both buttons, every occupied card and the energy income, for three seconds.</summary>
    public void StagnateEnergy()
    {
        Hud.Skills.SetSkillSeal(true);
        foreach (var slot in Hud.Team.TeamSlots)
        {
            if (slot.UnitId != Team.EmptySlot && !slot.GetSealState())
                slot.SetSealState(true);
        }
        Battle.Player.EnergyIncreasePerSecond = 0;
        m_Stagnations++;
        Later(
            StagnationSeal,
            () =>
            {
                Hud.Team.ResetTeamSlotSealState();
                Hud.Skills.SetSkillSeal(false);
                if (--m_Stagnations == 0)
                    RestoreEnergyIncome();
            }
        );
    }

    // Stagnations under way. A rebuild of the stats in the meantime, as a reward paid in mid-battle makes, would bring
    // the income back early, so it is held at 0 until the last one ends.
    private int m_Stagnations;

    /// <summary>
    /// The income that the stats give, with what the player has mutated in this battle. Rebuilding the stats would bring
    /// it back too, but would throw those mutations away.
    /// </summary>
    private void RestoreEnergyIncome() =>
        Battle.Player.EnergyIncreasePerSecond = Battle.Player.GetStatValue(StatType.EnergyIncreasePerSecond);

    private void Later(float seconds, Action release) => m_Releases.Add((seconds, release));

    protected override void OnUpdate()
    {
        bool over = !Battle.IsStarted;
        if (m_Stagnations > 0)
            Battle.Player.EnergyIncreasePerSecond = 0;
        for (int i = 0; i < m_Releases.Count; i++)
        {
            var (left, release) = m_Releases[i];
            left -= DeltaTime;
            m_Releases[i] = (left, release);
            if (left > 0 && !over)
                continue;
            m_Releases.RemoveAt(i--);
            release();
        }
    }

    protected override void OnDestroy()
    {
        var pending = m_Releases.ToArray();
        m_Releases.Clear();
        if (Game.GetFrameworkComponent<HUDComponent>() is null)
            return;
        foreach (var (_, release) in pending)
            release();
    }
}
