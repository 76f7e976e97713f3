namespace Nerovia;

/// <summary>The Mother's body: her biomass, the stability of her body, and her sleep.</summary>
public struct Mother
{
    public float Biomass;
    public float BodyStability;

    /// <summary>Seconds asleep so far.</summary>
    public float CurrentWaitTime;
    public bool IsInSleepState;
}

public sealed class MotherLogicVariable : UnitLogicVariable<Mother>;

/// <summary>On the Mother: biomass that she gains.</summary>
public record struct MotherBiomassEvent(float ModifyBiomass) : IBufferElement;

/// <summary>A node of the Mother's body, as her scene lists it.</summary>
public record struct MotherNode(Entity NodeEntity, MotherNodeGrade NodeGrade) : IBufferElement;

/// <summary>A node of the Mother, and how far its activation has come.</summary>
public record struct MotherNodeData(
    Entity MotherEntity,
    bool IsActivation,
    MotherNodeGrade NodeGrade,
    int CurrentActivationCount,
    int NeedActivationCount
);

/// <summary>Seconds since the Mother last picked a node to activate.</summary>
public record struct MotherCheckNodeActivation(float CurrentTime);

/// <summary>A node is to take one step of its activation.</summary>
public struct MotherNodeActivation;

/// <summary>An activated node clears the meat mud within this many cells of itself.</summary>
public record struct MotherNodeRemoveMeetMud(int Radius);

public struct MotherInitState;

/// <summary>A sleeping organ, and the seconds it has slept.</summary>
public record struct SproutGoToSleep(float CurrentWaitWakeUpTime);

/// <summary>A lump: seconds since it last spawned, the pause between spawns, and the mud radius it was made with.</summary>
public record struct OrganLumpData(float CurrentWaitTime, float ClodDown, int ExpandRadius);

/// <summary>A lump's meat mud is growing, a ring at a time.</summary>
public record struct OrganLumpExpand(
    float CurrentWaitTime,
    float Interval,
    int CurrentExpandRadius,
    int MaxExpandRadius
);

/// <summary>Asks a lump to throw its mud away and grow it again to a radius.</summary>
public record struct OrganLumpShrink(int Radius);

/// <summary>A tile of meat mud that a lump has laid.</summary>
public record struct LumpMeetMudUnit(Entity MeetMudEntity) : IBufferElement;

/// <summary>A tile of meat mud: the lump that laid it, the Mother it feeds, and seconds since its last bite.</summary>
public record struct MeatMudData(Entity ParentOrganEntity, Entity MotherEntity, float CurrentWaitTime);

/// <summary>Spawns a lump's unit, tied to the organ whose stability its end costs.</summary>
public record struct SpawnUnit(
    Entity ParentOrganEntity,
    float ReduceBodyStability,
    int SpawnId,
    Vector3 SpawnTranslation
) : IEvent
{
    public readonly void Action(World world)
    {
        var unit = CenterControlComponent.SpawnUnitEntity(world, Constant.HumanTeamId, SpawnId, SpawnTranslation);
        if (world.Exists(unit))
            world.Add(unit, new ParentOrgan(ParentOrganEntity, ReduceBodyStability));
    }
}

/// <summary>The Mother's eye seals either two of the team's cards or a skill button, by the toss of its stream.</summary>
public record struct MotherDoMainTheadThing(Xorshift Random) : IEvent
{
    public void Action(World world)
    {
        bool units = (Random.State & 1) != 0;
        Random.NextUInt();
        var seals = world.GetSystem<BossSealSystem>();
        if (units)
            seals.SealUnits(BossSealSystem.LongSeal);
        else
            seals.SealSkill();
    }
}

/// <summary>Shows the stability of the Mother's body as the level's goal value.</summary>
public sealed class MotherBossLogic : Behaviour
{
    public const string BodyStabilityKey = "BodyStability value";
    private const float FullStability = 100;

    protected override void OnUpdate()
    {
        var values = Game.Goal.CustomGoalValues;
        if (!values.ContainsKey(BodyStabilityKey))
        {
            values[BodyStabilityKey] = FullStability;
            return;
        }
        if (World.Default is not { IsDisposed: false } world)
            return;
        foreach (var body in world.Query().All(typeof(Mother)))
        {
            values[BodyStabilityKey] = world.Get<Mother>(body).BodyStability;
            return;
        }
    }
}

/// <summary>
/// The Mother's body is not drawn, so nobody bites at it: it loses its hit points only through what happens to her
/// lumps and nodes.
/// </summary>
public sealed class MotherBodyFilter : TargetFilter
{
    protected override bool Hides(World world, Entity target) => world.Has<Mother>(target);
}
