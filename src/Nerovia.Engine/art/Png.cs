/*
 * Encodes a texture's pixels as a PNG file, replacing any already there.
 */
using SkiaSharp;

namespace Nerovia.Engine;

public static class Png
{
    public static void Write(Texture picture, string file)
    {
        // Must match the texture's bytes: RGBA order, straight alpha.
        var format = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(format, picture.Pixels);
        using var pixels = image.PeekPixels();
        using var encoded = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, zLibLevel: 3))!;
        // A bare file name has an empty folder part, which CreateDirectory rejects, hence the full
        // path.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, encoded.ToArray());
    }
}
