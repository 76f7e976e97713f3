using System.Reflection;

namespace Nerovia.Tools;

/// <summary>
/// Gives a static method a wording in drives, such as <c>"drag {from} to {to}"</c>. Each <c>{name}</c> is one word or
/// quoted text and fills the parameter of that name; other parameters take their defaults.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public abstract class PhraseAttribute(string wording) : Attribute
{
    public string Wording { get; } = wording;
}

/// <summary>Something a drive can do. The method plays it out by <see cref="Drive.Step"/> before it returns.</summary>
public sealed class VerbAttribute(string wording) : PhraseAttribute(wording);

/// <summary>Something a drive can expect or wait for. The method returns a bool and changes nothing.</summary>
public sealed class ConditionAttribute(string wording) : PhraseAttribute(wording);

/// <summary>A wording and the method it calls.</summary>
internal sealed class Phrase(string wording, MethodInfo method)
{
    private readonly string[] m_Words = wording.Split(' ');

    public static Phrase[] Verbs { get; } = FindAll<VerbAttribute>();
    public static Phrase[] Conditions { get; } = FindAll<ConditionAttribute>();

    public string Wording => wording;

    public bool Matches(string[] words) =>
        words.Length == m_Words.Length
        && m_Words.Zip(words).All(pair => IsSlot(pair.First) || pair.First == pair.Second);

    public object? Invoke(string[] words)
    {
        object? Argument(ParameterInfo parameter) =>
            Array.IndexOf(m_Words, $"{{{parameter.Name}}}") is >= 0 and var slot
                ? Literal.Parse(words[slot], parameter.ParameterType)
                : parameter.DefaultValue;

        object?[] arguments = [.. method.GetParameters().Select(Argument)];
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }

    private static bool IsSlot(string word) => word.StartsWith('{');

    /// <summary>The wordings with the most fixed words come first, and so win over more general ones.</summary>
    private static Phrase[] FindAll<T>()
        where T : PhraseAttribute =>
        [
            .. Discovery
                .MethodsWith<T>()
                .Select(found => new Phrase(found.Attribute.Wording, found.Method))
                .OrderByDescending(phrase => phrase.m_Words.Count(word => !IsSlot(word))),
        ];
}

/// <summary>Ends a drive. The message is shown after the line that was playing.</summary>
public sealed class DriveFailure(string message) : Exception(message);
