using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Nerovia.Tools.Tests;

/// <summary>
/// The tool's state belongs to the runtime that it drives, so that tests can drive games side by side: a static of the
/// tool may hold a constant, a table or a <see cref="RuntimeLocal{T}"/>, but neither a value that can be set, nor a
/// collection that grows, nor an object of the tool's own with fields that change.
/// </summary>
public sealed class StaticStateTests
{
    [Fact]
    public void TheToolKeepsItsStateInTheRuntime()
    {
        var found = typeof(Drive)
            .Assembly.GetTypes()
            .Where(type => !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.Name.StartsWith('<'))
            .SelectMany(type =>
                type.GetFields(
                    BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly
                )
            )
            .Where(IsState)
            .Select(field => $"{field.DeclaringType!.Name}.{field.Name}")
            .Order()
            .ToArray();
        Assert.True(found.Length == 0, "Make these RuntimeLocal:\n" + string.Join("\n", found));
    }

    private static bool IsState(FieldInfo field) =>
        !field.IsLiteral
        && !IsRuntimeLocal(field.FieldType)
        && (!field.IsInitOnly || IsGrowing(field.FieldType) || HasSettableFields(field.FieldType));

    private static bool IsGrowing(Type type) => !type.IsArray && typeof(ICollection).IsAssignableFrom(type);

    private static bool HasSettableFields(Type type) =>
        type.IsClass
        && type.Assembly == typeof(Drive).Assembly
        && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(field => !field.IsInitOnly || IsGrowing(field.FieldType));

    private static bool IsRuntimeLocal(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(RuntimeLocal<>);
}
