namespace Nerovia;

/// <summary>A zombie that breeds flies, runs faster the more it carries, and sends them at enemies once it is on its way.</summary>
public struct ZombieHouseflyData
{
    public int CarryCount;

    /// <summary>Flies let go over its whole life.</summary>
    public int ReleaseCount;
    public int MoveDistanceBeforeRelease;

    /// <summary>Width and height in cells of the rectangle whose border it looks along for enemies.</summary>
    public Int2 Range;

    /// <summary>The least and most damage of a bite.</summary>
    public Vector2 AtkRange;

    /// <summary>The chance that a fly's last bite is critical, and that bite as a factor of the zombie's attack.</summary>
    public float CritProbability;
    public float AtkRatio;
    public float AlreadyMoveDistance;
    public float NextCreateFlyTime;
    public float AlreadyReleaseCount;
}

public sealed class ZombieHouseflyDataLogicVariable : UnitLogicVariable<ZombieHouseflyData>;

public struct ZombieHouseflyDataState;

/// <summary>A fly that the zombie carries, oldest first.</summary>
public record struct HouseFlyBuffer(Entity FlyEntity) : IBufferElement;

/// <summary>A fly: carried while it has no target, then six bites and gone.</summary>
/// <param name="CritAtk">The damage of a critical last bite.</param>
public record struct HouseFly(
    Entity Creator,
    Entity Target,
    float AliveTime,
    float NextAtkTime,
    Vector2 AtkRange,
    float CritProbability,
    float CritAtk,
    int AttackCount
);

[InStage<AfterDamageStage>(Order = 10)]
public sealed class ZombieHouseflySystem : BattleSystem
{
    private const float BreedSeconds = 5;
    private const float BiteSeconds = 0.5f;
    private const int Bites = 6;
    private const float ReleaseChance = 0.25f;
    private const float BaseSprint = 0.75f;
    private const float SprintPerFly = 0.25f;

    /// <summary>The row of the particle database that draws a fly.</summary>
    private const SpriteSheetParticleValue FlyLook = SpriteSheetParticleValue.IdolMike;

    private static readonly Archetype s_FlyArchetype = Transforms.Archetype.With(typeof(HouseFly));

    [Job, All(typeof(ZombieHouseflyData)), None(typeof(ZombieHouseflyDataState))]
    private void OnCreateZombieHouseflyJob(Entity zombie)
    {
        Commands.AddBuffer<HouseFlyBuffer>(zombie);
        Commands.Add(zombie, new Sprint(zombie, SwarmMath.Infinity, default));
        Commands.Add<ZombieHouseflyDataState>(zombie);
    }

    /// <summary>
    /// Another sprint, as the player's frenzy, replaces the keeper's own, and goes when it runs out: the keeper then takes
    /// its own back, without which it would breed and let go no more.
    /// </summary>
    [Job, All(typeof(ZombieHouseflyDataState)), None(typeof(Sprint), typeof(Dead))]
    private void KeepOwnSprintJob(Entity zombie) =>
        Commands.Add(zombie, new Sprint(zombie, SwarmMath.Infinity, default));

    /// <summary>
    /// The keepers due to breed this frame, in entity order: the flies are made after the keepers have run side by side,
    /// so that their handles come in the same order on any number of threads without one batch waiting for another.
    /// </summary>
    private readonly JobQueue<Entity> m_Breeding = new();

    protected override void OnUpdate()
    {
        Run(nameof(OnCreateZombieHouseflyJob));
        Run(nameof(KeepOwnSprintJob));
        Run(nameof(OnZombieHouseflyUpdateJob));
        foreach (var keeper in m_Breeding.Items)
            Breed(keeper);
        m_Breeding.Clear();
        Run(nameof(OnFlyUpdateJob));
    }

    /// <summary>
    /// A body neither breeds nor lets flies go; its flies vanish with it. Each keeper writes only itself, sends its flies
    /// through commands and asks for a new one through the queue, so the keepers look side by side.
    /// </summary>
    [ParallelJob(BatchSize = 32), None(typeof(Dead))]
    private void OnZombieHouseflyUpdateJob(
        Entity zombie,
        ref ZombieHouseflyData data,
        ref Sprint sprint,
        in SpeedData speed,
        in Translation position,
        in TeamId team,
        DynamicBuffer<HouseFlyBuffer> flies,
        ref Xorshift random
    )
    {
        data.NextCreateFlyTime += DeltaTime;
        data.AlreadyMoveDistance += Vector2.Distance(speed.Last2Translation.XY(), speed.LastTranslation.XY());
        sprint.FixValue = new FixValue(BaseSprint + SprintPerFly * flies.Length, 0);
        if (
            data.AlreadyReleaseCount < data.ReleaseCount
            && data.AlreadyMoveDistance > data.MoveDistanceBeforeRelease
            && !flies.IsEmpty
            && random.NextFloat() < ReleaseChance
        )
            Release(ref data, position.Value, team.Value, flies, ref random);
        // A fly let go makes room for the next, which comes after the release.
        if (data.NextCreateFlyTime <= BreedSeconds || !Has<AttackData>(zombie))
            return;
        data.NextCreateFlyTime = 0;
        if (flies.Length < data.CarryCount)
            m_Breeding.Enqueue(zombie);
    }

    private void Release(
        ref ZombieHouseflyData data,
        Vector3 position,
        int team,
        DynamicBuffer<HouseFlyBuffer> flies,
        ref Xorshift random
    )
    {
        // The enemies along the border are counted first and the one drawn is found by a second look, so that no list
        // of them grows as a keeper walks into a crowd.
        var home = Battle.Cells.CellOf(position);
        int enemies = EnemyAlongBorder(home, data.Range, team, -1, out _);
        if (enemies == 0)
            return;
        EnemyAlongBorder(home, data.Range, team, random.NextInt(enemies), out var enemy);
        var fly = flies[0].FlyEntity;
        if (TryGet(fly, out HouseFly carried))
            Commands.Set(fly, carried with { Target = enemy });
        data.AlreadyReleaseCount++;
        flies.RemoveAt(0);
    }

    /// <summary>
    /// Counts the enemies in the cells along the border of the rectangle around a cell, always in the same order of
    /// cells; given an index among them, it stops at that enemy and gives it.
    /// </summary>
    private int EnemyAlongBorder(Int2 home, Int2 range, int team, int wanted, out Entity enemy)
    {
        enemy = Entity.Null;
        int found = 0;
        var (hx, hy) = (range.X / 2, range.Y / 2);
        for (int dx = -hx; dx <= hx; dx++)
        {
            for (int dy = -hy; dy <= hy; dy++)
            {
                if (Math.Abs(dx) < hx && Math.Abs(dy) < hy)
                    continue;
                foreach (ref readonly var other in Battle.Cells[home + new Int2(dx, dy)])
                {
                    if (EvaluateSystem.IsAgainst(team, other.TeamId) && found++ == wanted)
                    {
                        enemy = other.Entity;
                        return found;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>A new fly comes out where its keeper stands, and is carried.</summary>
    private void Breed(Entity zombie)
    {
        ref readonly var data = ref Get<ZombieHouseflyData>(zombie);
        var fly = Commands.Create(s_FlyArchetype);
        Commands.Set(fly, new Translation(Get<Translation>(zombie).Value));
        Commands.Set(
            fly,
            new HouseFly(
                zombie,
                Entity.Null,
                0,
                BiteSeconds,
                data.AtkRange,
                data.CritProbability,
                data.AtkRatio * Get<AttackData>(zombie).Atk,
                Bites
            )
        );
        Commands.CreateParticle(new CreateParticleEvent(FlyLook, default, fly));
        GetBuffer<HouseFlyBuffer>(zombie).Add(new HouseFlyBuffer(fly));
    }

    /// <summary>A fly moves only itself and follows units, which are no flies, so the flies go side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Reaching)]
    private void OnFlyUpdateJob(Entity entity, ref HouseFly fly, ref Translation position, ref Xorshift random)
    {
        if (!TryGet(fly.Creator, out Translation creator) || (Has<Dead>(fly.Creator) && fly.Target == Entity.Null))
        {
            NextFrame.Destroy(entity);
            return;
        }
        float t = fly.AliveTime;
        var orbit = new Vector3((float)Math.Cos(t), (float)Math.Sin(t) + 0.5f, 0.01f * (float)Math.Sin(t) + 0.5f);
        fly.AliveTime += DeltaTime;
        if (fly.Target == Entity.Null)
        {
            position.Value = creator.Value + orbit;
            return;
        }
        if (fly.AttackCount <= 0 || !TryGet(fly.Target, out Translation target) || Has<Dead>(fly.Target))
        {
            NextFrame.Destroy(entity);
            return;
        }
        var toAim = target.Value + orbit - position.Value;
        if (toAim.LengthSquared() > float.Epsilon)
            position.Value += Vector3.Normalize(toAim) * DeltaTime;
        fly.NextAtkTime += DeltaTime;
        if (fly.NextAtkTime <= BiteSeconds)
            return;
        fly.NextAtkTime = 0;
        fly.AttackCount--;
        float damage = fly.AtkRange.X + (fly.AtkRange.Y - fly.AtkRange.X) * random.NextFloat();
        if (fly.AttackCount == 0 && fly.CritProbability > random.NextFloat())
            damage = fly.CritAtk;
        Commands.Append(fly.Target, new DamageEvent(Entity.Null, default, damage));
    }
}
