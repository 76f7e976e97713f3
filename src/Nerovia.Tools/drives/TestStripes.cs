namespace Nerovia.Tools;

/// <summary>For test scenes: feeds the glitch material of its node's image with a texture that the CPU keeps writing.</summary>
internal sealed class TestStripes : Behaviour
{
    private const int Stripes = 16;

    private readonly Texture m_Noise = new(1, Stripes, smooth: false);

    protected override void OnCreate() => ((GlitchMaterial)Node.Require<Image>().Material!).Noise = m_Noise;

    protected override void OnUpdate()
    {
        for (int i = 0; i < m_Noise.Pixels.Length; i++)
            m_Noise.Pixels[i] = (byte)(Maths.Noise(i, Time.FrameCount) * byte.MaxValue);
        m_Noise.MarkChanged();
    }
}
