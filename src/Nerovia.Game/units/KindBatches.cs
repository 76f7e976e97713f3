namespace Nerovia;

/// <summary>Batch sizes for the jobs of the units' own rules.</summary>
internal static class KindBatches
{
    /// <summary>
    /// For a job that only counts a unit's time and turns its state, with no search of the map. A field of a few hundred
    /// of one kind runs it on the calling thread: waking the workers and meeting them again costs more than the job, and
    /// the scheduler, which weighs the two ways by the caller's time alone, would share it out in many frames. From
    /// twice this many on, it is shared out as usual.
    /// </summary>
    public const int Light = 512;

    /// <summary>
    /// For a job in which each unit reads another entity, as its target, or buffers kept apart from it: each read is a
    /// miss of the cache, and a few hundred of one kind cost the calling thread alone some tens of microseconds, which a
    /// few threads side by side cut to a fraction.
    /// </summary>
    public const int Reaching = 64;
}
