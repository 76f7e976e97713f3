/*
 * Resolves a textual path by reflection, to read or set what it ends at. StepPattern cuts the path
 * into steps, the first of which names a class. Walk reads through all but the last step and hands
 * back the owner reached along with that last step, which Read then reads and Write sets. An Owner
 * without a type stands for a path that has already run into null.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Nerovia.Tools;

/// <summary>
/// Reaches into the game by a path that starts at a class: <c>UserData.Instance.Teams[0].Count</c> or
/// <c>Preferences.GetInt("Setting.Font",0)</c>. A behaviour's class stands for its first active instance, and a path
/// through null is null.
/// </summary>
internal static partial class MemberPath
{
    /// <summary>
    /// DeclaredOnly goes with the climb in Owner.Find, which asks each base type in turn. That way
    /// the most derived member wins, and private members of base classes are found too, which
    /// reflection on the derived type leaves out.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public
        | BindingFlags.NonPublic
        | BindingFlags.Static
        | BindingFlags.Instance
        | BindingFlags.DeclaredOnly;

    public static object? Read(string path)
    {
        var (owner, last) = Walk(path);
        return owner.Read(last);
    }

    public static void Write(string path, string word)
    {
        var (owner, last) = Walk(path);
        // Reading through null gives null, but a value that cannot be stored anywhere has to end
        // the drive.
        var member = owner.Type is null ? throw new DriveFailure($"{path} leads through null") : owner.Find(last);
        if (member is FieldInfo field)
            field.SetValue(owner.Value, Literal.Parse(word, field.FieldType));
        else if (member is PropertyInfo { CanWrite: true } property)
            property.SetValue(owner.Value, Literal.Parse(word, property.PropertyType));
        else
            throw new DriveFailure($"{path} cannot be set");
    }

    private static (Owner Owner, Step Last) Walk(string path)
    {
        // UserData.Instance.Teams[0].Count becomes the steps UserData, Instance, Teams, get_Item
        // with "0", and Count. At least two steps are needed, a class and a member.
        Step[] steps = [.. StepPattern().Matches(path).Select(Step.From)];
        var type = steps.Length < 2 ? null : Discovery.TypeNamed(steps[0].Name);
        if (type is null)
            throw new DriveFailure($"{path} is not a class followed by its members");
        bool isBehaviour = type.IsAssignableTo(typeof(Behaviour));
        var owner = new Owner(type, isBehaviour ? Stage.FindBehaviour(type) : null);
        // The runtime type of each value is taken, not the declared one, so members of a derived
        // class can be reached. After a null the owner is default, and every later step reads null
        // from it.
        foreach (var step in steps[1..^1])
            owner = owner.Read(step) is { } value ? new Owner(value.GetType(), value) : default;
        return (owner, steps[^1]);
    }

    /// <summary>
    /// Quoted text is matched as a whole, so an argument such as "a)b" does not end the call early.
    /// </summary>
    [GeneratedRegex("""\[(?<index>[^\]]*)\]|(?<name>\w+)(?:\((?<call>(?:"[^"]*"|[^)])*)\))?""")]
    private static partial Regex StepPattern();

    [GeneratedRegex("""(?:"[^"]*"|[^,])+""")]
    private static partial Regex ArgumentPattern();

    /// <summary>A field or property, or with arguments a call or an index.</summary>
    private sealed record Step(string Name, string[]? Arguments)
    {
        public static Step From(Match match)
        {
            var (index, call) = (match.Groups["index"], match.Groups["call"]);
            if (index.Success)
                return new Step("get_Item", [index.Value]);
            // Empty parentheses give an empty array and no parentheses give null; Fits tells a
            // call from a plain member by this.
            string[] arguments = [.. ArgumentPattern().Matches(call.Value).Select(argument => argument.Value)];
            return new Step(match.Groups["name"].Value, call.Success ? arguments : null);
        }

        /// <summary>
        /// A method fits when the parameters left without an argument are all optional: one
        /// argument suits (key, fallback = 0), but three do not. With Arguments null the comparison
        /// is false, so a method named without parentheses never fits.
        /// </summary>
        public bool Fits(MemberInfo member) =>
            member is MethodInfo { IsGenericMethod: false } method
                ? Arguments?.Length <= method.GetParameters().Length
                    && method.GetParameters().Skip(Arguments.Length).All(parameter => parameter.IsOptional)
                : Arguments is null && member is FieldInfo or PropertyInfo;
    }

    private readonly record struct Owner(Type? Type, object? Value)
    {
        public object? Read(Step step)
        {
            if (Type is null)
                return null;
            // Arrays have no get_Item method for Find to discover, so one index is handled here.
            if (Value is Array array && step is { Name: "get_Item", Arguments: [var index] })
                return array.GetValue((int)Literal.Parse(index, typeof(int))!);
            return Find(step) switch
            {
                FieldInfo field => Value is null && !field.IsStatic ? null : field.GetValue(Value),
                PropertyInfo property => Call(property.GetMethod!, []),
                var method => Call((MethodInfo)method, step.Arguments!),
            };
        }

        public MemberInfo Find(Step step)
        {
            for (var type = Type; type is not null; type = type.BaseType)
            {
                if (type.GetMember(step.Name, Declared).FirstOrDefault(step.Fits) is { } member)
                    return member;
            }
            throw new DriveFailure($"{Type?.Name} has no member {step.Name} that can be used like this");
        }

        private object? Call(MethodInfo method, string[] words)
        {
            if (Value is null && !method.IsStatic)
                return null;
            // Words fill the parameters by position, and those beyond the last word take their
            // defaults.
            var arguments = method
                .GetParameters()
                .Select((p, i) => i < words.Length ? Literal.Parse(words[i], p.ParameterType) : p.DefaultValue);
            // Without DoNotWrapExceptions, a failure inside the method would arrive as a
            // TargetInvocationException and hide its own type from callers' catch filters.
            return method.Invoke(Value, BindingFlags.DoNotWrapExceptions, null, [.. arguments], null);
        }
    }
}
