namespace Nerovia;

public sealed partial class Game
{
    public static EffectComponent Effect => Service<EffectComponent>();
}

/// <summary>Puffs smoke where the player deploys a zombie.</summary>
public sealed class EffectComponent : CorvaleFrameworkComponent
{
    private const float PuffSeconds = 1;
    private const int MostPuffs = 20;
    private const float PuffDepth = 5;

    private ObjectPool<Node>? m_DeployUnitObjectPool;

    public override Task Launcher()
    {
        var pool = m_DeployUnitObjectPool = Game.ObjectPool.CreatePool<Node>("DeployUnit", PuffSeconds, MostPuffs);
        pool.OnRecycle = puff => puff.Active = false;
        Assets
            .LoadAsync<Template>("Effect/smoke_enter1")
            .Then(smoke => pool.CreateFunc = () => smoke.Instantiate(Node));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Makes every puff that the pool may hold, hidden, behind a level's loading screen: the puffs of a battle's first
    /// burst of deploys are then taken from the pool instead of being made in it. The pool keeps them for later levels.
    /// </summary>
    public void Ready() => m_DeployUnitObjectPool?.Fill(MostPuffs);

    /// <summary>Shows nothing while the smoke is still loading, or when every puff is in use.</summary>
    public void TrySpawnDeploySmoke(Vector3 worldPosition)
    {
        if (m_DeployUnitObjectPool?.Spawn() is not { } puff)
            return;
        puff.Position = worldPosition with { Z = PuffDepth };
        puff.Active = true;
    }
}

/// <summary>Puts the effect objects at and under its node on the battle clock, so that they stand still in a pause.</summary>
public sealed class ParticleSystemSyncTimeSpeed : Behaviour
{
    private float m_Timer;

    protected override void OnUpdate() => ParticleEffect.Simulate(Node, m_Timer += TimeSystem.DeltaTime);
}
