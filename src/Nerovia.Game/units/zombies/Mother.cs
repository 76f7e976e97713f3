namespace Nerovia;

/// <summary>A zombie that, as it fights, gives birth to little ones on the side of its prey.</summary>
public struct ZombieMotherData
{
    /// <summary>The unit id of the child.</summary>
    [RefersTo(typeof(UnitDataConfig))]
    public int ZombieId;

    /// <summary>How near its target must be for a birth.</summary>
    public float CheckRadius;

    /// <summary>Seconds between births.</summary>
    public float ColdDown;

    /// <summary>Births left; a fraction still gives one.</summary>
    public float ZombieNumber;
    public float GameTimer;
}

public sealed class ZombieMotherLogicVariable : UnitLogicVariable<ZombieMotherData>;

[InStage<AfterDamageStage>(Order = 20), NeedsMap]
public sealed class ZombieMotherSystem : BattleSystem
{
    /// <summary>The labour: she stands and strikes nobody meanwhile.</summary>
    private const float LabourSeconds = 1;

    /// <summary>A prey nearer than this stands on her, and the child is born where she is.</summary>
    private const float SmallestNormal = 1.175494e-38f;

    private static readonly Vector3 s_Above = new(0, 0.6f, -0.1f);

    private readonly SwarmEvent<SpawnLittleZombie> m_OnSpawnZombieEvents = new();

    /// <summary>A birth that would land where nobody can stand costs a whole wait and brings nobody.</summary>
    [Job, None(typeof(Dead))]
    private void ZombieMotherJob(
        Entity mother,
        ref ZombieMotherData data,
        in AttackAction action,
        in Translation position
    )
    {
        data.GameTimer += DeltaTime;
        if (data.GameTimer < data.ColdDown || !TryGet(action.Target, out Translation target))
            return;
        if (target.Value.PlanarDistanceSquared(position.Value) > data.CheckRadius * data.CheckRadius)
            return;

        var toward = target.Value - position.Value;
        var point =
            toward.LengthSquared() > SmallestNormal ? position.Value + Vector3.Normalize(toward) : position.Value;
        if (Battle.PathFindingGrid.At(point).IsWalkable)
        {
            World.Stun(mother, new Dizziness(LabourSeconds, mother));
            m_OnSpawnZombieEvents.Enqueue(new SpawnLittleZombie(data.ZombieId, point));
            Commands.CreateParticle(new(SpriteSheetParticleValue.BecomeZombie, point + s_Above));
            if (--data.ZombieNumber <= 0)
                Commands.Remove<ZombieMotherData>(mother);
        }
        data.GameTimer = 0;
    }
}
