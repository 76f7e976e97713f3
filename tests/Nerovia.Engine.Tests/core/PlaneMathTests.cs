namespace Nerovia.Engine.Tests;

public sealed class PlaneMathTests
{
    /// <summary>
    /// Avoidance in a battle gives the same velocities on every thread count only while these give what the vectors' own methods
    /// give, to the bit: a zero's sign, a square that overflows or falls below the smallest normal, a vector too short
    /// to have a direction.
    /// </summary>
    [Theory]
    [InlineData(-0f, -0f, 1f, 1f)]
    [InlineData(-0f, 0f, 5f, -0f)]
    [InlineData(0.1f, 0.2f, 0.3f, 0.7f)]
    [InlineData(3f, -4f, -2.5f, 1e-30f)]
    [InlineData(1e20f, -1e20f, 1e20f, 1e20f)]
    [InlineData(1e-40f, 3e-39f, 1e-40f, 1f)]
    [InlineData(1e-16f, -1e-16f, 2f, 2f)]
    [InlineData(float.NaN, 1f, 1f, 1f)]
    public void ProductsAndLengthsAreThoseOfTheVectorsToTheBit(float ax, float ay, float bx, float by)
    {
        var (a, b) = (new Vector2(ax, ay), new Vector2(bx, by));

        Assert.Equal(Bits(Vector2.Dot(a, b)), Bits(PlaneMath.Dot(a, b)));
        Assert.Equal(Bits(Vector2.Dot(b, a)), Bits(PlaneMath.Dot(b, a)));
        Assert.Equal(Bits(a.LengthSquared()), Bits(PlaneMath.LengthSquared(a)));
        Assert.Equal(Bits(a.Length()), Bits(PlaneMath.Length(a)));
        // The unit vector as the vectors' own length gives it.
        var expected = a.LengthSquared() > 1e-30f ? a / a.Length() : default;
        var actual = a.Normalized();
        Assert.Equal((Bits(expected.X), Bits(expected.Y)), (Bits(actual.X), Bits(actual.Y)));
    }

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
}
