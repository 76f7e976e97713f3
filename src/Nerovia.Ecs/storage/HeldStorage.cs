using System.Reflection;

namespace Nerovia.Ecs;

/// <summary>
/// The storage that a world held of one type, for another world to ready: the highest index that its blocks reach; for a
/// buffer type how many buffers its pool made and the room that their holders grew them to (0 when none held an
/// element); and the room for its values among the commands played at the end of a frame.
/// </summary>
public readonly record struct HeldStorage(
    Type Type,
    int UpToIndex,
    int Buffers = 0,
    int BufferRoom = 0,
    int CommandRoom = 0
)
{
    /// <summary>
    /// What a world runs, closed over the type, as it readies the type's storage and gives it its first values: made for
    /// each type, it can be compiled on another core before a world readies the type.
    /// </summary>
    public MethodBase[] Readying => Pool.ReadyingOf(Type);
}
