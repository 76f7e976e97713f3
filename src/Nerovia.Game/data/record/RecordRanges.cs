namespace Nerovia;

/// <summary>
/// No balance below 0 or above <see cref="Ceiling"/>, where every price still counts to the unit. A limit that is no
/// number is none: the stats set those that matter again at login.
/// </summary>
internal sealed class CurrencyRange : StoredRange<Currency>
{
    public const double Ceiling = 1e12;

    protected override void Confine(Currency currency, Confiner at)
    {
        currency.Value = at.Number(currency.Value, 0, Ceiling, fallback: 0);
        currency.MaxLimitValue = at.Number(currency.MaxLimitValue, 0, Ceiling, fallback: int.MaxValue);
    }
}

/// <summary>A team has its six slots: missing ones are empty, extra ones are dropped. Its name is cut to a name's length.</summary>
internal sealed class TeamRange : StoredRange<Team>
{
    protected override void Confine(Team team, Confiner at)
    {
        team.Name = at.Text(team.Name, Team.LongestName);
        at.Bound(team.UnitIds, Team.SlotCount);
        if (team.UnitIds.Count < Team.SlotCount)
        {
            at.Changed($"{at.Path}.UnitIds", $"{team.UnitIds.Count} slots", $"{Team.SlotCount}");
            team.UnitIds.AddRange(Enumerable.Repeat(Team.EmptySlot, Team.SlotCount - team.UnitIds.Count));
        }
    }
}

/// <summary>The game's calendar moves on by days as levels are won, so it stays far from the end of time.</summary>
internal sealed class UserWorldRange : StoredRange<UserWorld>
{
    public static readonly DateTime LastDate = new(9000, 1, 1);

    protected override void Confine(UserWorld world, Confiner at) =>
        world.DateTime = at.Date(world.DateTime, DateTime.MinValue, LastDate);
}

/// <summary>
/// No chapter below the first, no stack of items that holds nothing, which using an item takes away, no soul's
/// fragments below none, a soul to open next, or none once all are open, and a new player's number of teams, one of
/// them selected. A team holds each zombie once, and only the player's own: a slot that holds another is empty, as the
/// team editor shows it.
/// </summary>
internal sealed class UserDataRange : StoredRange<UserData>
{
    /// <summary>The next soul once every soul's line is open.</summary>
    private static readonly DrawIdeaPerson s_AllOpen = (DrawIdeaPerson)Enum.GetValues<DrawIdeaPerson>().Length;

    protected override void Confine(UserData player, Confiner at)
    {
        player.CurrentChapterIndex = at.Number(player.CurrentChapterIndex, 0, int.MaxValue);
        // Souls are opened in turn: one that is none is the first whose line is shut, which nothing has paid for.
        if (player.CurrentUnLockDrawPerson != s_AllOpen)
            player.CurrentUnLockDrawPerson = at.Named(player.CurrentUnLockDrawPerson, FirstShut(player));
        at.Counts(player.DrawIdeaFragments, 0, int.MaxValue);
        for (int i = player.Item.Count - 1; i >= 0; i--)
            if (player.Item[i].Count <= 0)
            {
                at.Changed($"{at.Path}.Item[{i}].Count", player.Item[i].Count, "no stack");
                player.Item.RemoveAt(i);
            }
        KeepTeams(player, at);
    }

    private static void KeepTeams(UserData player, Confiner at)
    {
        at.Bound(player.Teams, UserData.TeamCount);
        // Selected is a team that the save holds, rather than one made new below.
        player.SelectTeamIndex = at.Number(player.SelectTeamIndex, 0, Math.Max(player.Teams.Count - 1, 0));
        for (int number = player.Teams.Count + 1; number <= UserData.TeamCount; number++)
        {
            at.Changed($"{at.Path}.Teams[{number - 1}]", "none", "a new team");
            player.Teams.Add(UserData.NewTeam(number));
        }
        // Until the escape is won, its level lends the team zombies that the player does not own, and fields the team
        // anew as it begins.
        bool lent = !player.AnalyzeData.GetBool(Counters.EscapePrison);
        foreach (var (index, team) in player.Teams.Index())
        {
            HashSet<int> held = [];
            for (int slot = 0; slot < team.UnitIds.Count; slot++)
                if (
                    team.UnitIds[slot] is var id and not Team.EmptySlot
                    && (!lent && !player.HasUnlockZombie(id) || !held.Add(id))
                )
                {
                    at.Changed($"{at.Path}.Teams[{index}].UnitIds[{slot}]", id, "an empty slot");
                    team.UnitIds[slot] = Team.EmptySlot;
                }
        }
    }

    private static DrawIdeaPerson FirstShut(UserData player) =>
        Enum.GetValues<DrawIdeaPerson>()
            .FirstOrDefault(soul => player.SoulResearchs.GetValueOrDefault(soul) is not { IsUnLock: true }, s_AllOpen);
}

/// <summary>An entry of research stands between nothing and done, where fragments fed past the end paid nothing.</summary>
internal sealed class ResearchDataRange : StoredRange<ResearchData>
{
    protected override void Confine(ResearchData entry, Confiner at) =>
        entry.ResearchValue = (float)at.Number(entry.ResearchValue, 0, UpgradeResearchFragmentItem.Steps, fallback: 0);
}

/// <summary>
/// A reward that a claim paid is remembered only to be named: one in a currency, or of a soul, that is none is
/// remembered as nothing, where its name threw.
/// </summary>
internal sealed class SerializableRewardRange : StoredRange<SerializableReward>
{
    protected override void Confine(SerializableReward reward, Confiner at)
    {
        if (
            reward.Para is CurrencyReward { Type: var currency } && !Enum.IsDefined(currency)
            || reward.Para is SoulFragmentReward { Type: var soul } && !Enum.IsDefined(soul)
        )
        {
            at.Changed($"{at.Path}.Para", reward.Para, "nothing");
            reward.Para = null;
        }
    }
}
