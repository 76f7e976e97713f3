/*
 * Gives names to the record and type numbers of the binary format, and writes single primitive
 * values in its layout. Primitives maps a .NET type to its code, and WritePrimitive writes the
 * value alone, without that code. Both cover the same seven types, so a type added to one needs
 * adding to the other.
 */
using System.Collections.Frozen;

namespace Nerovia;

/// <summary>The numbers of the published MS-NRBF format that save files use.</summary>
internal static class Nrbf
{
    public enum Record : byte
    {
        Header = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        String = 6,
        BinaryArray = 7,
        BoxedPrimitive = 8,
        Reference = 9,
        Null = 10,
        End = 11,
        Library = 12,
        PrimitiveArray = 15,
        ObjectArray = 16,
        StringArray = 17,
    }

    /// <summary>
    /// The values run from 0 to 7 by position, so reordering or inserting a member changes the
    /// numbers.
    /// </summary>
    public enum Slot : byte
    {
        Primitive,
        String,
        Object,
        SystemClass,
        Class,
        ObjectArray,
        StringArray,
        PrimitiveArray,
    }

    public static readonly FrozenDictionary<Type, byte> Primitives = new Dictionary<Type, byte>
    {
        [typeof(bool)] = 1,
        [typeof(byte)] = 2,
        [typeof(double)] = 6,
        [typeof(int)] = 8,
        [typeof(long)] = 9,
        [typeof(float)] = 11,
        [typeof(DateTime)] = 13,
    }.ToFrozenDictionary();

    public static void WritePrimitive(BinaryWriter output, object value)
    {
        switch (value)
        {
            case bool flag:
                output.Write(flag);
                break;
            case byte number:
                output.Write(number);
                break;
            case double number:
                output.Write(number);
                break;
            case int number:
                output.Write(number);
                break;
            case long number:
                output.Write(number);
                break;
            case float number:
                output.Write(number);
                break;
            default:
                // Whatever is not matched above must be a date, or this cast throws. Ticks stay
                // below 2^62, so the kind fits above them: Unspecified adds nothing, Utc sets bit
                // 62 and Local sets bit 63.
                Write(output, (DateTime)value);
                break;
        }
    }

    /// <summary>A date is its ticks with its kind in the top two bits.</summary>
    public static void Write(BinaryWriter output, DateTime time) => output.Write(time.Ticks | (long)time.Kind << 62);
}
