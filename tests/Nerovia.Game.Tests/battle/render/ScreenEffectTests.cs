/*
 * Steps interface nodes made from text and checks two screen effects by their results: the alpha
 * and colour of a flashing image, and the pixels and version of a glitch's noise texture.
 */
namespace Nerovia.Tests;

public sealed class ScreenEffectTests : EngineTest
{
    [Fact]
    public void FlashingPulsesUntilPaused()
    {
        var node = Make("{ size: [10, 10], Image: {}, Flashing: {} }");
        var image = node.Require<Image>();
        StepSeconds(0.6f);
        Assert.Equal(0.4f, image.Alpha, 0.05f);
        StepSeconds(0.65f);
        Assert.Equal(1, image.Alpha, 0.05f);
        StepSeconds(0.3f);
        // Paused in the middle of a pulse, the image must return to full white and not stay half
        // faded.
        node.Require<Flashing>().Pause();
        Step(5);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void TheGlitchRedrawsLongStripesEveryThirdFrame()
    {
        var noise = Make("GlitchDigitalStripe: {}").Require<GlitchDigitalStripe>().NoiseTexture;
        Step(8);
        // Eight frames hold two whole periods of three, hence two redraws.
        Assert.Equal(2, noise.Version);
        Assert.InRange(
            noise.Pixels.Chunk(Texture.BytesPerPixel).DistinctBy(pixel => BitConverter.ToInt32(pixel)).Count(),
            20,
            80
        );
    }
}
