using System.Collections.Immutable;

namespace Nerovia;

/// <summary>The ways in which searches cross the map. Each is for <c>foreach</c> and allocates nothing.</summary>
public static class Walk
{
    /// <summary>The eight steps from a cell, in the order that decides between equally good paths.</summary>
    public static readonly ImmutableArray<Int2> Neighbors =
    [
        new(-1, 0),
        new(1, 0),
        new(0, 1),
        new(0, -1),
        new(-1, -1),
        new(-1, 1),
        new(1, -1),
        new(1, 1),
    ];

    /// <summary>The cells of one square ring, by x and then by y. Ring 0 is the centre itself.</summary>
    public static RingWalk Ring(Int2 center, int ring) => new(center, ring, ring);

    /// <summary>The centre, then each ring out to the last.</summary>
    public static RingWalk Rings(Int2 center, int lastRing) => new(center, 0, lastRing);

    /// <summary>Points a step apart, from the start itself up to, but not including, the end.</summary>
    public static LineWalk Line(Vector2 from, Vector2 to, float step) => new(from, to, step);
}

public struct RingWalk(Int2 center, int firstRing, int lastRing)
{
    private int m_Ring = firstRing;
    private Int2 m_Next = new(-firstRing, -firstRing);

    public Int2 Current { get; private set; }

    public readonly RingWalk GetEnumerator() => this;

    public bool MoveNext()
    {
        if (m_Ring > lastRing)
            return false;
        Current = center + m_Next;
        if (m_Next.Y < m_Ring)
            m_Next.Y = Math.Abs(m_Next.X) == m_Ring ? m_Next.Y + 1 : m_Ring;
        else if (m_Next.X < m_Ring)
            m_Next = new Int2(m_Next.X + 1, -m_Ring);
        else
            m_Next = new Int2(-++m_Ring, -m_Ring);
        return true;
    }
}

public struct LineWalk(Vector2 from, Vector2 to, float step)
{
    private readonly Vector2 m_Step = (to - from).Normalized() * step;
    private readonly float m_Steps = Vector2.Distance(from, to) / step;
    private int m_Taken = -1;

    public readonly Vector2 Current => from + m_Step * m_Taken;

    public readonly LineWalk GetEnumerator() => this;

    public bool MoveNext() => ++m_Taken < m_Steps;
}
