using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>
/// The enemies that a search from a quadrant meets: those in it and in the ring around it, or else those of the nearest
/// ring that has any. A horde shares few quadrants, so each list is made once a frame and read by all who stand there.
/// </summary>
internal sealed class TargetShortlists
{
    private const int FarthestRing = 9;

    private readonly Dictionary<(Int2 Quadrant, int Team), (int Ring, Range Entries)> m_Lists = [];
    private readonly DynamicBuffer<QuadrantData> m_Entries = new();

    public void Clear()
    {
        m_Lists.Clear();
        m_Entries.Clear();
    }

    /// <summary>Makes the list for a point, unless it is there. Main thread only.</summary>
    public void Prepare(Vector2 origin, int team)
    {
        var center = QuadrantSystem.Quadrants.CellOf(origin);
        ref var list = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Lists, (center, team), out bool known);
        if (known)
            return;

        int start = m_Entries.Length;
        int ring = 0;
        AddEnemies(center, team);
        do
        {
            foreach (var quadrant in Walk.Ring(center, ++ring))
                AddEnemies(quadrant, team);
        } while (m_Entries.Length == start && ring < FarthestRing);
        list = (ring, start..m_Entries.Length);
    }

    /// <summary>A prepared list; empty when it lies beyond the last ring. The first ring is always within reach.</summary>
    public ReadOnlySpan<QuadrantData> Around(Vector2 origin, int team, int lastRing)
    {
        var (ring, entries) = m_Lists[(QuadrantSystem.Quadrants.CellOf(origin), team)];
        return ring <= Math.Max(lastRing, 1) ? m_Entries.AsSpan()[entries] : [];
    }

    private void AddEnemies(Int2 quadrant, int team)
    {
        for (int otherTeam = 0; otherTeam < Constant.TeamCount; otherTeam++)
        {
            if (EvaluateSystem.IsAgainst(team, otherTeam))
                m_Entries.AddRange(QuadrantSystem.Quadrants[quadrant, otherTeam]);
        }
    }
}
