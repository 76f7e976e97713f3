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
public sealed class BrambleSystem : BattleSystem, IBatchJob
{
    private static readonly Vector3 s_OnVictim = new(0, 0, -1);

    /// <summary>
    /// A lash walks the rings around its bush and looks at each enemy near, some microseconds: a thread is worth waking
    /// for a few.
    /// </summary>
    private const int LashesPerBatch = 8;

    /// <summary>The bushes whose lash is due, at their index in the count's query, with the hits that the lash has.</summary>
    private readonly MarkedRow<int> m_Due = new();

    /// <summary>The lashes of this frame in entity order: the bush and its hits.</summary>
    private readonly DynamicBuffer<(Entity Bramble, int Hits)> m_Lashes = new() { IsScratch = true };

    /// <summary>Where each lash's victims are: in the victims of the thread that lashed it.</summary>
    private readonly DynamicBuffer<(int Thread, int Start, int Length)> m_Found = new() { IsScratch = true };

    /// <summary>Each thread's victims of this frame, one lash after another.</summary>
    private readonly SpacedRow<DynamicBuffer<Entity>> m_Victims = new(Workers.MaxThreads, () => new());

    /// <summary>The most victims that the lashes of one frame have had, on all threads together.</summary>
    private int m_MostVictims;

    /// <remarks>
    /// Most bushes spring up together and keep the same interval, so they lash in the same frames. Counting down is next
    /// to nothing, so its job is kept on one thread, where the frames in which hundreds lashed took half a millisecond.
    /// The lashes are shared out on their own; their hits and slowing are given on this thread after, in the order the
    /// bushes gave them, and then the marks of the thorns, so that handles come in the same order on any number of
    /// threads.
    /// </remarks>
    protected override void OnUpdate()
    {
        Run(nameof(BrambleInitJob));
        int bushes = QueryOf(nameof(BrambleAtkJob)).Count;
        m_Due.Resize(bushes);
        Run(nameof(BrambleAtkJob));
        // The lists have room for every bush, as the row has, and each thread for twice the most victims of a frame, as
        // any thread may take all the lashes: they grow only with the bushes and the crowds around them.
        m_Lashes.Clear();
        m_Lashes.Reserve(bushes);
        foreach (var (bramble, hits) in m_Due.Take())
            m_Lashes.Add((bramble, hits));
        if (m_Lashes.IsEmpty)
            return;
        m_Victims.MakeUpTo(Workers.ThreadCount);
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
        {
            m_Victims[thread].Clear();
            m_Victims[thread].Reserve(2 * m_MostVictims);
        }
        m_Found.Reserve(bushes);
        m_Found.Resize(m_Lashes.Length);
        Workers.Run(this, m_Lashes.Length, LashesPerBatch);
        int victims = 0;
        for (int thread = 0; thread < Workers.ThreadCount; thread++)
            victims += m_Victims[thread].Length;
        m_MostVictims = Math.Max(m_MostVictims, victims);
        for (int i = 0; i < m_Lashes.Length; i++)
        {
            var bramble = m_Lashes[i].Bramble;
            ref readonly var data = ref Get<BrambleData>(bramble);
            var hit = new DamageEvent(Entity.Null, default, Get<AttackData>(bramble).Atk);
            var slowing = new SlowDown(bramble, data.SlowDownContinueTime, new FixValue(data.SlowDownPercentage, 0));
            foreach (var victim in VictimsOf(i))
            {
                Commands.Append(victim, hit);
                Commands.Add(victim, slowing);
            }
        }
        for (int i = 0; i < m_Lashes.Length; i++)
        {
            foreach (var victim in VictimsOf(i))
                Commands.CreateParticle(new(SpriteSheetParticleValue.BrambleAtk, s_OnVictim, victim));
        }
    }

    private ReadOnlySpan<Entity> VictimsOf(int lash)
    {
        var (thread, start, length) = m_Found[lash];
        return m_Victims[thread].AsSpan().Slice(start, length);
    }

    [Job, All(typeof(BrambleData)), None(typeof(BrambleInitState))]
    private void BrambleInitJob(Entity bramble, in BrambleData data, ref AttackData attack)
    {
        Commands.Add<BrambleInitState>(bramble);
        attack.BasicAttackDistance = data.DamageRadius;
        Commands.Add(bramble, new Dizziness(SwarmMath.Infinity, bramble));
    }

    /// <summary>Each bush counts down its own interval, and one whose lash is due is marked with the hits it has.</summary>
    [
        ParallelJob(BatchSize = 32),
        All(typeof(BrambleInitState), typeof(AttackData), typeof(TeamId), typeof(Translation)),
        None(typeof(Dead))
    ]
    private void BrambleAtkJob(Entity bramble, int index, ref BrambleData data)
    {
        data.CurrentWaitAtkTime += DeltaTime;
        if (data.CurrentWaitAtkTime < data.DamageInterval)
            return;
        m_Due.Mark(index, bramble, data.CurrentSurplusNumber);
        data.CurrentWaitAtkTime = 0;
        data.CurrentSurplusNumber = data.MostAtkNumber;
    }

    /// <summary>Each lash only reads, and writes its victims to its thread's own list.</summary>
    void IBatchJob.Execute(int start, int end)
    {
        var victims = m_Victims[Workers.ThreadIndex];
        for (int i = start; i < end; i++)
        {
            int first = victims.Length;
            Lash(m_Lashes[i].Bramble, m_Lashes[i].Hits, victims);
            m_Found[i] = (Workers.ThreadIndex, first, victims.Length - first);
        }
    }

    /// <summary>The nearest enemies in reach and in sight, as many as the lash has hits.</summary>
    private void Lash(Entity bramble, int hits, DynamicBuffer<Entity> victims)
    {
        var position = Get<Translation>(bramble).Value;
        int team = Get<TeamId>(bramble).Value;
        int radius = Get<BrambleData>(bramble).DamageRadius;
        float reach = radius * radius;
        foreach (ref readonly var other in Battle.Cells.InRings(position, radius))
        {
            if (hits <= 0)
                break;
            var victim = other.Entity;
            // The side and the reach first: the bush stands in its own horde, and the line of sight is a walk.
            if (
                !EvaluateSystem.IsAgainst(team, other.TeamId)
                || other.Pos.PlanarDistanceSquared(position) >= reach
                || !Has<TeamId>(victim)
                || !Has<UnitData>(victim)
                || !Battle.CanSeeSomeOne(position, other.Pos)
            )
                continue;
            victims.Add(victim);
            hits--;
        }
    }
}
