namespace Nerovia;

// Zombies smell their prey through walls, and weigh its worth against its distance. Each miss widens the next search.
public sealed partial class EvaluateSystem
{
    private const float LeastHunger = 0.15f;
    private const float HungerFalloff = 5;

    /// <summary>Closer than this, the nearest thing is the best target whatever it is.</summary>
    private const double ArmsLength = 0.6;

    private readonly TargetShortlists m_Shortlists;

    public EvaluateSystem() => m_Shortlists = new(Battle);

    /// <summary>How good a target is for a zombie.</summary>
    public static float GetTargetFinalScore(float distance, float weight) =>
        distance > ArmsLength
            ? MathF.Max(distance <= 3 ? (4 - distance) * 3 : 7 - distance, 1) * weight
            : 100 / distance;

    /// <summary>Zombies near their prey cost many times those that are not, so small batches share the work out evenly.</summary>
    [ParallelJob(BatchSize = 64), All(typeof(ZombieData), typeof(AttackData)), None(typeof(Dead))]
    private void ZombieAttackEvaluateJob(
        Entity entity,
        in Translation position,
        in TeamId team,
        ref AttackEvaluate attack
    )
    {
        if (!Grid.IsValidate(position.Value) || Grid.At(position.Value).Cost == Constant.BlockCost)
        {
            attack.Score = 0;
            return;
        }

        var origin = SearchOrigin(entity, position);
        var target = FindTargetForWeight(origin, m_Shortlists.Around(origin, team.Value, lastRing: attack.MissCount));
        bool attacking = Has<AttackAction>(entity);
        if (!attacking)
            attack.Score = target.Found ? HungerAt(target.ClosetDistance) : 0;
        attack.MissCount = target.Found || attacking ? 0 : attack.MissCount + 1;
        target.WriteTo(ref attack, Grid);
    }

    /// <summary>A zombie under orders hunts around the point that it is sent to.</summary>
    private Vector2 SearchOrigin(Entity zombie, in Translation position) =>
        (TryGet(zombie, out ActionTrend order) ? order.Value : position.Value).XY();

    private static FindTargetDataStruct FindTargetForWeight(Vector2 origin, TargetShortlists.Shortlist enemies)
    {
        var target = new FindTargetDataStruct();
        foreach (ref readonly var enemy in enemies)
        {
            float distance = enemy.Distance(origin);
            float score = GetTargetFinalScore(distance, enemy.AtkWeight);
            if (target.Found && !(score > target.AtkScore))
                continue;
            target.Take(enemy, distance);
            target.AtkScore = score;
        }
        return target;
    }

    /// <summary>The distance is negative inside a round target.</summary>
    private static float HungerAt(float distance) =>
        MathF.Max(LeastHunger, 1 - Maths.Clamp01(MathF.Sqrt(MathF.Max(distance, 0)) / HungerFalloff));
}
