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
        var sealedNow = new List<UnitSlot>(CardsSealed);
        for (int i = 0; i < CardsSealed && open.Count > 0; i++)
        {
            var slot = open[choose ? Random.NextInt(open.Count) : 0];
            open.Remove(slot);
            Hold(slot);
            sealedNow.Add(slot);
        }
        Later(seconds, () => sealedNow.ForEach(Free));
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
        Hold(button);
        Later(LongSeal, () => Free(button));
    }

    /// <summary>Both buttons, every occupied card and the energy income, for three seconds.</summary>
    public void StagnateEnergy()
    {
        CharacterSkillButton[] buttons = [Hud.Skills.SkillA, Hud.Skills.SkillB];
        var cards = Hud.Team.TeamSlots.Where(slot => slot.UnitId != Team.EmptySlot).ToList();
        Array.ForEach(buttons, Hold);
        cards.ForEach(Hold);
        Battle.Player.EnergyIncreasePerSecond = 0;
        m_Stagnations++;
        Later(
            StagnationSeal,
            () =>
            {
                cards.ForEach(Free);
                Array.ForEach(buttons, Free);
                if (--m_Stagnations == 0)
                    RestoreEnergyIncome();
            }
        );
    }

    // The seals under way on each card and button, and whether it was sealed before the first of them, as a challenge
    // on a fixed budget seals its energy skill for the whole level. Each seal lets go of what it sealed, so one that
    // ends does not open what another still holds, and the last one leaves it as it found it.
    private readonly Dictionary<object, (int Count, bool Before)> m_Holds = [];

    private void Hold(UnitSlot slot) => Hold(slot, slot.GetSealState(), slot.SetSealState);

    private void Hold(CharacterSkillButton button) => Hold(button, button.LockMask.Active, button.SetSealState);

    private void Free(UnitSlot slot) => Free(slot, slot.SetSealState);

    private void Free(CharacterSkillButton button) => Free(button, button.SetSealState);

    private void Hold(object sealable, bool isSealed, Action<bool> setSeal)
    {
        var (count, before) = m_Holds.GetValueOrDefault(sealable, (0, isSealed));
        m_Holds[sealable] = (count + 1, before);
        setSeal(true);
    }

    private void Free(object sealable, Action<bool> setSeal)
    {
        if (!m_Holds.TryGetValue(sealable, out var hold))
            return;
        if (hold.Count > 1)
        {
            m_Holds[sealable] = (hold.Count - 1, hold.Before);
            return;
        }
        m_Holds.Remove(sealable);
        setSeal(hold.Before);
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
