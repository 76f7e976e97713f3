/*
 * Loads the scene of each level that has one and reports what would break play there. The scene is
 * first arranged on its map, so that objects stand at their marks and door cells are closed, and
 * only then are the ground, the marks and the objects' own rules checked against that same map
 * data. Goals are checked last, in both directions: objects must name sub-goals that exist, and
 * certain sub-goals need an object to fill them.
 */
namespace Nerovia;

/// <summary>A scene object with rules about where on the map it may stand.</summary>
public interface IMapChecked
{
    /// <summary>
    /// Called after the map is arranged, so positions and the grid are already those of the level's
    /// start.
    /// </summary>
    void Check(ContentCheck check, MapData map);
}

/// <summary>Holds every level against its scene, so that a mistake is an error here and not a hang in play.</summary>
public sealed class LevelRule : ContentRule
{
    private const int SmallestSide = 30;

    public override void Check(ContentCheck check)
    {
        var levels = check.All<LevelDataConfig>();
        // Goal ids must differ across all levels together, including levels whose scene is missing
        // and which the loop passes over.
        check.RequireUnique(levels.SelectMany(level => level.Goals), goal => goal.Id);
        foreach (var level in levels.Where(level => Assets.Exists(level.Scene)))
        {
            var roots = Assets.Load<Template>(level.Scene).Prototype.Children;
            // A scene with no roots fails the pattern too; everything below needs the map, so the
            // level is left after one fault.
            if (roots is not [var first, ..] || first.Get<Map>() is not { } map)
            {
                check.Fault(level, "the first root of its scene must have the Map");
                continue;
            }
            map.Arrange(roots);
            var objects = roots.SelectMany(root => root.GetAllInChildren<Behaviour>()).ToList();
            CheckMap(check, map, objects);
            CheckGoals(check, level, roots, [.. objects.OfType<AddToGoal>()]);
        }
    }

    private static void CheckMap(ContentCheck check, Map map, List<Behaviour> objects)
    {
        var data = map.MapData;
        var (width, height) = data.Size;
        // Both limits count: two sides that are each within range can still multiply to too many
        // cells.
        bool fits =
            Math.Min(width, height) >= SmallestSide
            && Math.Max(width, height) <= Battle.MaxSide
            && width * height <= Battle.MaxCells;
        check.Require(
            map,
            fits,
            $"the map is {width} x {height}: a side has {SmallestSide} to {Battle.MaxSide} cells, a map at most {Battle.MaxCells}"
        );
        // One fault per unknown symbol, at its southernmost row. Rows are numbered from the north
        // while Y grows from the south: in a map 40 high, Y 0 is row 40 and Y 39 is row 1.
        foreach (
            var cell in data
                .Cells.Where(cell => data.EntryAt(cell) is null && !MapData.IsMark(data.SymbolAt(cell)))
                .DistinctBy(data.SymbolAt)
        )
            check.Fault(
                map,
                data.SymbolAt(cell) == ' '
                    ? $"row {height - cell.Y} is shorter than {width}"
                    : $"the legend has no '{data.SymbolAt(cell)}' (row {height - cell.Y})"
            );
        foreach (var pocket in FindPockets(data))
            check.Fault(
                map,
                $"the ground at ({pocket.X}, {pocket.Y}), in row {height - pocket.Y}, is sealed off from the rest"
            );
        // Place.Apply leaves an object where it is when its mark is missing, without a word, so
        // the mistake shows only here.
        foreach (var place in objects.OfType<Place>())
            check.Require(place, data.FindMark(place.Mark) is not null, $"the map has no mark '{place.Mark}'");
        foreach (var placed in objects.OfType<IMapChecked>())
            placed.Check(check, data);
    }

    /// <summary>One cell of every region but the largest. Regions join by their sides, and through doors.</summary>
    private static IEnumerable<Int2> FindPockets(MapData map)
    {
        Int2[] sides = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
        var unvisited = map.Cells.Where(cell => map.Grid.GetGridObject(cell).IsOpenToPaths).ToHashSet();
        var regions = new List<List<Int2>>();
        // Remove both tests and takes a cell, and runs lazily as the loop advances, so cells that
        // an earlier region took are no seeds. Listing the seeds beforehand would make every cell
        // a region of its own.
        foreach (var seed in map.Cells.Where(unvisited.Remove))
        {
            List<Int2> region = [seed];
            // The list is also the queue: it grows while it is walked, and the loop ends when no
            // cell adds a new neighbour.
            for (int i = 0; i < region.Count; i++)
                region.AddRange(sides.Select(side => region[i] + side).Where(unvisited.Remove).ToArray());
            regions.Add(region);
        }
        // Regions of 900, 12 and 3 cells give two pockets, each named by its seed; a map without
        // open ground gives none.
        return regions.OrderByDescending(region => region.Count).Skip(1).Select(region => region[0]);
    }

    private static void CheckGoals(
        ContentCheck check,
        LevelDataConfig level,
        IReadOnlyList<Node> roots,
        List<AddToGoal> bindings
    )
    {
        var subGoals = level.Goals.SelectMany(goal => goal.SubGoals).ToList();
        check.RequireUnique(subGoals, subGoal => subGoal.Id);
        var filledLater = roots
            .SelectMany(root => root.GetAllInChildren<Behaviour>())
            .OfType<IAddsToGoalLater>()
            .SelectMany(filler => filler.SubGoalIds)
            .ToHashSet();
        foreach (string id in level.DefaultGoal)
            check.Require(level, level.FindGoal(id) is not null, $"there is no goal '{id}' to start with");
        foreach (var binding in bindings)
            check.Require(
                binding,
                subGoals.Exists(sub => sub.Id == binding.SubGoalId),
                $"level {level.Id} has no sub-goal '{binding.SubGoalId}'"
            );
        // Only these types need an object in the scene, bound now or added during the battle;
        // sub-goals of other types pass without one.
        foreach (
            var subGoal in subGoals.Where(sub =>
                sub.GoalType
                    is GoalType.KillTarget
                        or GoalType.Collect
                        or GoalType.Protect
                        or GoalType.UnitInBuilding
                        or GoalType.AreaGoal
                        or GoalType.Hp
            )
        )
            check.Require(
                subGoal,
                bindings.Exists(binding => binding.SubGoalId == subGoal.Id) || filledLater.Contains(subGoal.Id),
                $"no object of the scene is added to '{subGoal.Id}'"
            );

        // An object without a DeployStaticUnit yields null here, which equals no team, and passes.
        foreach (
            var binding in bindings.Where(binding =>
                binding.Node.Get<DeployStaticUnit>()?.TeamId == Constant.StaticTeamId
            )
        )
            check.Fault(
                binding,
                $"nobody attacks {binding.Node.Name} until it has a TeamId: 1 for the humans', 0 for ours"
            );

        foreach (var goal in level.Goals)
        {
            // A condition may name a sub-goal of any goal in the level, not just of its own.
            foreach (string id in goal.SuccessCondition.Concat(goal.FailedCondition))
                check.Require(goal, subGoals.Exists(sub => sub.Id == id), $"there is no sub-goal '{id}'");
            // The parameter's type decides the check: text must be a goal of this level, a path
            // must lead to a node with a DeployAreaSlice, and anything else passes.
            foreach (var result in goal.SuccessfulResult.Concat(goal.FailedResult))
            {
                if (result.Para is string other)
                    check.Require(goal, level.FindGoal(other) is not null, $"there is no goal '{other}'");
                if (result.Para is SceneObjectPath cover)
                    check.Require(
                        goal,
                        cover.Find(roots)?.Get<DeployAreaSlice>() is not null,
                        $"there is no cover '{cover.Value}'"
                    );
            }
        }
    }
}

/// <summary>A scene behaviour that adds objects to sub-goals while the battle runs, instead of as the scene loads.</summary>
public interface IAddsToGoalLater
{
    /// <summary>
    /// Read with no battle running, so it must already list each sub-goal that may be filled later,
    /// or the level is faulted for it.
    /// </summary>
    IEnumerable<string> SubGoalIds { get; }
}
