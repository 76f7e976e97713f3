namespace Nerovia;

/// <summary>A zone that counts units. Which ones is said by one of the three components below.</summary>
public struct GoalArea
{
    public int CurrentCount;
    public Expression Expression;
    public int RequireCount;
    public Vector2 Size;
    public Rect Bounds;

    public readonly bool IsMet => new Condition(Expression, RequireCount).IsTrue(CurrentCount);

    /// <summary>A point on the edge is outside.</summary>
    public readonly bool IsInArea(Vector3 p) =>
        Bounds.X < p.X && p.X < Bounds.XMax && Bounds.Y < p.Y && p.Y < Bounds.YMax;
}

/// <summary>Units of this kind leave the battle through the zone, and each is counted.</summary>
public record struct EscapeGoalArea(UnitType UnitType, int TeamId);

/// <summary>Counts the frames in which one entity stands in the zone.</summary>
public record struct TargetEscapeGoalArea(Entity Target, bool NeedDestroy);

/// <summary>Counts the units of this kind that stand in the zone now.</summary>
public record struct HasUnitGoalArea(UnitType UnitType, int TeamId);

[InGroup<LateSimulationSystemGroup>, After<BubbleSystem>]
public sealed class GoalAreaSystem : BattleSystem
{
    private readonly List<QuadrantData> m_Inside = [];

    [Job]
    private static void Place(ref GoalArea area, in Translation position) =>
        area.Bounds = Rect.Around(position.Value.XY(), area.Size);

    [Job]
    private void LetEscape(ref GoalArea area, in EscapeGoalArea escape)
    {
        foreach (var unit in Inside(area))
        {
            if (unit.UnitType != escape.UnitType || unit.TeamId != escape.TeamId)
                continue;
            area.CurrentCount++;
            NextFrame.Destroy(unit.Entity);
        }
    }

    [Job]
    private void LetTargetEscape(ref GoalArea area, in TargetEscapeGoalArea escape)
    {
        foreach (var unit in Inside(area))
        {
            if (unit.Entity != escape.Target)
                continue;
            area.CurrentCount++;
            if (escape.NeedDestroy)
                NextFrame.Destroy(unit.Entity);
        }
    }

    [Job]
    private void CountPresent(ref GoalArea area, in HasUnitGoalArea wanted)
    {
        area.CurrentCount = 0;
        foreach (var unit in Inside(area))
            if (unit.UnitType == wanted.UnitType && unit.TeamId == wanted.TeamId)
                area.CurrentCount++;
    }

    private List<QuadrantData> Inside(in GoalArea area)
    {
        m_Inside.Clear();
        foreach (
            ref readonly var entry in Battle.Cells.Near(
                area.Bounds.Center.WithZ(),
                Math.Max(area.Size.X, area.Size.Y) / 2
            )
        )
            if (area.IsInArea(entry.Pos))
                m_Inside.Add(entry);
        return m_Inside;
    }
}

public sealed class GoalAreaAuthoring : Authoring, IMapArea
{
    public Expression Expression = Expression.GreaterOrEqual;

    [MainValue]
    public int RequireCount = 1;

    public Vector2 Size { get; set; } = Vector2.One;

    protected override void Convert(Entity entity, World world) =>
        world.Add(
            entity,
            new GoalArea
            {
                Expression = Expression,
                RequireCount = RequireCount,
                Size = Size,
            }
        );
}

/// <summary>A zone for one kind of unit: the player's zombies, unless it says otherwise.</summary>
public abstract class UnitKindAreaAuthoring : Authoring
{
    public UnitType UnitType = UnitType.Zombie;
    public int TeamId = Constant.PlayerZombieTeamId;
}

public sealed class EscapeGoalAreaAuthoring : UnitKindAreaAuthoring
{
    protected override void Convert(Entity entity, World world) =>
        world.Add(entity, new EscapeGoalArea(UnitType, TeamId));
}

public sealed class HasUnitGoalAreaAuthoring : UnitKindAreaAuthoring
{
    protected override void Convert(Entity entity, World world) =>
        world.Add(entity, new HasUnitGoalArea(UnitType, TeamId));
}

public sealed class TargetEscapeGoalAreaAuthoring : Authoring
{
    [MainValue]
    public required Node Target;
    public bool NeedDestroy = true;

    protected override void Convert(Entity entity, World world) =>
        world.Add(entity, new TargetEscapeGoalArea(Conversion.EntityOf(Target), NeedDestroy));
}

/// <summary>Stretches the drawing beside it over its zone.</summary>
public sealed class ZoneMark : Behaviour
{
    public required GoalAreaAuthoring Zone;
    public required SpriteRenderer Drawing;

    protected override void OnCreate() => Drawing.Size = Zone.Size;
}
