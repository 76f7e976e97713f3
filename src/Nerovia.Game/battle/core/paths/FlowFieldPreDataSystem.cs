namespace Nerovia;

/// <summary>On a static target, one for each cell of the path grid: the cheapest way from that cell to the target.</summary>
/// <param name="CameFromNodeIndex">The index of the cell to step to.</param>
public record struct FlowFieldCell(int CameFromNodeIndex, int FlowFieldCost) : IBufferElement
{
    public const int Nowhere = -1;
    public static readonly FlowFieldCell Unreachable = new(Nowhere, int.MaxValue);
}

/// <summary>Gives each static target its flow field, once, so that the many paths to it need no search.</summary>
[InGroup<DataPreSystemGroup>(Last = true), NeedsMap]
public sealed class FlowFieldPreDataSystem : BattleSystem
{
    private readonly Queue<Int2> m_Frontier = [];

    private Grid<GridNode> Grid => Battle.PathFindingGrid;

    [Job, All(typeof(StaticTarget))]
    private void BuildField(Entity entity, in LocalToWorld matrix)
    {
        var target = Grid.GetXY(TryGet(entity, out DoorData door) ? door.AttackWorldPos : matrix.Position);
        if (!Grid.Contains(target))
            return;
        var field = World.AddBuffer<FlowFieldCell>(entity);
        field.Resize(Grid.GridArray.Length);
        field.AsSpan().Fill(FlowFieldCell.Unreachable);
        if (Grid.GetGridObject(target).IsOpenToPaths)
            Flood(field.AsSpan(), target);
        Commands.Remove<StaticTarget>(entity);
    }

    private void Flood(Span<FlowFieldCell> field, Int2 target)
    {
        field[Grid.GetIndex(target)].FlowFieldCost = 0;
        m_Frontier.Enqueue(target);
        while (m_Frontier.TryDequeue(out var cell))
        {
            int index = Grid.GetIndex(cell);
            foreach (var step in Walk.Neighbors)
            {
                var from = cell + step;
                if (!Grid.Contains(from) || Grid.GetGridObject(from) is not { IsOpenToPaths: true } node)
                    continue;
                int cost = field[index].FlowFieldCost + node.Cost + PathCosts.CalcHCost(step);
                if (cost >= field[Grid.GetIndex(from)].FlowFieldCost)
                    continue;
                field[Grid.GetIndex(from)] = new FlowFieldCell(index, cost);
                m_Frontier.Enqueue(from);
            }
        }
    }
}
