namespace Nerovia;

/// <summary>A thorn bush of the horde: rooted, it lashes the nearest enemies in sight at intervals and slows them.</summary>
public struct BrambleData
{
    /// <summary>Its reach, in whole units.</summary>
    public int DamageRadius;
    public float DamageInterval;
    public float CurrentWaitAtkTime;
    public int MostAtkNumber;

    /// <summary>Hits left in the coming lash; as configured for the first, then <see cref="MostAtkNumber"/>.</summary>
    public int CurrentSurplusNumber;
    public float SlowDownPercentage;
    public float SlowDownContinueTime;
}

public sealed class BrambleLogicVariable : UnitLogicVariable<BrambleData>;

public struct BrambleInitState;

[InStage<ActStage>(Order = 60), NeedsMap]
public sealed class BrambleSystem : BattleSystem
{
    private static readonly Vector3 s_OnVictim = new(0, 0, -1);

    /// <summary>
    /// Those lashed this frame, in entity order: the bushes lash side by side, and the marks of the thorns are made after,
    /// on one thread, so that their handles come in the same order on any number of threads without one batch waiting
    /// for another.
    /// </summary>
    private readonly JobQueue<Entity> m_Lashed = new();

    protected override void OnUpdate()
    {
        Run(nameof(BrambleInitJob));
        Run(nameof(BrambleAtkJob));
        foreach (var victim in m_Lashed.Items)
            Commands.CreateParticle(new(SpriteSheetParticleValue.BrambleAtk, s_OnVictim, victim));
        m_Lashed.Clear();
    }

    [Job, All(typeof(BrambleData)), None(typeof(BrambleInitState))]
    private void BrambleInitJob(Entity bramble, in BrambleData data, ref AttackData attack)
    {
        Commands.Add<BrambleInitState>(bramble);
        attack.BasicAttackDistance = data.DamageRadius;
        Commands.Add(bramble, new Dizziness(SwarmMath.Infinity, bramble));
    }

    /// <summary>Each bush writes only itself and lashes through commands and the queue, so the bushes look side by side.</summary>
    [ParallelJob(BatchSize = 32), All(typeof(BrambleInitState)), None(typeof(Dead))]
    private void BrambleAtkJob(
        Entity bramble,
        ref BrambleData data,
        in AttackData attack,
        in TeamId team,
        in Translation position
    )
    {
        data.CurrentWaitAtkTime += DeltaTime;
        if (data.CurrentWaitAtkTime < data.DamageInterval)
            return;
        float reach = data.DamageRadius * data.DamageRadius;
        foreach (ref readonly var other in Battle.Cells.InRings(position.Value, data.DamageRadius))
        {
            if (data.CurrentSurplusNumber <= 0)
                break;
            var victim = other.Entity;
            // The side and the reach first: the bush stands in its own horde, and the line of sight is a walk.
            if (
                !EvaluateSystem.IsAgainst(team.Value, other.TeamId)
                || other.Pos.PlanarDistanceSquared(position.Value) >= reach
                || !Has<TeamId>(victim)
                || !Has<UnitData>(victim)
                || !Battle.CanSeeSomeOne(position.Value, other.Pos)
            )
                continue;
            Commands.Append(victim, new DamageEvent(Entity.Null, default, attack.Atk));
            Commands.Add(
                victim,
                new SlowDown(bramble, data.SlowDownContinueTime, new FixValue(data.SlowDownPercentage, 0))
            );
            m_Lashed.Enqueue(victim);
            data.CurrentSurplusNumber--;
        }
        data.CurrentWaitAtkTime = 0;
        data.CurrentSurplusNumber = data.MostAtkNumber;
    }
}
