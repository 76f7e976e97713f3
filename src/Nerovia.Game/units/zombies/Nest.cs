namespace Nerovia;

/// <summary>A nest that sits where it was put, and after its wait hatches a brood of zombies and is gone.</summary>
public struct ZombieNestData
{
    /// <summary>The unit id of what hatches.</summary>
    [RefersTo(typeof(UnitDataConfig))]
    public int ZombieId;
    public int ZombieNumber;

    /// <summary>The brood's share of full strength: 1 hatches them as if deployed.</summary>
    public float ZombieAttributeValue;

    /// <summary>Seconds still to wait.</summary>
    public float WaitTime;
}

public sealed class ZombieNestLogicVariable : UnitLogicVariable<ZombieNestData>;

/// <summary>The nest has been made immobile.</summary>
public struct ZombieNestInitState;

[InStage<AfterDamageStage>(Order = 40)]
public sealed class ZombieNestSystem : BattleSystem
{
    private readonly SwarmEvent<SpawnZombie> m_OnSpawnZombieEvents = new();

    [Job, All(typeof(ZombieNestData)), None(typeof(Dead), typeof(ZombieNestInitState))]
    private void ZombieNestInitJob(Entity nest)
    {
        Commands.Add<ZombieNestInitState>(nest);
        Commands.Add(nest, new Dizziness(SwarmMath.Infinity, nest));
    }

    /// <summary>Hatches once: the nest dies in the frame its wait runs out, and bodies are not asked.</summary>
    [Job, None(typeof(Dead))]
    private void WaitingForOutJob(
        Entity nest,
        ref ZombieNestData data,
        ref HPData health,
        ref UnitData unit,
        in Translation position,
        ref Xorshift random
    )
    {
        if ((data.WaitTime -= DeltaTime) > 0)
            return;
        m_OnSpawnZombieEvents.Enqueue(
            new SpawnZombie(data.ZombieId, data.ZombieNumber, position.Value, data.ZombieAttributeValue, random)
        );
        health.Hp.CurrentValue = 0;
        Commands.Add<Dead>(nest);
        unit.SwitchAnim(UnitAnimType.Dead);
        Commands.CreateParticle(new(SpriteSheetParticleValue.BecomeZombie, position.Value));
    }
}
