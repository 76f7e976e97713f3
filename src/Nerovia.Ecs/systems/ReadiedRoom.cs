namespace Nerovia.Ecs;

/// <summary>
/// The world's index room, handed to a system once: what the level's storage note readied behind the loading screen,
/// taken in the first frame that needs it, so that a crowd growing into it makes nothing. It is taken once only: a crowd
/// that outgrows it in mid-battle grows the system's lists as it comes, instead of every list following each growth of
/// the world.
/// </summary>
public struct ReadiedRoom
{
    private bool m_Taken;

    /// <summary>True, with the world's room, the first time it is asked; false ever after.</summary>
    public bool Take(World world, out int room)
    {
        room = m_Taken ? 0 : world.IndexRoom;
        if (m_Taken)
            return false;
        m_Taken = true;
        return true;
    }
}
