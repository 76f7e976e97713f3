/*
 * Lets level content test and change numbers. Condition parses a comparison from text and applies
 * it to a value; KeyCondition ties one to a named value and its label. ControlGoalValue writes to
 * the same kind of named value, in the dictionary that Game.Goal holds for the level.
 */
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// The order must match s_Symbols, because Read casts a symbol's index there to this enum: "&gt;="
/// is at index 4, GreaterOrEqual.
/// </summary>
public enum Expression
{
    Greater,
    Equal,
    Less,
    NotEqual,
    GreaterOrEqual,
    LessOrEqual,
}

public enum Operator
{
    Equality,
    Addition,
    Subtraction,
    Multiply,
    Division,
}

/// <summary>A comparison with a number, written as "&lt; 0.5" or "&gt;= 3".</summary>
public readonly record struct Condition(Expression Expression, float Value) : IContentReadable<Condition>
{
    private static readonly ImmutableArray<string> s_Symbols = [">", "=", "<", "!=", ">=", "<="];

    public static Condition Read(ContentValue value, ContentReader reader)
    {
        // Exactly one space is allowed: ">=3" gives one part and a doubled space gives three, and
        // both are reported as faults. The default returned then would read as "> 0".
        if (
            reader.ReadText(value)?.Split(' ') is [var symbol, var number]
            && s_Symbols.Contains(symbol)
            && float.TryParse(number, out float limit)
        )
            return new Condition((Expression)s_Symbols.IndexOf(symbol), limit);
        reader.Fault(value, $"expected one of {string.Join(' ', s_Symbols)}, a space and a number, all in quotes");
        return default;
    }

    public bool IsTrue(float result) =>
        Expression switch
        {
            Expression.Greater => result > Value,
            Expression.Equal => result == Value,
            Expression.Less => result < Value,
            Expression.NotEqual => result != Value,
            Expression.GreaterOrEqual => result >= Value,
            Expression.LessOrEqual => result <= Value,
            _ => throw new ArgumentOutOfRangeException(nameof(Expression)),
        };
}

/// <summary>A condition on one of the level's named values, which the mission list shows as label, value and symbol.</summary>
public sealed class KeyCondition
{
    public LocalText Label;
    public string Symbol = "";
    public required string Key;
    public required Condition Condition;
}

/// <summary>Changes one of the level's named values.</summary>
public sealed class ControlGoalValue
{
    public required string Key;
    public Operator Operator;
    public float NewValue;

    public void Calculation()
    {
        // A key that is not there yet counts as 0 and is created by the write. Equality assigns
        // and drops the fraction, so 2.9 stores 2; the other operators keep theirs. Division by 0
        // does not throw but stores an infinity or NaN.
        var values = Game.Goal.CustomGoalValues;
        float old = values.GetValueOrDefault(Key);
        values[Key] = Operator switch
        {
            Operator.Equality => MathF.Truncate(NewValue),
            Operator.Addition => old + NewValue,
            Operator.Subtraction => old - NewValue,
            Operator.Multiply => old * NewValue,
            Operator.Division => old / NewValue,
            _ => throw new ArgumentOutOfRangeException(nameof(Operator)),
        };
    }
}
