/*
 * Picks a human's target and turns it into an attack score and an alert score.
 * HumanAttackEvaluateJob first tries the nearest call for help; if that yields no target, it
 * searches the nine cells around the unit, but only when its tick is due. Both ways narrow one
 * FindTargetDataStruct through FindTarget, and in frames with neither the last evaluate stands.
 * HumanAlertEvaluateJob reads the attack score of the same unit, so it has to come after.
 */
using System.Collections.Immutable;

namespace Nerovia;

// Humans go for the nearest enemy that they can see. They look round twice a second, and at once when a neighbour calls.
public sealed partial class EvaluateSystem
{
    private const int FramesBetweenLooks = 30;
    /// <summary>
    /// Where nearness reaches 0. It does not bound the search: a farther enemy can still become the
    /// target, with a score of 0.
    /// </summary>
    private const float NoticeDistance = 8;
    private const float HelpScore = 0.6f;
    private const float OffensiveForHelping = 2;

    /// <summary>Below this attack score a human only looks up.</summary>
    private const float FightingScore = 0.3f;
    private const float AlertLead = 0.05f;

    private static readonly ImmutableArray<Int2> s_LookOrder =
    [
        new(0, 0),
        new(0, 1),
        new(0, -1),
        new(-1, 0),
        new(1, 0),
        new(1, 1),
        new(-1, -1),
        new(-1, 1),
        new(1, -1),
    ];

    /// <summary>
    /// A human reads the maps, the calls for help and, of its enemies, only what they are made of, which no job changes.
    /// </summary>
    [ParallelJob(BatchSize = 64), ReadsOthers, All(typeof(HumanData)), None(typeof(Dead))]
    private void HumanAttackEvaluateJob(
        in ActionHub hub,
        in Translation position,
        in TeamId team,
        ref AttackEvaluate attack,
        ref UnitData unit
    )
    {
        var target = new FindTargetDataStruct();
        if (hub.ActionType != ActionType.Attack && FindNearestCallHelp(position.Value) is { } caller)
            LookAroundCaller(caller.WorldPos, position.Value, team.Value, ref target);

        if (target.Found)
        {
            attack.Score = HelpScore;
            unit.Offensive += OffensiveForHelping;
        }
        else if (IsTimeToLook(ref attack))
        {
            var quadrant = Battle.Quadrants.CellOf(position.Value);
            // No early stop, since a later cell may hold a nearer enemy. The least distance so far
            // carries over, so farther ones are dropped before the sight test.
            foreach (var offset in s_LookOrder)
                FindTarget(quadrant + offset, position.Value, team.Value, ref target);
            // With nothing found the distance is still float.MaxValue, so nearness is 0. At 4
            // units the squared distance is 16, nearness is 1 - 4 / 8 = 0.5, and an Offensive of 1
            // scores 0.5.
            float nearness = 1 - Maths.Clamp01(MathF.Sqrt(target.ClosetDistance) / NoticeDistance);
            attack.Score = Maths.Clamp01(unit.Offensive * nearness);
        }
        else
            return;

        target.WriteTo(ref attack, Grid);
        // Has to follow WriteTo, which copies the entry's own flag: a human's target is followed
        // whatever that says.
        attack.UpdatePos = true;
    }

    [ParallelJob(BatchSize = LightJobBatch), All(typeof(UnitData), typeof(HumanData)), None(typeof(Dead))]
    private static void HumanAlertEvaluateJob(ref AlertEvaluate alert, in AttackEvaluate attack)
    {
        // Just above a weak attack score, so that looking up beats attacking: 0.2 gives 0.25. From
        // 0.3 on the alert drops to 0.
        float score = attack.Score < FightingScore ? attack.Score + AlertLead : 0;
        if (Write.Differ(alert.Score, score))
            alert.Score = score;
    }

    /// <summary>
    /// Due at tick 0 only, but counts on every call: tick 29 returns false and wraps to 0, so one
    /// call in 30 is due.
    /// </summary>
    private static bool IsTimeToLook(ref AttackEvaluate attack)
    {
        bool due = attack.Tick == 0;
        if (++attack.Tick >= FramesBetweenLooks)
            attack.Tick = 0;
        return due;
    }

    private CallForHelp? FindNearestCallHelp(Vector3 position)
    {
        var calls = Battle.CallForHelpMultiHashMap;
        if (calls.Count == 0)
            return null;
        CallForHelp? nearest = null;
        float least = float.MaxValue;
        foreach (var quadrant in Walk.Rings(Battle.Quadrants.CellOf(position), 1))
        {
            foreach (ref var call in calls[quadrant])
            {
                float distance = call.WorldPos.PlanarDistanceSquared(position);
                if (distance < least)
                    (nearest, least) = (call, distance);
            }
        }
        return nearest;
    }

    /// <summary>
    /// Searches the cells around the caller, yet measures distance and sight from the helper. The
    /// first cell that yields a target ends the search.
    /// </summary>
    private void LookAroundCaller(Vector3 caller, Vector3 position, int team, ref FindTargetDataStruct target)
    {
        foreach (var quadrant in Walk.Rings(Battle.Quadrants.CellOf(caller), 1))
        {
            FindTarget(quadrant, position, team, ref target);
            if (target.Found)
                return;
        }
    }

    private void FindTarget(Int2 quadrant, Vector3 position, int team, ref FindTargetDataStruct target)
    {
        for (int otherTeam = 0; otherTeam < Constant.TeamCount; otherTeam++)
        {
            if (!IsAgainst(team, otherTeam))
                continue;
            foreach (ref readonly var enemy in Battle.Quadrants[quadrant, otherTeam])
            {
                // The line of sight is the dear test, so it comes last.
                float distance = enemy.Pos.PlanarDistanceSquared(position);
                if (
                    distance < target.ClosetDistance
                    && !TargetFilter.IsHidden(World, enemy.Entity)
                    && Battle.CanSeeSomeOne(position, enemy.Pos)
                )
                    target.Take(enemy, distance);
            }
        }
    }
}
