namespace Nerovia;

/// <summary>An element of a route: a point of the map, and what a unit does there.</summary>
public sealed class CustomBehavior : Authoring, IContentChecked, IMapChecked
{
    private BehaviorType? m_BehaviorType;

    /// <summary>The seconds that a unit waits at an idle element.</summary>
    public float Time;

    /// <summary>The line that a unit says here.</summary>
    public LocalText? Content;
    public CustomBehavior? NextBehavior;
    public CustomBehavior? LastBehavior;

    /// <summary>Unless given, an element with a line is a chat and any other an idle one.</summary>
    [MainValue]
    public BehaviorType BehaviorType
    {
        get => m_BehaviorType ?? (Content is null ? BehaviorType.Idle : BehaviorType.Chat);
        set => m_BehaviorType = value;
    }

    public void Check(ContentCheck check)
    {
        check.Require(
            (BehaviorType == BehaviorType.Chat) == Content is not null,
            "a chat, and only a chat, has a line"
        );
        check.Require(Time == 0 || BehaviorType == BehaviorType.Idle, "only an idle element has a time to wait");
    }

    public void Check(ContentCheck check, MapData map) =>
        check.Require(
            this,
            BehaviorType == BehaviorType.ForceTranslation || map.Grid.At(Node.Position).IsWalkable,
            $"nobody can walk to {Node.Name}"
        );

    /// <summary>Puts a unit or a vehicle on the route, with this element as its first.</summary>
    /// <param name="checkRange">How near an enemy must come to set off one who flees along it.</param>
    public void DeployBehavior(Entity unit, UnitLogicType logic, float checkRange = 0)
    {
        if (World.Default is not { } world)
            return;
        if (logic == UnitLogicType.Stand && world.TryGet(unit, out IdleEvaluate idle))
            world.Set(unit, idle with { IsJustStand = true });
        if (logic is not (UnitLogicType.Patrol or UnitLogicType.Follow or UnitLogicType.RunAwayFollow))
            return;

        var route = new BehaviorEvaluate { IsPatrol = logic == UnitLogicType.Patrol };
        route.HeadFor(Conversion.EntityOf(this), PointOf(this), BehaviorType);
        world.Add(unit, route);
        if (logic == UnitLogicType.RunAwayFollow)
            world.Add(unit, new RunAwayForBehavior(checkRange));
    }

    protected override void Convert(Entity entity, World world)
    {
        world.Add(entity, new BehaviorTypeData(BehaviorType));
        world.Add(
            entity,
            new BehaviorLinks(
                Conversion.EntityOf(NextBehavior),
                PointOf(NextBehavior),
                Conversion.EntityOf(LastBehavior),
                PointOf(LastBehavior)
            )
        );
        if (BehaviorType == BehaviorType.Idle)
            world.Add(entity, new IdleBehaviorData(Time));
        if (BehaviorType == BehaviorType.Chat && Content is { } line)
            world.Add(entity, new ChatBehaviorData(line));
    }

    private static Vector2 PointOf(CustomBehavior? element) => element?.Node.Position.XY() ?? default;
}

/// <summary>
/// Links its children into a route, in their order. A child without a <see cref="CustomBehavior"/> is a plain waypoint,
/// and a link that is written out is kept, so the last child may lead back to the first.
/// </summary>
public sealed class BehaviorChain : Behaviour
{
    protected override void OnCreate()
    {
        var elements = Node.Children.Select(child => child.GetOrAdd<CustomBehavior>()).ToList();
        foreach (var (element, next) in elements.Zip(elements.Skip(1)))
        {
            element.NextBehavior ??= next;
            next.LastBehavior ??= element;
        }
    }
}

public sealed class CustomBehaviorSceneObject : SceneObjectBase<CustomBehavior>;

/// <summary>Puts a goal's entities on a route, from the element of that name.</summary>
public sealed class DeployBehaviorEvaluateComponentData : ComponentData
{
    [MainValue]
    public required CustomBehaviorSceneObject CustomBehavior;
    public UnitLogicType UnitLogicType = UnitLogicType.Follow;

    public override void Add(World world, Entity entity)
    {
        if (CustomBehavior.Value is { } element)
            element.DeployBehavior(entity, UnitLogicType);
        else
            Log.Error($"There is no route element '{CustomBehavior.Key}'.");
    }
}
