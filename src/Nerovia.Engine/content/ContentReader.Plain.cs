/*
 * Turns the scalars and number lists of content into simple .NET values and the engine's vectors,
 * rectangles and colours. The reader's general Read asks IsPlain about a type once nulls, own
 * notations, references, keyed ids and assets have been dealt with, then hands the value to
 * ReadPlain. That picks one of the static parsers, which answer null for what they cannot take and
 * report nothing themselves. ReadPlain turns such a null into a single fault with its location.
 */
using System.Globalization;

namespace Nerovia.Engine;

// Numbers, texts, enumerations, vectors and colours.
public sealed partial class ContentReader
{
    private static readonly HashSet<Type> s_Vectors =
    [
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Int2),
        typeof(Rect),
    ];

    /// <summary>The text of a scalar; null, after a fault, for a list or a map.</summary>
    public string? ReadText(ContentValue value) =>
        (value as ContentScalar)?.Text ?? (string?)Refuse(value, "expected a text");

    /// <summary>
    /// An enum counts as plain because its type code is that of its underlying number.
    /// IsMainValueAlone relies on this answer too: a type added here is no longer recognised as an
    /// unnamed main value written as a map.
    /// </summary>
    private static bool IsPlain(Type type) =>
        Type.GetTypeCode(type) != TypeCode.Object
        || type == typeof(object)
        || type == typeof(Color)
        || s_Vectors.Contains(type);

    private object? ReadPlain(ContentValue value, Type type)
    {
        object? result = type switch
        {
            _ when type == typeof(Color) => ParseColor(value),
            _ when s_Vectors.Contains(type) => ParseVector(Numbers(value), type),
            _ => value is ContentScalar scalar ? ParseScalar(scalar, type) : null,
        };
        if (result is not null)
            return result;
        string found =
            value is ContentScalar { Text: var text } ? $"'{text}'"
            : value is ContentList ? "this list"
            : "a map";
        // The names are listed only for enums of at most 12, which keeps the fault short.
        string choices =
            type.IsEnum && Enum.GetNames(type) is { Length: <= 12 } names ? $" ({string.Join(", ", names)})" : "";
        return Refuse(value, $"{found} is not a valid {type.Name}{choices}");
    }

    private static object? ParseScalar(ContentScalar scalar, Type type)
    {
        string text = scalar.Text;
        // Unquoted text takes the first type that fits: 7 is an int, 2.5 a float, true a bool.
        // 3000000000 overflows int and so becomes a float. Int must come before float, which would
        // take whole numbers as well.
        if (type == typeof(object))
            return scalar.Quoted
                ? text
                : ParseScalar(scalar, typeof(int))
                    ?? ParseScalar(scalar, typeof(float))
                    ?? ParseScalar(scalar, typeof(bool))
                    ?? text;
        // Enums must be handled before Convert.ChangeType, which throws an InvalidCastException
        // for them that the catch below lets through.
        if (type.IsEnum)
            return Enum.TryParse(type, text, ignoreCase: true, out object? member) ? member : null;
        try
        {
            return Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception error) when (error is FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>One number or a list of them; null when anything else is among them.</summary>
    internal static float[]? Numbers(ContentValue value)
    {
        // A lone value is treated as a list of one, so 2 gives [2]. A map is wrapped likewise,
        // then fails the scalar test.
        var items = (value as ContentList)?.Items ?? [value];
        var numbers = new float[items.Count];
        for (int i = 0; i < numbers.Length; i++)
            if (
                items[i] is not ContentScalar item
                || !float.TryParse(item.Text, CultureInfo.InvariantCulture, out numbers[i])
            )
                return null;
        return numbers;
    }

    /// <summary>
    /// The count of numbers picks the constructor: [1, 2] as a Vector3 gets z = 0, while [1.5, 2]
    /// as an Int2 gives null. Null or empty input matches no case.
    /// </summary>
    private static object? ParseVector(float[]? numbers, Type type) =>
        (type.Name, numbers) switch
        {
            (nameof(Vector2), [var all]) => new Vector2(all),
            (nameof(Vector2), [var x, var y]) => new Vector2(x, y),
            (nameof(Vector3), [var all]) => new Vector3(all),
            (nameof(Vector3), [var x, var y]) => new Vector3(x, y, 0),
            (nameof(Vector3), [var x, var y, var z]) => new Vector3(x, y, z),
            (nameof(Vector4), [var all]) => new Vector4(all),
            (nameof(Vector4), [var x, var y, var z, var w]) => new Vector4(x, y, z, w),
            (nameof(Int2), [var x, var y]) when float.IsInteger(x) && float.IsInteger(y) => new Int2((int)x, (int)y),
            (nameof(Rect), [var x, var y, var width, var height]) => new Rect(x, y, width, height),
            _ => null,
        };

    /// <summary>A name or hexadecimal colour with an optional "/alpha", or three or four channels.</summary>
    private static Color? ParseColor(ContentValue value)
    {
        // "red/0.5" splits into a name and its alpha; a second slash makes three parts, which no
        // case accepts.
        if (value is ContentScalar scalar)
            return scalar.Text.Split('/') switch
            {
                [var name] when Color.TryParse(name, out var color) => color,
                [var name, var alpha]
                    when Color.TryParse(name, out var color)
                        && float.TryParse(alpha, CultureInfo.InvariantCulture, out float a) => color.WithAlpha(a),
                _ => null,
            };
        return Numbers(value) switch
        {
            [var r, var g, var b] => new Color(r, g, b),
            [var r, var g, var b, var a] => new Color(r, g, b, a),
            _ => null,
        };
    }
}
