using System.Runtime.InteropServices;

namespace Nerovia.Engine;

/// <summary>A corner of a quad, laid out as the graphics device reads it.</summary>
/// <param name="Tint">Straight alpha, packed by <see cref="Pack"/>.</param>
/// <param name="White">How far the tinted picture is mixed to white, 0..1.</param>
[StructLayout(LayoutKind.Sequential)]
public record struct Vertex(Vector2 Position, Vector2 Uv, uint Tint, float White = 0)
{
    /// <summary>One byte a channel, each clamped, red lowest.</summary>
    public static uint Pack(Color color)
    {
        var bytes = Vector4.Clamp(color, Vector4.Zero, Vector4.One) * 255 + new Vector4(0.5f);
        return (uint)bytes.X | (uint)bytes.Y << 8 | (uint)bytes.Z << 16 | (uint)bytes.W << 24;
    }
}

/// <summary>All that quads must share to be drawn in one call.</summary>
/// <param name="Texture">Null is plain white.</param>
/// <param name="Clip">The part of the canvas that may be painted.</param>
/// <param name="MaskDepth">How many masks are in force; the quads show where the innermost one is opaque.</param>
/// <param name="InvertMask">The quads show where that mask is not.</param>
/// <param name="WritesMask">If not 0, the quads are the shape of the mask with this number, one level deeper.</param>
public readonly record struct DrawState(
    Texture? Texture,
    Material? Material,
    Rect Clip,
    int MaskDepth,
    bool InvertMask,
    int WritesMask
);

public record struct DrawBatch(DrawState State, int FirstQuad, int QuadCount);
