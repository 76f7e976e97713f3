/*
 * Compares one pixel of a window capture with a colour given as text, and fails the drive if the
 * text does not parse or no window exists.
 */
namespace Nerovia.Tools;

/// <summary>Conditions on what the real window shows.</summary>
internal static class PixelPhrases
{
    /// <summary>
    /// Limits the distance over all channels together, so small differences in several add up.
    /// </summary>
    private const float Tolerance = 0.03f;

    [Condition("pixel {position} is {color}")]
    private static bool PixelIs(Vector2 position, string color)
    {
        Drive.Expect(Color.TryParse(color, out var wanted), $"{color} is not a colour");
        var picture = Drive.Window?.Capture() ?? throw new DriveFailure("only --window has pixels");
        var pixel = Int2.Floor(Screen.Viewport.Min + position * Screen.PixelScale);
        // Rows are counted from the other end: in a picture 100 high, y 0 reads row 99.
        var bytes = picture.Pixels.AsSpan(
            ((picture.Height - 1 - pixel.Y) * picture.Width + pixel.X) * Texture.BytesPerPixel
        );
        var seen = Color.FromBytes(bytes[0], bytes[1], bytes[2]);
        Drive.Observed = $"it is {seen.ToHex()}";
        return Vector4.Distance(seen, wanted) < Tolerance;
    }
}
