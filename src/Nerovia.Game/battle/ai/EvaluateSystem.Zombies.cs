using System.Runtime.Intrinsics;

namespace Nerovia;

// Zombies smell their prey through walls, and weigh its worth against its distance. Each miss widens the next search.
public sealed partial class EvaluateSystem
{
    private const float LeastHunger = 0.15f;
    private const float HungerFalloff = 5;

    /// <summary>Closer than this, the nearest thing is the best target whatever it is.</summary>
    private const double ArmsLength = 0.6;

    /// <summary>The least float beyond <see cref="ArmsLength"/>: a float distance is beyond that when it is at least this.</summary>
    internal const float ArmsLengthAsFloat = 0.6f;

    private readonly TargetShortlists m_Shortlists;

    public EvaluateSystem() => m_Shortlists = new(Battle);

    /// <summary>How good a target is for a zombie.</summary>
    public static float GetTargetFinalScore(float distance, float weight) =>
        distance > ArmsLength
            ? MathF.Max(distance <= 3 ? (4 - distance) * 3 : 7 - distance, 1) * weight
            : 100 / distance;

    /// <summary>
    /// Zombies near their prey cost many times those that are not, so small batches share the work out evenly. A zombie
    /// reads the maps and its own unit only. They are searched in entity order, in which their components lie, so the
    /// zombies of one thread stand all over the horde and most lists are made on every thread: searched in the cells'
    /// order, each thread made its lists about once, but its lookups of the zombies' components, out of their order, cost
    /// more than the lists saved.
    /// </summary>
    [ParallelJob(BatchSize = 64), ReadsOthers, All(typeof(ZombieData), typeof(AttackData)), None(typeof(Dead))]
    private void ZombieAttackEvaluateJob(
        Entity entity,
        in Translation position,
        in TeamId team,
        ref AttackEvaluate attack
    )
    {
        var grid = Grid;
        var cell = grid.GetXY(position.Value);
        if (!grid.Contains(cell) || grid.GridArray[grid.GetIndex(cell)].Cost == Constant.BlockCost)
        {
            Write.IfChanged(ref attack.Score, 0);
            return;
        }

        var origin = SearchOrigin(entity, position);
        var target = FindTargetForWeight(origin, m_Shortlists.Around(origin, team.Value, lastRing: attack.MissCount));
        bool attacking = Has<AttackAction>(entity);
        if (!attacking)
            Write.IfChanged(ref attack.Score, target.Found ? HungerAt(target.ClosetDistance) : 0);
        Write.IfChanged(ref attack.MissCount, target.Found || attacking ? 0 : attack.MissCount + 1);
        target.WriteTo(ref attack, grid);
    }

    /// <summary>A zombie under orders hunts around the point that it is sent to.</summary>
    private Vector2 SearchOrigin(Entity zombie, in Translation position) =>
        (TryGet(zombie, out ActionTrend order) ? order.Value : position.Value).XY();

    /// <summary>
    /// The best target of a list: of equally good ones the first. The entries are weighed eight at a time where the
    /// processor can and the list has them side by side, with the very sums of <see cref="Weigh"/>, so the choice is the same either way.
    /// </summary>
    internal static FindTargetDataStruct FindTargetForWeight(Vector2 origin, TargetShortlists.Shortlist enemies)
    {
        var target = new FindTargetDataStruct();
        int index = 0;
        if (Vector256.IsHardwareAccelerated && enemies.Columns is { } all)
        {
            // Eight at a time to the end, the last eight perhaps not all of the list.
            for (; index < enemies.Count; index += 8)
            {
                int count = Math.Min(8, enemies.Count - index);
                if (!WeighEight(ref target, origin, enemies.Entries, all, enemies.Start + index, count))
                {
                    for (int one = index; one < index + count; one++)
                        Weigh(ref target, origin, enemies[one]);
                }
            }
            return target;
        }
        // Elsewhere one by one.
        for (; index < enemies.Count; index++)
            Weigh(ref target, origin, enemies[index]);
        return target;
    }

    private static void Weigh(ref FindTargetDataStruct target, Vector2 origin, in QuadrantData enemy)
    {
        float distance = enemy.Distance(origin);
        float score = GetTargetFinalScore(distance, enemy.AtkWeight);
        if (target.Found && !(score > target.AtkScore))
            return;
        target.Take(enemy, distance);
        target.AtkScore = score;
    }

    private static readonly Vector256<int> s_Lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);

    /// <summary>
    /// Up to eight round targets at once, as <see cref="Weigh"/> would take them one by one, where the processor holds
    /// eight floats in one register; false, having done nothing, when any of them is to be weighed alone: a box, one
    /// without an entity, or a score that is not a number. The columns have room for eight past any list, and the lanes
    /// beyond the count score as nothing. Before
    /// anything has been found, the first of them is taken whatever its score, as one by one; so of the lanes, the first
    /// of the best is taken then.
    /// </summary>
    private static bool WeighEight(
        ref FindTargetDataStruct target,
        Vector2 origin,
        ReadOnlySpan<QuadrantData> entries,
        TargetShortlists.Columns columns,
        int at,
        int count
    )
    {
        var dx = Vector256.Create(origin.X) - Vector256.Create(columns.X.AsSpan(at, 8));
        var dy = Vector256.Create(origin.Y) - Vector256.Create(columns.Y.AsSpan(at, 8));
        var distance = Vector256.Sqrt(dx * dx + dy * dy) - Vector256.Create(columns.Radius.AsSpan(at, 8));
        var near = Vector256.ConditionalSelect(
            Vector256.LessThanOrEqual(distance, Vector256.Create(3f)),
            (Vector256.Create(4f) - distance) * 3,
            Vector256.Create(7f) - distance
        );
        var weighed = Vector256.Max(near, Vector256<float>.One) * Vector256.Create(columns.Weight.AsSpan(at, 8));
        var far = Vector256.GreaterThanOrEqual(distance, Vector256.Create(ArmsLengthAsFloat));
        var listed = Vector256.LessThan(s_Lanes, Vector256.Create(count)).AsSingle();
        // Mostly nothing of the list is within arm's length, and then there is nothing to divide.
        var score = Vector256.EqualsAll((far | ~listed).AsInt32(), Vector256<int>.AllBitsSet)
            ? weighed
            : Vector256.ConditionalSelect(far, weighed, Vector256.Create(100f) / distance);
        score = Vector256.ConditionalSelect(listed, score, Vector256.Create(float.NegativeInfinity));
        if (!Vector256.EqualsAll(score, score))
            return false;
        if (target.Found && !Vector256.GreaterThanAny(score, Vector256.Create(target.AtkScore)))
            return true;
        var best = Vector128.Max(score.GetLower(), score.GetUpper());
        best = Vector128.Max(best, Vector128.Shuffle(best, Vector128.Create(1, 0, 3, 2)));
        best = Vector128.Max(best, Vector128.Shuffle(best, Vector128.Create(2, 3, 0, 1)));
        int lane = BitOperations.TrailingZeroCount(
            Vector256.Equals(score, Vector256.Create(best, best)).ExtractMostSignificantBits()
        );
        target.Take(entries[columns.Index[at + lane]], distance.GetElement(lane));
        target.AtkScore = score.GetElement(lane);
        return true;
    }

    /// <summary>The distance is negative inside a round target.</summary>
    private static float HungerAt(float distance) =>
        MathF.Max(LeastHunger, 1 - Maths.Clamp01(MathF.Sqrt(MathF.Max(distance, 0)) / HungerFalloff));
}
