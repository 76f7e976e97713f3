/*
 * Writes a float, a Vector3 and a Rotation through Write.IfChanged and compares the results as raw
 * integer bits, since float equality takes 0f and -0f for the same number and would not notice a
 * write that was wrongly skipped.
 */
namespace Nerovia.Tests;

/// <summary>A value left unwritten must be the very value that writing would have left, bit for bit.</summary>
public sealed class WriteTests
{
    public static TheoryData<float, float> Floats =>
        new()
        {
            { 0f, -0f },
            { -0f, 0f },
            { float.NaN, BitConverter.Int32BitsToSingle(0x7FC00001) },
            { 1f, MathF.BitIncrement(1f) },
            { 2.5f, 2.5f },
        };

    [Theory]
    [MemberData(nameof(Floats))]
    public void AFloatEndsAsWrittenBitForBit(float before, float value)
    {
        float field = before;
        Write.IfChanged(ref field, value);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(field));

        // Y stays 1 while X and Z change, and Z is read back, so a comparison that stopped at an
        // equal component would be caught.
        var place = new Vector3(before, 1, before);
        Write.IfChanged(ref place, new Vector3(value, 1, value));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(place.Z));

        var turn = new Rotation(new Quaternion(0, 0, before, 1));
        Write.IfChanged(ref turn, new Rotation(new Quaternion(0, 0, value, 1)));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(turn.Value.Z));
    }
}
