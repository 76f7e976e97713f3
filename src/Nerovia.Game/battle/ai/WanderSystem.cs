namespace Nerovia;

/// <summary>A unit that strolls from cell to neighbouring cell. The first four fields are its settings.</summary>
public struct WanderData
{
    /// <summary>The fewest and the most cells to walk before it may stop.</summary>
    public Int2 WanderCountRange;

    /// <summary>The chance, from 0 to 1, of a turn on each cell.</summary>
    public float ChangeDirProp;
    public float StopProp;

    /// <summary>The shortest and the longest stop, in seconds.</summary>
    public Vector2 StopTime;

    public bool StartWander;
    public Int2 TargetPos;
    public Int2 TargetDir;
    public int NeedWalkCnt;
    public int CurWalkCnt;
    public bool IsStop;
    public float CurStopTime;
    public float NeedStopTime;
}

/// <summary>Sends wanderers on one cell at a time. Each step is an order, so anything more urgent comes first.</summary>
[InStage<ActStage>(Order = 260)]
public sealed class WanderSystem : BattleSystem
{
    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    [Job]
    private void WanderJob(Entity entity, in Translation position, ref WanderData wander, ref Xorshift random)
    {
        var cell = Grid.GetXY(position.Value);
        if (!wander.StartWander)
            Begin(entity, cell, ref wander, ref random);
        else if (wander.IsStop)
            Rest(ref wander);
        else if (cell == wander.TargetPos)
            GoOn(entity, cell, ref wander, ref random);
        else if (!Has<ActionTrend>(entity))
        {
            // An order ends within reach of the cell's corner, often from the cell next door. That counts as being there.
            bool nextDoor = Walk.Neighbors.AsSpan().Contains(wander.TargetPos - cell);
            GoOn(entity, nextDoor ? wander.TargetPos : cell, ref wander, ref random);
        }
    }

    private void Begin(Entity entity, Int2 cell, ref WanderData wander, ref Xorshift random)
    {
        if (DrawDirection(cell, turningFrom: null, ref random) is not { } direction)
            return;
        wander.NeedWalkCnt = random.NextInt(wander.WanderCountRange.X, wander.WanderCountRange.Y + 1);
        wander.StartWander = true;
        Step(entity, cell, direction, ref wander);
    }

    private void Rest(ref WanderData wander)
    {
        if ((wander.CurStopTime += DeltaTime) >= wander.NeedStopTime)
            (wander.CurStopTime, wander.NeedStopTime, wander.IsStop) = (0, 0, false);
    }

    private void GoOn(Entity entity, Int2 cell, ref WanderData wander, ref Xorshift random)
    {
        if (++wander.CurWalkCnt == wander.NeedWalkCnt)
        {
            wander.StartWander = wander.IsStop = random.Chance(wander.StopProp);
            wander.NeedStopTime = wander.IsStop ? random.NextFloat(wander.StopTime.X, wander.StopTime.Y) : 0;
            return;
        }

        Int2? ahead = IsWalkable(cell + wander.TargetDir) ? wander.TargetDir : null;
        var direction = random.Chance(wander.ChangeDirProp)
            ? DrawDirection(cell, wander.TargetDir, ref random) ?? ahead
            : ahead ?? DrawDirection(cell, turningFrom: null, ref random);
        if (direction is { } chosen)
            Step(entity, cell, chosen, ref wander);
    }

    private void Step(Entity entity, Int2 cell, Int2 direction, ref WanderData wander)
    {
        (wander.TargetDir, wander.TargetPos) = (direction, cell + direction);
        Commands.Order(entity, Grid.GetWorldPosition(wander.TargetPos));
    }

    /// <summary>Any way to a walkable neighbour; for a turn, neither straight on nor back.</summary>
    private Int2? DrawDirection(Int2 cell, Int2? turningFrom, ref Xorshift random)
    {
        Span<Int2> open = stackalloc Int2[Walk.Neighbors.Length];
        int count = 0;
        foreach (var way in Walk.Neighbors)
        {
            bool allowed = turningFrom is not { } last || way != last && way.X != -last.X && way.Y != -last.Y;
            if (allowed && IsWalkable(cell + way))
                open[count++] = way;
        }
        return count == 0 ? null : open[random.NextInt(count)];
    }

    private bool IsWalkable(Int2 cell) => Grid.GetGridObject(cell).IsWalkable;
}
