using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>
/// Writes a field only when the value differs, bit for bit. A job that rewrites a value that has not changed still takes
/// its cache line from the other cores, and those that read the line in the next job, on other cores, then fetch it
/// again; most units keep their scores and targets from frame to frame.
/// </summary>
internal static class Write
{
    /// <summary>Bit for bit, so that a zero does not keep its sign, nor one NaN stand for another.</summary>
    public static void IfChanged(ref float field, float value)
    {
        if (Differ(field, value))
            field = value;
    }

    public static bool Differ(float value, float other) =>
        BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(other);

    public static bool Differ(Vector2 value, Vector2 other) =>
        Unsafe.BitCast<Vector2, ulong>(value) != Unsafe.BitCast<Vector2, ulong>(other);

    public static void IfChanged(ref Vector2 field, Vector2 value)
    {
        if (Differ(field, value))
            field = value;
    }

    public static bool Differ(Vector3 value, Vector3 other) =>
        Differ(value.X, other.X) || Differ(value.Y, other.Y) || Differ(value.Z, other.Z);

    public static void IfChanged(ref Vector3 field, Vector3 value)
    {
        if (Differ(field, value))
            field = value;
    }

    public static void IfChanged(ref Rotation field, Rotation value)
    {
        var (now, then) = (field.Value, value.Value);
        if (Differ(now.X, then.X) || Differ(now.Y, then.Y) || Differ(now.Z, then.Z) || Differ(now.W, then.W))
            field = value;
    }

    /// <summary>For values that are equal only when their bits are: counts, flags, entities, cells.</summary>
    public static void IfChanged<T>(ref T field, T value)
        where T : struct, IEquatable<T>
    {
        if (!field.Equals(value))
            field = value;
    }
}
