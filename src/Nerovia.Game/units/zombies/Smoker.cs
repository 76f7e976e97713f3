namespace Nerovia;

/// <summary>A zombie that leaves a poison cloud where it falls.</summary>
/// <param name="Atk">The damage of one tick of the cloud.</param>
/// <param name="Time">Seconds that the cloud hangs.</param>
/// <param name="Scale">The cloud's width; it is twice as tall.</param>
public record struct SmokerData(int Atk, float Time, float Scale);

/// <summary>The cloud's damage grows with the player's long-range damage, as it stands when the smoker comes.</summary>
public sealed class SmokerLogicVariable : UnitLogicVariable<SmokerData>
{
    public override void AddComponent(World world, Entity entity) =>
        world.Add(
            entity,
            Value with
            {
                Atk = Value.Atk + (int)world.Resource<Battle>().Player.GetStatValue(StatType.ZombieLongRangeDamage),
            }
        );
}

/// <summary>A cloud's damage a tick, and the seconds to its next.</summary>
public record struct PoisonArea(float Atk, float NextAtkTime);

[InStage<ActStage>(Order = 210)]
public sealed class SmokerSystem : BattleSystem
{
    private const float TickSeconds = 1;

    private static readonly Archetype s_CloudArchetype = Transforms.Archetype.With(
        typeof(PoisonArea),
        typeof(RectArea),
        typeof(TeamId),
        typeof(ResultEntityBuffer),
        typeof(SetDestroy)
    );

    private static readonly Vector3 s_CloudToSmoke = new(0, -0.5f, 0);

    [Job, All(typeof(Dead))]
    private void SmokerDying(Entity smoker, in SmokerData data, in TeamId team, in LocalToWorld matrix)
    {
        Commands.Remove<SmokerData>(smoker);
        var cloud = Commands.Create(s_CloudArchetype);
        Commands.CreateParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.Smoker_dying, s_CloudToSmoke, cloud)
            {
                Scale = new Vector3(data.Scale),
                LifeTime = data.Time,
            }
        );
        Commands.Set(cloud, new Translation(matrix.Position));
        Commands.Set(cloud, new LocalToWorld(Matrix4x4.CreateTranslation(matrix.Position)));
        Commands.Set(cloud, new PoisonArea(data.Atk, 0));
        Commands.Set(cloud, new RectArea(new Vector2(data.Scale, 2 * data.Scale)));
        Commands.Set(cloud, team);
        Commands.Set(cloud, new SetDestroy(data.Time));
    }

    /// <summary>A cloud writes only itself and hurts through commands, reading only the team of each unit inside it.</summary>
    [ParallelJob(BatchSize = 32), ReadsOthers(typeof(TeamId))]
    private void SmokerPoisonArea(
        Entity cloud,
        ref PoisonArea poison,
        in TeamId team,
        DynamicBuffer<ResultEntityBuffer> inside
    )
    {
        if (poison.NextAtkTime > 0)
        {
            poison.NextAtkTime -= DeltaTime;
            return;
        }
        poison.NextAtkTime = TickSeconds;
        foreach (var member in inside)
        {
            if (TryGet(member.Entity, out TeamId other) && EvaluateSystem.IsAgainst(team.Value, other.Value))
                Commands.Append(member.Entity, new DamageEvent(cloud, default, poison.Atk));
        }
    }
}
