namespace Nerovia;

/// <summary>A zombie whose blows slow its victims' own, and which bursts into blinding mud when it falls.</summary>
public struct ZombieMudData
{
    /// <summary>Seconds added to a struck unit's attack interval, and for how long.</summary>
    public float IncreaseAttackInterval;
    public float IncreaseAttackIntervalEffectTime;

    /// <summary>Width and height of the mud.</summary>
    public Vector2 Range;
    public float BlindingTime;
    public float MissProbability;
}

public sealed class ZombieMudLogicVariable : UnitLogicVariable<ZombieMudData>;

/// <summary>The blinding that a patch of mud still has to hand out, once.</summary>
public record struct MudArea(float MissProbability, float Time);

/// <summary>Runs after <see cref="AreaSystem"/>, which fills each patch's list first in the frame.</summary>
[InStage<AfterDamageStage>(Order = 30)]
public sealed class ZombieMudSystem : BattleSystem
{
    private const float PatchSeconds = 1;

    private static readonly Archetype s_PatchArchetype = Transforms.Archetype.With(
        typeof(MudArea),
        typeof(RectArea),
        typeof(TeamId),
        typeof(ResultEntityBuffer),
        typeof(SetDestroy)
    );

    private static readonly Vector3 s_PatchToSplash = new(0, -1, 0);

    /// <summary>
    /// Slowing the victim's interval by a constant, with a ratio of 1 that halves its own part. The dazed and the shocked
    /// make no attack and keep the mark of their last strike until they do, so they slow nobody for it.
    /// </summary>
    [Job, All(typeof(ZombieMudData), typeof(AttackData), typeof(Translation))]
    [None(typeof(Dead), typeof(Dizziness), typeof(ElectricShock))]
    private void OnZombieMubAttackJob(Entity mud, in ZombieMudData data, in AttackAction action)
    {
        if (!action.IsAttack || !Has<Translation>(action.Target) || Has<Dead>(action.Target))
            return;
        Commands.Add(
            action.Target,
            new AdjustAttackInterval(
                mud,
                data.IncreaseAttackIntervalEffectTime,
                new FixValue(1, data.IncreaseAttackInterval)
            )
        );
    }

    [Job, All(typeof(Dead))]
    private void ZombieMudDying(Entity mud, in ZombieMudData data, in TeamId team, in LocalToWorld matrix)
    {
        Commands.Remove<ZombieMudData>(mud);
        var patch = Commands.Create(s_PatchArchetype);
        Commands.CreateParticle(new CreateParticleEvent(SpriteSheetParticleValue.MudDying, s_PatchToSplash, patch));
        Commands.Set(patch, new Translation(matrix.Position));
        Commands.Set(patch, new LocalToWorld(Matrix4x4.CreateTranslation(matrix.Position)));
        Commands.Set(patch, new RectArea(data.Range));
        Commands.Set(patch, new MudArea(data.MissProbability, data.BlindingTime));
        Commands.Set(patch, team);
        Commands.Set(patch, new SetDestroy(PatchSeconds));
    }

    [ParallelJob(BatchSize = 32)]
    private void ZombieMudArea(Entity patch, in MudArea mud, in TeamId team, DynamicBuffer<ResultEntityBuffer> inside)
    {
        foreach (var member in inside)
        {
            if (TryGet(member.Entity, out TeamId other) && EvaluateSystem.IsAgainst(team.Value, other.Value))
                Commands.Add(member.Entity, new Blinding(patch, mud.Time, mud.MissProbability));
        }
        Commands.Remove<MudArea>(patch);
    }
}
