/*
 * Turns words of a drive into typed values and back, for the paths and wordings that need
 * arguments. Parse tries its cases in order: a target, a remembered name, null, an enum, a vector,
 * and last a general conversion. Write gives vectors the comma form that ParseVector splits again.
 */
namespace Nerovia.Tools;

/// <summary>Reads a word of a drive as a value of the type that is wanted.</summary>
internal static class Literal
{
    public static object? Parse(string word, Type type)
    {
        if (type == typeof(Target))
            return new Target(word);
        string text = Script.Unquote(word);
        // This test and the one for null look at the raw word, so "null" or "$x" in quotes stays
        // plain text.
        if (word is ['$', .. var name])
            text = Drive.Remembered.GetValueOrDefault(name) ?? throw new DriveFailure($"{word} was never remembered");
        if (word == "null" && (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null))
            return null;
        // Convert.ChangeType cannot convert to a nullable type, so the type beneath it is used
        // from here on.
        type = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (type.IsEnum)
                return Enum.Parse(type, text, ignoreCase: true);
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Int2))
                return ParseVector(text, type);
            return type == typeof(object) ? text : Convert.ChangeType(text, type);
        }
        catch (Exception error)
            when (error is FormatException or InvalidCastException or ArgumentException or OverflowException)
        {
            throw new DriveFailure($"{word} is not a {type.Name}");
        }
    }

    /// <summary>The text that <see cref="Parse"/> reads back.</summary>
    public static string Write(object? value) =>
        value switch
        {
            Vector2 v => $"{v.X},{v.Y}",
            Vector3 v => $"{v.X},{v.Y},{v.Z}",
            Int2 v => $"{v.X},{v.Y}",
            _ => value?.ToString() ?? "null",
        };

    /// <summary>
    /// For "3,4" an Int2 gets (3, 4) and a Vector3 gets (3, 4, 0); the cast to Int2 drops
    /// fractions, so 2.7 becomes 2. A wrong count of numbers throws FormatException, which Parse
    /// turns into a DriveFailure.
    /// </summary>
    private static object ParseVector(string text, Type type) =>
        text.Split(',').Select(float.Parse).ToArray() switch
        {
            [var x, var y] when type == typeof(Int2) => new Int2((int)x, (int)y),
            [var x, var y] when type == typeof(Vector2) => new Vector2(x, y),
            [var x, var y] => new Vector3(x, y, 0),
            [var x, var y, var z] when type == typeof(Vector3) => new Vector3(x, y, z),
            _ => throw new FormatException(),
        };
}
