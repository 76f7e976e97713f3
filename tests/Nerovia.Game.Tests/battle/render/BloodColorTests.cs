/*
 * Checks that a new blood handler takes its tint from the build's R18 flag.
 */
namespace Nerovia.Tests;

public sealed class BloodColorTests : GameTest
{
    [Theory]
    [InlineData(true, 197, 90, 80)]
    [InlineData(false, 85, 109, 133)]
    public void SpiltBloodTakesTheColourOfTheBuild(bool red, int r, int g, int b)
    {
        // The configuration instance outlives the test, so the flag is put back even when the
        // assertion throws.
        bool before = BuildConfiguration.Instance.R18;
        BuildConfiguration.Instance.R18 = red;
        try
        {
            var blood = new Node("Blood").Add<BloodHandler>();
            Assert.Equal(Vertex.Pack(new Color(r / 255f, g / 255f, b / 255f)), blood.Tint);
        }
        finally
        {
            BuildConfiguration.Instance.R18 = before;
        }
    }
}
