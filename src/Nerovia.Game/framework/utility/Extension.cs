using System.ComponentModel;
using System.Globalization;
using System.Reflection;

namespace Nerovia;

/// <summary>Small operations on dates, ranges and collections. A range is a pair whose X and Y are both included.</summary>
public static class Extension
{
    /// <summary>Whether <paramref name="then"/> lies on any earlier calendar day than <paramref name="now"/>.</summary>
    public static bool IsYesterday(this DateTime now, DateTime then) => then.Date < now.Date;

    public static DateTime DateTimeParseYYYY_MM_DD(this string value) =>
        DateTime.ParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static int Random(this Int2 range) => Utility.Random.GetRandomInclusive(range.X, range.Y);

    public static float Random(this Vector2 range) => Utility.Random.GetRandom(range.X, range.Y);

    /// <summary>The value a given percentage of the way through the range; nothing is drawn.</summary>
    public static int Random(this Int2 range, int random) => range.X + (int)(random / 100f * (range.Y - range.X));

    /// <summary>The value a given percentage of the way through the range; nothing is drawn.</summary>
    public static float Random(this Vector2 range, int random) => range.X + (range.Y - range.X) * random / 100;

    public static bool IsInRange(this Int2 range, float value) => range.X <= value && value <= range.Y;

    public static bool IsInRange(this Vector2 range, float value) => range.X <= value && value <= range.Y;

    /// <summary>Adds to the number under a key, which starts at 0.</summary>
    public static void Append<TKey, TNumber>(this IDictionary<TKey, TNumber> dictionary, TKey key, TNumber value)
        where TNumber : INumber<TNumber> =>
        dictionary[key] = dictionary.TryGetValue(key, out var sum) ? sum + value : value;

    public static TValue GetOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key)
        where TValue : new() => dictionary.TryGetValue(key, out var value) ? value : dictionary[key] = new TValue();

    /// <summary>Appends an item that the list lacks; true when it did.</summary>
    public static bool AddOnce<T>(this List<T> list, T item)
    {
        if (list.Contains(item))
            return false;
        list.Add(item);
        return true;
    }

    /// <summary>A copy in an order drawn from the game's own random source.</summary>
    public static List<T> Shuffled<T>(this IEnumerable<T> items)
    {
        var copy = items.ToList();
        Utility.Random.RealRandomList(copy);
        return copy;
    }

    public static T GetRandom<T>(this IReadOnlyList<T> list) => Utility.Random.Pick(list);

    /// <summary>The element that a number drawn elsewhere falls on.</summary>
    public static T GetRandom<T>(this IReadOnlyList<T> list, int randomValue) => list[randomValue % list.Count];

    /// <summary>The <see cref="DescriptionAttribute"/> of an enumeration's member, if it has one.</summary>
    public static string? GetEnumLabel(this Enum value) =>
        value.GetType().GetField(value.ToString())?.GetCustomAttribute<DescriptionAttribute>()?.Description;

    /// <summary>Moves a rectangle to the right, as out from under a notch.</summary>
    public static void IphoneXAdapt(this RectTransform rectTransform, float offset) =>
        rectTransform.AnchoredPosition += new Vector2(offset, 0);

    public static void SetLocalScaleX(this Node node, float newValue) => node.Scale = node.Scale with { X = newValue };
}

/// <summary>Chances drawn from a battle job's own random stream.</summary>
public static partial class SwarmExtension
{
    /// <summary>A chance given as a whole percentage.</summary>
    public static bool IntProbability(this ref Xorshift random, int value) => random.NextInt(100) < value;

    /// <summary>A chance given as a fraction of 1.</summary>
    public static bool FloatProbability(this ref Xorshift random, float value) => random.Chance(value);
}
