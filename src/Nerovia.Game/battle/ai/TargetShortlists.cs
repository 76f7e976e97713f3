using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>
/// The enemies that a search from a quadrant meets: those in it and in the ring around it, or else those of the nearest
/// ring that has any. A horde shares few quadrants, so each list is made once a frame and read by all who stand there.
/// Every thread keeps lists of its own, made when first asked for: a list depends only on the maps, so whichever thread
/// makes it, it is the same.
/// </summary>
internal sealed class TargetShortlists
{
    private const int FarthestRing = 9;

    private readonly Lists?[] m_ByThread = new Lists?[Workers.MaxThreads];
    private int m_Frame;

    /// <summary>Forgets the lists of the last frame, as the maps have been rebuilt since.</summary>
    public void Clear() => m_Frame++;

    /// <summary>The list for a point, made on this thread if it is new; empty when it lies beyond the last ring.</summary>
    public ReadOnlySpan<QuadrantData> Around(Vector2 origin, int team, int lastRing)
    {
        var lists = m_ByThread[Workers.ThreadIndex] ??= new Lists();
        if (lists.Frame != m_Frame)
            lists.Clear(m_Frame);
        var (ring, entries) = lists.Prepare(QuadrantSystem.Quadrants.CellOf(origin), team);
        // The first ring is always within reach.
        return ring <= Math.Max(lastRing, 1) ? lists.Entries.AsSpan()[entries] : [];
    }

    private sealed class Lists
    {
        public readonly DynamicBuffer<QuadrantData> Entries = new();
        public int Frame;
        private readonly Dictionary<(Int2 Quadrant, int Team), (int Ring, Range Entries)> m_Lists = [];

        public void Clear(int frame)
        {
            Frame = frame;
            m_Lists.Clear();
            Entries.Clear();
        }

        public (int Ring, Range Entries) Prepare(Int2 center, int team)
        {
            ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Lists, (center, team), out bool known);
            if (known)
                return list;

            int start = Entries.Length;
            int ring = 0;
            AddEnemies(center, team);
            do
            {
                foreach (var quadrant in Walk.Ring(center, ++ring))
                    AddEnemies(quadrant, team);
            } while (Entries.Length == start && ring < FarthestRing);
            return list = (ring, start..Entries.Length);
        }

        private void AddEnemies(Int2 quadrant, int team)
        {
            for (int otherTeam = 0; otherTeam < Constant.TeamCount; otherTeam++)
            {
                if (EvaluateSystem.IsAgainst(team, otherTeam))
                    Entries.AddRange(QuadrantSystem.Quadrants[quadrant, otherTeam]);
            }
        }
    }
}
