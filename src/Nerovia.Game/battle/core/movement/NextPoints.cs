namespace Nerovia;

/// <summary>
/// The point that each path follower heads for in this frame, by entity index, as path following found it: moving then
/// takes it from here instead of reading every unit's path again, which lies apart from all else it reads.
/// </summary>
/// <remarks>
/// What is noted holds only until the movement has run: avoidance, which runs between the two, changes neither the paths
/// nor the progress along them. An entity that has no entry, or an older one, has its point found from its path.
/// </remarks>
public sealed class NextPoints
{
    private Entry[] m_Entries = [];

    /// <summary>The notes of this frame's path following carry this stamp; 0 while there are none to take.</summary>
    private int m_Stamp;
    private int m_LastStamp;

    /// <summary>The world's frame whose notes these are.</summary>
    private long m_Frame = -1;

    /// <summary>The room that entities noted beyond the entries asked for, to be made after their job.</summary>
    private int m_Wanted;

    /// <summary>Begins the notes of a frame of the world; those of earlier frames no longer count.</summary>
    public void Begin(long frame)
    {
        (m_Stamp, m_Frame) = (++m_LastStamp, frame);
        m_Wanted = 0;
    }

    /// <summary>Notes an entity's point and whether it comes from its path; any thread may note, each its own entity.</summary>
    public void Note(Entity entity, Vector2 point, bool hasNode)
    {
        if ((uint)entity.Index < (uint)m_Entries.Length)
        {
            m_Entries[entity.Index] = new Entry(entity, m_Stamp, point, hasNode);
            return;
        }
        int wanted = entity.Index + 1;
        for (int seen = Volatile.Read(ref m_Wanted); seen < wanted; )
        {
            int before = Interlocked.CompareExchange(ref m_Wanted, wanted, seen);
            if (before == seen)
                break;
            seen = before;
        }
    }

    /// <summary>Makes room for the entities that found none, which then are noted from the next frame on.</summary>
    public void End()
    {
        if (m_Wanted > m_Entries.Length)
            Array.Resize(ref m_Entries, (int)BitOperations.RoundUpToPowerOf2((uint)m_Wanted));
    }

    /// <summary>Ends the notes of this frame: from now on, until the next <see cref="Begin"/>, none is found.</summary>
    public void Close() => m_Stamp = 0;

    /// <summary>The point noted for the entity in this frame of the world, if any.</summary>
    public bool TryGet(Entity entity, long frame, out Vector2 point, out bool hasNode)
    {
        if ((uint)entity.Index < (uint)m_Entries.Length && frame == m_Frame)
        {
            ref readonly var entry = ref m_Entries[entity.Index];
            if (m_Stamp != 0 && entry.Stamp == m_Stamp && entry.Entity == entity)
            {
                (point, hasNode) = (entry.Point, entry.HasNode);
                return true;
            }
        }
        (point, hasNode) = (default, false);
        return false;
    }

    private readonly record struct Entry(Entity Entity, int Stamp, Vector2 Point, bool HasNode);
}
