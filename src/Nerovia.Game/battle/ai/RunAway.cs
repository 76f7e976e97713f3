namespace Nerovia;

/// <summary>The breather that a runner takes after each flight, during which nothing makes it move.</summary>
public struct RunAwayCooldown(float seconds)
{
    public const float DefaultSeconds = 0.5f;

    public float ClodDown = seconds;
    public float CurrentClodDown = seconds;

    /// <summary>False while the breather lasts.</summary>
    public bool CanCheck = true;

    public void Advance(float seconds)
    {
        if ((CurrentClodDown -= seconds) <= 0)
            (CanCheck, CurrentClodDown) = (true, ClodDown);
    }
}

/// <summary>A unit that never fights, but runs straight away from whatever of another team comes within its range.</summary>
public struct RunAwayData(float checkRange, float cooldown)
{
    public float CheckRange = checkRange;
    public Vector3 FinalDirection;

    /// <summary>Something is in range.</summary>
    public bool CanMove;
    public RunAwayCooldown Cooldown = new(cooldown);
}

/// <summary>A unit that never fights, and follows its route only while something of another team is within its range.</summary>
public struct RunAwayForBehavior(float checkRange)
{
    public float CheckRange = checkRange;
    public bool CanMove;
    public RunAwayCooldown Cooldown = new(RunAwayCooldown.DefaultSeconds);
}

/// <summary>Its kind never turns to fight, and so keeps to its route whatever bites it.</summary>
public sealed class NeverFightsLogicVariable : UnitLogicVariableBase
{
    public override void AddComponent(World world, Entity entity) => world.Remove<AttackEvaluate>(entity);
}

public struct RunAwayInitState;

public struct RunAwayForBehaviorInitState;

/// <summary>Makes the unit beside it a runner.</summary>
public sealed class RunAwayDataAuthoring : Authoring
{
    [MainValue]
    public float CheckRange = 1;
    public float CheckClodDown = RunAwayCooldown.DefaultSeconds;

    protected override void Convert(Entity entity, World world) =>
        world.Add(entity, new RunAwayData(CheckRange, CheckClodDown));
}

/// <summary>Makes a goal's units runners. Taking it off stops the running but does not give them their old minds back.</summary>
public sealed class RunAwayDataComponentData : ComponentData
{
    [MainValue]
    public float CheckRange = 1;
    public float CheckClodDown = RunAwayCooldown.DefaultSeconds;

    public override void Add(World world, Entity entity) =>
        world.Add(entity, new RunAwayData(CheckRange, CheckClodDown));

    public override void Remove(World world, Entity entity) => world.Remove<RunAwayData>(entity);
}
