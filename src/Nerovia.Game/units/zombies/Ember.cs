namespace Nerovia;

/// <summary>A fire zombie. At its first update it draws one of three styles by these weights.</summary>
public struct EmberData
{
    public int FireKnifeWeight;
    public int FireRoadWeight;
    public int FireBombWeight;

    /// <summary>The chance that a blow sets its target on fire.</summary>
    public float UseFireKnifeProbability;

    /// <summary>Burns as factors of the zombie's attack, and how long they last.</summary>
    public float FireKnifeAtk;
    public float FireKnifeLifeTime;
    public float FireRoadAtk;
    public float FireRoadLifeTime;

    /// <summary>The share of speed that a burning strip takes from whoever stands on it.</summary>
    public float LowSpeedValue;
    public float FireBombRadius;

    /// <summary>The bomb's push at its centre.</summary>
    public float ForceValue;
    public float FireBombAtk;
}

public sealed class EmberLogicVariable : UnitLogicVariable<EmberData>;

public enum EmberZombieStyle
{
    None,
    FireKnife,
    FireRoad,
    FireBomb,
}

/// <summary>The ember's style has been drawn.</summary>
public struct EmberInitState;

public record struct FireKnifeState(float UseProbability, float Atk, float FireLifeTime);

/// <param name="NextParticleDistance">How far the zombie still has to walk before it lays the next strip.</param>
public record struct FireRoadState(
    float LowSpeedValue,
    float Atk,
    float FireRoadLifeTime,
    Vector3 LastUnitPos,
    float NextParticleDistance
);

public record struct FireBombState(float Radius, float Atk, float ForceValue);

/// <summary>A burning strip that an ember has left. <paramref name="Atk"/> is the burn's damage itself.</summary>
public record struct FireRoad(Entity Creator, float Radius, float LowSpeedValue, float Atk);

/// <summary>The bomb that an ember leaves where it falls.</summary>
/// <param name="Atk">The damage of one blast.</param>
/// <param name="NextHitTime">Seconds of battle time to the next blast.</param>
public record struct BombBomb(float Radius, float Atk, float ForceValue, float NextHitTime = 0);

[InStage<ActStage>(Order = 90)]
public sealed class EmberSystem : BattleSystem
{
    private const float StripRadius = 0.5f;
    private const float StripSpacing = 1;
    private const float BuffLinger = 1;
    private const float BurnInterval = 0.5f;
    private const float BombSeconds = 2;

    /// <summary>
    /// The bomb blasts at this pace of battle time, not once a frame, so its harm is the same at any speed and nil in a
    /// pause: seven blasts in its two seconds.
    /// </summary>
    private const float BombHitInterval = 0.3f;

    private static readonly Archetype s_StripArchetype = Transforms.Archetype.With(
        typeof(FireRoad),
        typeof(TeamId),
        typeof(SetDestroy)
    );

    private static readonly Archetype s_BombArchetype = Transforms.Archetype.With(
        typeof(BombBomb),
        typeof(TeamId),
        typeof(SetDestroy)
    );

    private static readonly Vector3 s_BombSmoke = new(0, -0.5f, 0);
    private static readonly Vector3 s_StripFlame = new(0, 0, 0.5f);

    /// <summary>A style drawn by weight: each has the chance of its weight in the total, and none is drawn when all are 0.</summary>
    public static EmberZombieStyle GetEmberStyleForWeight(int knife, int road, int bomb, Xorshift random)
    {
        int total = knife + road + bomb;
        long r = 1 + ((long)total * random.NextUInt() >> 32);
        return r <= 0 ? EmberZombieStyle.None
            : r <= knife ? EmberZombieStyle.FireKnife
            : r <= knife + road ? EmberZombieStyle.FireRoad
            : r <= total ? EmberZombieStyle.FireBomb
            : EmberZombieStyle.None;
    }

    [Job, None(typeof(Dead), typeof(EmberInitState))]
    private void Init(Entity ember, in EmberData data, ref Xorshift random)
    {
        Commands.Add<EmberInitState>(ember);
        switch (GetEmberStyleForWeight(data.FireKnifeWeight, data.FireRoadWeight, data.FireBombWeight, random))
        {
            case EmberZombieStyle.FireKnife:
                Commands.Add(
                    ember,
                    new FireKnifeState(data.UseFireKnifeProbability, data.FireKnifeAtk, data.FireKnifeLifeTime)
                );
                break;
            case EmberZombieStyle.FireRoad:
                Commands.Add(
                    ember,
                    new FireRoadState(data.LowSpeedValue, data.FireRoadAtk, data.FireRoadLifeTime, default, 0)
                );
                break;
            case EmberZombieStyle.FireBomb:
                Commands.Add(ember, new FireBombState(data.FireBombRadius, data.FireBombAtk, data.ForceValue));
                break;
        }
    }

    /// <summary>
    /// Each blow that lands may set its target alight. An ember draws from its own stream and sets fires through
    /// commands, so the embers strike side by side. The dazed and the shocked make no attack and keep the mark of their
    /// last strike until they do, so they draw nothing for it.
    /// </summary>
    [ParallelJob(BatchSize = 64), All(typeof(EmberData), typeof(EmberInitState))]
    [None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock))]
    private void FireKnifeJob(
        Entity ember,
        in FireKnifeState knife,
        in AttackData attack,
        in AttackAction action,
        ref Xorshift random
    )
    {
        var target = action.Target;
        if (!action.IsAttack || !Has<UnitData>(target) || !Has<Translation>(target) || Has<Dead>(target))
            return;
        if (random.NextFloat() > knife.UseProbability)
            return;
        Commands.Add(target, new OnFire(ember, knife.FireLifeTime, knife.Atk * attack.Atk, BurnInterval));
    }

    [Job, All(typeof(EmberData), typeof(EmberInitState)), None(typeof(Dead))]
    private void FireRoadJob(
        Entity ember,
        ref FireRoadState road,
        in AttackData attack,
        in TeamId team,
        in Translation position
    )
    {
        road.NextParticleDistance -= Vector2.Distance(position.Value.XY(), road.LastUnitPos.XY());
        road.LastUnitPos = position.Value;
        if (road.NextParticleDistance > 0)
            return;
        road.NextParticleDistance = StripSpacing;
        var strip = Commands.Create(s_StripArchetype);
        Commands.Set(strip, new Translation(position.Value));
        Commands.Set(strip, new FireRoad(ember, StripRadius, road.LowSpeedValue, road.Atk * attack.Atk));
        Commands.Set(strip, team);
        Commands.Set(strip, new SetDestroy(road.FireRoadLifeTime));
        World.RequestParticle(
            new CreateParticleEvent(
                SpriteSheetParticleValue.FlamePath,
                position.Value + s_StripFlame + EffectOffset.OnGround
            )
            {
                LifeTime = road.FireRoadLifeTime,
            }
        );
    }

    /// <summary>
    /// Everyone of another team on a strip burns and slows, until a second after leaving the last one. The strips only
    /// give commands, so they look side by side. A strip lies in the horde's lane, so each cell is read team by team, as
    /// the map keeps it, and the strip's own side is not read at all; the others come in the order the cell holds them.
    /// It reads nothing of an entity but the map's entry, so the strips share the batches of the bombs and the jobs after.
    /// </summary>
    [ParallelJob(BatchSize = 32), ReadsOthers]
    private void FireRoadFireJob(Entity strip, in FireRoad road, in TeamId team, in Translation position)
    {
        var centre = position.Value;
        var cells = Battle.Cells;
        Span<int> starts = stackalloc int[Constant.TeamCount + 1];
        foreach (var cell in Walk.Rings(cells.CellOf(centre + new Vector3(0.5f, 0.5f, 0)), 1))
        {
            var entries = cells.ByTeam(cell, starts);
            if (entries.IsEmpty)
                continue;
            var (ownStart, ownEnd) =
                (uint)team.Value < Constant.TeamCount
                    ? (starts[team.Value], starts[team.Value + 1])
                    : (entries.Length, entries.Length);
            Burn(strip, road, team.Value, centre, entries[..ownStart]);
            Burn(strip, road, team.Value, centre, entries[ownEnd..]);
        }
    }

    private void Burn(Entity strip, in FireRoad road, int team, Vector3 centre, ReadOnlySpan<QuadrantData> others)
    {
        foreach (ref readonly var other in others)
        {
            if (
                other.Entity == road.Creator
                || other.TeamId == team
                || other.Pos.PlanarDistanceSquared(centre) >= road.Radius * road.Radius
            )
                continue;
            Commands.Add(other.Entity, new OnFire(strip, BuffLinger, road.Atk, BurnInterval));
            Commands.Add(other.Entity, new SlowDown(strip, BuffLinger, new FixValue(road.LowSpeedValue, 0)));
        }
    }

    [Job, All(typeof(Dead), typeof(EmberData), typeof(EmberInitState))]
    private void FireBombJob(
        Entity ember,
        in FireBombState bomb,
        in AttackData attack,
        in TeamId team,
        in LocalToWorld matrix
    )
    {
        Commands.Remove<FireBombState>(ember);
        var entity = Commands.Create(s_BombArchetype);
        Commands.Set(entity, new Translation(matrix.Position));
        Commands.Set(entity, new BombBomb(bomb.Radius, bomb.Atk * attack.Atk, bomb.ForceValue));
        Commands.Set(entity, team);
        Commands.Set(entity, new SetDestroy(BombSeconds));
        Commands.CreateParticle(new CreateParticleEvent(SpriteSheetParticleValue.Smoker_dying, s_BombSmoke, entity));
    }

    /// <summary>
    /// Each bomb counts only its own time and hurts and pushes through commands. Of a victim it reads where it stands, and
    /// whether it has the buffers for hits and pushes, which no job changes: the commands that give or take them come at
    /// the end of the frame.
    /// </summary>
    [ParallelJob(BatchSize = 8), ReadsOthers(typeof(LocalToWorld))]
    private void BombJob(Entity entity, ref BombBomb bomb, in TeamId team, in Translation position)
    {
        if ((bomb.NextHitTime -= DeltaTime) > 0 || DeltaTime <= 0)
            return;
        bomb.NextHitTime += BombHitInterval;
        var centre = position.Value;
        float reach = MathF.Ceiling(bomb.Radius);
        foreach (ref readonly var other in Battle.Within(centre, bomb.Radius))
        {
            if (!EvaluateSystem.IsAgainst(team.Value, other.TeamId))
                continue;
            var victim = other.Entity;
            if (TryGetBuffer(victim, out DynamicBuffer<DamageEvent>? _))
                Commands.Append(victim, new DamageEvent(entity, centre, bomb.Atk));
            if (!TryGetBuffer(victim, out DynamicBuffer<ForceBuffer>? _) || !TryGet(victim, out LocalToWorld to))
                continue;
            float push = bomb.ForceValue * (1 - Vector2.Distance(other.Pos.XY(), centre.XY()) / reach);
            Commands.Append(victim, new ForceBuffer(push, (to.Position - centre).Normalized()));
        }
    }
}
