using System.Globalization;

namespace Nerovia.Engine;

/// <summary>
/// A named value of a flowchart. A bare number, flag or text gives its own kind; any other kind is named, as in
/// <c>Van: { Node: Street/Van }</c>. A new kind is a subclass of <see cref="Variable{T}"/>.
/// </summary>
public abstract class Variable : IContentReadable<Variable>
{
    internal bool WasAssigned { get; private protected set; }

    public static Variable? Read(ContentValue value, ContentReader reader) =>
        value is not ContentScalar
            ? reader.ReadObject<Variable>(value)
            : reader.Read<object>(value) switch
            {
                int number => new Variable<int> { Value = number },
                float number => new Variable<float> { Value = number },
                bool flag => new Variable<bool> { Value = flag },
                var text => new Variable<string> { Value = (string?)text },
            };

    public abstract object? Get();

    /// <summary>Converts between numbers and texts where it must.</summary>
    public abstract void Set(object? value);

    internal static T As<T>(object? value) =>
        value is T or null ? (T)value! : (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
}

public class Variable<T> : Variable
{
    [MainValue]
    public T? Value;

    public override object? Get() => Value;

    public override void Set(object? value) => (Value, WasAssigned) = (As<T>(value), true);
}

public sealed class NodeVariable : Variable<Node>;

public sealed class PositionVariable : Variable<Vector3>;

/// <summary>
/// A command's field, read when it is used: a constant, or a variable written <c>$Name</c>. Where a node or a behaviour is
/// wanted, <c>/Path</c> seeks it in the loaded scenes, so that a template can reach into the level.
/// </summary>
public readonly struct Operand<T> : IContentReadable<Operand<T>>
{
    private readonly Func<T>? m_Get;

    private Operand(Func<T> get, bool isConstant) => (m_Get, IsConstant) = (get, isConstant);

    public bool IsGiven => m_Get is not null;

    /// <summary>Given as a value, which reading it gives every time, rather than as a variable or a scene object.</summary>
    public bool IsConstant { get; }

    /// <exception cref="ContentException">The variable or the scene object does not exist.</exception>
    public T Value => m_Get is null ? default! : m_Get();

    public static implicit operator Operand<T>(T constant) => new(() => constant, isConstant: true);

    public static implicit operator T(Operand<T> operand) => operand.Value;

    public static Operand<T> Read(ContentValue value, ContentReader reader)
    {
        string text = value is ContentScalar { Quoted: false } scalar ? scalar.Text : "";
        if (text is ['$', .. var name] && reader.Node?.Get<Flowchart>() is { } flowchart)
        {
            flowchart.CheckLater(
                value,
                () => flowchart.Variables.ContainsKey(name) ? null : $"there is no variable '{name}'"
            );
            return new(() => Variable.As<T>(flowchart.GetVariable(name).Get()), isConstant: false);
        }
        if (text is ['/', .. var path] && (typeof(T) == typeof(Node) || typeof(T).IsAssignableTo(typeof(Behaviour))))
            return new(() => FindInScenes(path), isConstant: false);
        var constant = reader.Read<T>(value)!;
        return new(() => constant, isConstant: true);
    }

    private static T FindInScenes(string path) =>
        Scenes.FindNode(path) is { } node
        && node.Behaviours.Prepend<object>(node).OfType<T>().FirstOrDefault() is { } found
            ? found
            : throw new ContentException($"no scene has a {typeof(T).Name} at '{path}'");
}
