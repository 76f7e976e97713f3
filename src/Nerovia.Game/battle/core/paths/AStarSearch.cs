namespace Nerovia;

/// <summary>One thread's A* search. Its nodes are kept from search to search; a stamp tells which are of this one.</summary>
internal sealed class AStarSearch
{
    private const int None = -1;

    private PathNode[] m_Nodes = [];
    private int m_Stamp;

    // The open list: a binary heap of node indices from position 1 on, ordered by the nodes' present FCost. A node
    // that improves while it waits is not moved up. That is part of which path is found, so keep it.
    private int[] m_Heap = [];
    private int m_HeapCount;

    /// <summary>
    /// Fills the route, last cell first. If the end cannot be reached it leads to the cell that was improved last, and
    /// it is empty when there is no step to take at all.
    /// </summary>
    public void Find(PathCosts costs, Int2 start, Int2 end, DynamicBuffer<Int2> route)
    {
        route.Clear();
        FindAfter(costs, start, end, route);
    }

    /// <summary>Like <see cref="Find"/>, but adds the route after what the buffer holds; returns its length.</summary>
    public int FindAfter(PathCosts costs, Int2 start, Int2 end, DynamicBuffer<Int2> routes)
    {
        Begin(costs.Cells.Length);
        int goal = costs.IndexOf(end);
        int lastImproved = None;
        Open(costs.IndexOf(start), None, 0, PathCosts.CalcHCost(end - start));
        while (m_HeapCount > 0)
        {
            int current = Dequeue();
            if (current == goal)
            {
                lastImproved = goal;
                break;
            }
            Expand(costs, current, end, ref lastImproved);
        }

        int before = routes.Length;
        for (int index = lastImproved; index != None; index = m_Nodes[index].CameFrom)
            routes.Add(costs.CellAt(index));
        return routes.Length - before;
    }

    /// <summary>Makes the nodes for a grid of this many cells, which are then kept from search to search.</summary>
    public void Ready(int nodeCount)
    {
        if (m_Nodes.Length != nodeCount)
            (m_Nodes, m_Heap) = (new PathNode[nodeCount], new int[nodeCount + 1]);
    }

    private void Begin(int nodeCount)
    {
        Ready(nodeCount);
        m_Stamp++;
        m_HeapCount = 0;
    }

    private void Expand(PathCosts costs, int current, Int2 end, ref int lastImproved)
    {
        var nodes = m_Nodes;
        int[] cells = costs.Cells;
        int costSoFar = nodes[current].GCost;
        var toEnd = end - costs.CellAt(current);

        // No way is cheaper than this, which closes the node without a flag to test.
        nodes[current].GCost = int.MinValue;
        foreach (var step in Walk.Neighbors)
        {
            int next = current + step.X + step.Y * costs.Stride;
            if (cells[next] == PathCosts.Closed)
                continue;
            int cost =
                costSoFar + cells[next] + (step.X * step.Y == 0 ? PathCosts.StraightStep : PathCosts.DiagonalStep);
            ref var node = ref nodes[next];
            if (node.Stamp != m_Stamp)
                Open(next, current, cost, PathCosts.CalcHCost(toEnd - step));
            else if (cost < node.GCost)
                (node.FCost, node.GCost, node.CameFrom) = (node.FCost - node.GCost + cost, cost, current);
            else
                continue;
            lastImproved = next;
        }
    }

    private void Open(int index, int cameFrom, int cost, int estimate)
    {
        var (nodes, heap) = (m_Nodes, m_Heap);
        int total = cost + estimate;
        nodes[index] = new PathNode(m_Stamp, cost, total, cameFrom);
        int position = ++m_HeapCount;
        for (; position > 1 && total < nodes[heap[position >> 1]].FCost; position >>= 1)
            heap[position] = heap[position >> 1];
        heap[position] = index;
    }

    private int Dequeue()
    {
        var (nodes, heap) = (m_Nodes, m_Heap);
        int taken = heap[1];
        int sinking = heap[m_HeapCount--];
        int total = nodes[sinking].FCost;
        int position = 1;
        for (int child = 2; child <= m_HeapCount; child = position * 2)
        {
            int childTotal = nodes[heap[child]].FCost;
            int rightTotal = child < m_HeapCount ? nodes[heap[child + 1]].FCost : int.MaxValue;
            child += rightTotal < childTotal ? 1 : 0;
            if (Math.Min(childTotal, rightTotal) >= total)
                break;
            heap[position] = heap[child];
            position = child;
        }
        heap[position] = sinking;
        return taken;
    }

    private struct PathNode(int stamp, int gCost, int fCost, int cameFrom)
    {
        public readonly int Stamp = stamp;
        public int GCost = gCost;
        public int FCost = fCost;
        public int CameFrom = cameFrom;
    }
}
