using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>Keeps a texture of changing colour stripes, for a <see cref="GlitchMaterial"/> to tear a picture by.</summary>
public sealed class GlitchDigitalStripe : Behaviour
{
    /// <summary>The frames from one pattern to the next; at 0 it never changes.</summary>
    public int Frequency = 3;
    public int Width = 20;
    public int Height = 20;

    /// <summary>The chance that a pixel keeps the colour of the one before it.</summary>
    public float StripeLength = 0.89f;

    private long m_FrameCount;

    public Texture NoiseTexture => field ??= new Texture(Width, Height, smooth: false);

    public static Color RandomColor() => new(Roll(), Roll(), Roll(), Roll());

    protected override void OnUpdate()
    {
        if (Frequency < 1 || ++m_FrameCount % Frequency != 0)
            return;
        var color = RandomColor();
        foreach (ref uint pixel in MemoryMarshal.Cast<byte, uint>(NoiseTexture.Pixels.AsSpan()))
        {
            if (Roll() > StripeLength)
                color = RandomColor();
            pixel = Vertex.Pack(color);
        }
        NoiseTexture.MarkChanged();
    }

    private static float Roll() => Utility.Random.GetRandom(0f, 1f);
}
