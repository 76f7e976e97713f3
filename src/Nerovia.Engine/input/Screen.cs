using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>
/// The portrait canvas and its place in the window. Every screen position in the game is in canvas units, from (0, 0)
/// at the bottom left to <see cref="Size"/> at the top right, whatever the window's size.
/// </summary>
public static class Screen
{
    public const int Width = 1080;
    public const int Height = 1920;
    public const float Aspect = (float)Width / Height;

    public static readonly Vector2 Size = new(Width, Height);
    public static readonly Vector2 Center = Size / 2;
    public static readonly Rect Bounds = new(Vector2.Zero, Size);

    private static readonly RuntimeLocal<Window> s_Window = new(() => new(new(Width / 2, Height / 2)));

    /// <summary>The window's size in real pixels.</summary>
    public static Int2 WindowSize => s_Window.Value.Size;

    /// <summary>The window's pixels that show the canvas; the rest is letterbox.</summary>
    public static Rect Viewport => s_Window.Value.Viewport;

    /// <summary>Real pixels to the canvas unit: the density at which text and art are sharp.</summary>
    public static float PixelScale => Viewport.Height / Height;

    public static void Resize(Int2 windowSize)
    {
        if (windowSize.X < 2 || windowSize.Y < 2)
            return;
        float scale = MathF.Min((float)windowSize.X / Width, (float)windowSize.Y / Height);
        var size = Vector2.Round(Size * scale);
        s_Window.Value = new Window(windowSize, new Rect(Int2.Floor((windowSize - size) / 2), size));
    }

    private sealed record Window(Int2 Size, Rect Viewport)
    {
        public Window(Int2 size)
            : this(size, new Rect(Vector2.Zero, size)) { }
    }

    /// <summary>The canvas position of a window position, which counts pixels from the top left.</summary>
    public static Vector2 FromWindow(Vector2 pixel) =>
        (new Vector2(pixel.X, WindowSize.Y - pixel.Y) - Viewport.Min) / Viewport.Size * Size;

    /// <summary>The nearest canvas position that falls on the corner of a real pixel.</summary>
    public static Vector2 SnapToPixel(Vector2 position) =>
        Vector2.Round(position / Size * Viewport.Size) / Viewport.Size * Size;
}
