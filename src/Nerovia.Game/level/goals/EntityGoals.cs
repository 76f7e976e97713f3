namespace Nerovia;

/// <summary>A goal's target that reports its death.</summary>
public struct KillGoalData;

/// <summary>A goal's target that reports the first scratch.</summary>
public struct CollectGoalData;

/// <summary>Makes units of the entity's own team gather to protect it.</summary>
public record struct ProtectGoalData(float ProtectWeight, float ProtectDistance, int MaxProtectCount)
{
    public readonly void AddTo(Entity entity, World world)
    {
        world.Add(entity, this);
        world.Add<Protector>(entity);
    }
}

/// <summary>On a protected entity: one of its present protectors.</summary>
public record struct Protector(Entity Entity) : IBufferElement;

public struct ElectricShockTower;

/// <summary>Has a goal checked as soon as one of its targets is done for, not at the next full second.</summary>
[InGroup<LateSimulationSystemGroup>, Before<SwarmEventSystem>]
public sealed class EntityGoalSystem : BattleSystem
{
    private readonly SwarmEvent<CompleteGoalEvent> m_Completions = new();

    [Job, All(typeof(KillGoalData))]
    private void ListenForKill(Entity entity, in GoalTarget target, in HPData data)
    {
        if (data.Hp.CurrentValue <= 0)
            Report<KillGoalData>(entity, target);
    }

    [Job, All(typeof(CollectGoalData))]
    private void ListenForTouch(Entity entity, in GoalTarget target, in HPData data)
    {
        if (data.Hp.CurrentValue != data.Hp.OriginalValue)
            Report<CollectGoalData>(entity, target);
    }

    private void Report<TListener>(Entity entity, GoalTarget target)
        where TListener : struct
    {
        Commands.Remove<TListener>(entity);
        Commands.Remove<GoalTarget>(entity);
        m_Completions.Enqueue(new(target.GoalId));
    }

    private readonly record struct CompleteGoalEvent(int GoalId) : IEvent
    {
        public void Action(World world) => Game.Goal.SetDirty(GoalId);
    }
}

/// <summary>Makes the entity of the deploy object beside it one of a sub-goal's.</summary>
public sealed class AddToGoal : Behaviour
{
    [MainValue]
    public required string SubGoalId;

    public void Invoke(Entity entity) => Game.Goal.AddToGoal(SubGoalId, entity);
}

public sealed class GoalTargetAuthoring : Authoring
{
    public int GoalId;
    public int SubGoalId;

    protected override void Convert(Entity entity, World world) => world.Add(entity, new GoalTarget(GoalId, SubGoalId));
}

public sealed class ProtectGoalDataAuthoring : Authoring
{
    public float ProtectWeight;
    public float ProtectDistance;
    public int MaxProtectCount;

    protected override void Convert(Entity entity, World world) =>
        new ProtectGoalData(ProtectWeight, ProtectDistance, MaxProtectCount).AddTo(entity, world);
}

public sealed class ElectricShockTowerAuthoring : Authoring
{
    protected override void Convert(Entity entity, World world) => world.Add<ElectricShockTower>(entity);
}

/// <summary>Fills the level's fusion gauge: slowly from every standing tower, at once from one that falls.</summary>
public sealed class GhostCoreLogic : Behaviour
{
    private const string Key = "Fusion value";
    private const float Full = 100;
    private const float ChargeSeconds = 7;
    private const float ChargeOfFallenTower = 3;

    private float m_NextCheckTime = ChargeSeconds;
    private Query m_Towers = null!;
    private Query m_FallingTowers = null!;

    protected override void OnCreate()
    {
        m_Towers = World.Default!.Query().All(typeof(ElectricShockTower));
        m_FallingTowers = World.Default.Query().All(typeof(ElectricShockTower), typeof(DestroyTag));
    }

    protected override void OnLateUpdate()
    {
        var values = Game.Goal.CustomGoalValues;
        if (!values.TryGetValue(Key, out float fusion))
            return;
        fusion += ChargeOfFallenTower * m_FallingTowers.Count;
        m_NextCheckTime -= Time.DeltaTime;
        if (m_NextCheckTime < 0)
        {
            m_NextCheckTime = ChargeSeconds;
            fusion += m_Towers.Count;
        }
        values[Key] = Math.Clamp(fusion, 0, Full);
    }
}
