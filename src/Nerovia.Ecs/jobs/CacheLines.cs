using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Nerovia.Ecs;

/// <summary>
/// Asks for memory that a job is about to read, so that its line, which another core may have written, is on its way
/// while the job does other work. It reads nothing and changes nothing, so a wrong guess costs only the time to ask.
/// </summary>
public static class CacheLines
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref readonly T value)
    {
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in value)));
    }
}
