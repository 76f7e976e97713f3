namespace Nerovia;

/// <summary>One group that a spawner can send.</summary>
public sealed class UnitCombinationWare
{
    [MainValue]
    public required UnitDeployController UnitDeploy;

    /// <summary>A group is sent only while this is above 0.</summary>
    public int MaxLimit = 1;
    public int Weight = 1;
}

/// <summary>A point from which waves of units come, on the battle clock.</summary>
public abstract class WaveSpawner : Behaviour, IMapChecked
{
    private static readonly Vector2 s_Area = new(2);

    public required List<UnitCombinationWare> UnitCombinationWares;

    /// <summary>The waves that are still to come.</summary>
    public int MaxWareCount;

    /// <summary>The route that the units take, and how.</summary>
    public CustomBehavior? CustomBehavior;
    public UnitLogicType UnitLogicType = UnitLogicType.Follow;

    public void Check(ContentCheck check, MapData map) => UnitDeployController.CheckRoom(check, this, map, s_Area);

    /// <summary>
    /// What the spawner draws from: the source of the battle that its level fights, which for the game's battles is the
    /// game's own, so that a play repeats; the game's before the first battle.
    /// </summary>
    protected static RandomSource Random => Battle.Current?.Random ?? Utility.Random;

    /// <summary>The units of the group being sent, kept from wave to wave.</summary>
    private readonly List<Entity> m_Sent = [];

    protected void Send(UnitCombinationWare group, Func<int, int>? countOf = null)
    {
        m_Sent.Clear();
        group.UnitDeploy.Execute(Rect.Around(Node.Position.XY(), s_Area), countOf, m_Sent);
        foreach (var unit in m_Sent)
            CustomBehavior?.DeployBehavior(unit, UnitLogicType);
    }
}

/// <summary>Sends a group, drawn by weight, after each of a number of random waits.</summary>
public sealed class UnitSpawnObject : WaveSpawner
{
    private float m_CurrentTime;

    public Vector2 SpawnIntervalRange;

    protected override void OnCreate() => DrawWait();

    protected override void OnUpdate()
    {
        m_CurrentTime -= TimeSystem.DeltaTime;
        if (m_CurrentTime >= 0 || MaxWareCount <= 0)
            return;
        MaxWareCount--;
        DrawWait();
        if (UnitCombinationWares.FindAll(group => group is { MaxLimit: > 0, Weight: > 0 }) is [_, ..] eligible)
            Send(Random.GetRandom(eligible, group => group.Weight));
        else
            Log.Warning($"{Node.Name} has no group to send.");
    }

    private void DrawWait() => m_CurrentTime = Random.GetRandomInRange(SpawnIntervalRange.X, SpawnIntervalRange.Y);
}
