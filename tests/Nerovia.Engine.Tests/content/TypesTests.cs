using System.Reflection;

namespace Nerovia.Engine.Tests;

/// <summary>The classes found by name and by base class are those that reflection lists, however they are nested.</summary>
public class TypesTests
{
    [Fact]
    public void EveryConcreteTypeOfTheProgramIsFoundByBaseClassAndByName()
    {
        Type[] listed =
        [
            .. Directory
                .EnumerateFiles(AppContext.BaseDirectory, "Nerovia*.dll")
                .SelectMany(file => Assembly.LoadFrom(file).GetTypes())
                .Where(type => !type.IsAbstract && !type.ContainsGenericParameters && !type.Name.StartsWith('<'))
                .OrderBy(type => type.FullName, StringComparer.Ordinal),
        ];

        Assert.Equal(listed, Types.DerivedFrom<object>());
        Assert.Same(typeof(Shelf.Drawer.Knob), Types.Find(nameof(Shelf.Drawer.Knob), typeof(object)));
        Assert.Same(typeof(NapChore), Types.Find(nameof(NapChore), typeof(Chore)));
        Assert.Null(Types.Find(nameof(NapChore), typeof(Asset)));
        Assert.Null(Types.Find(nameof(Chore), typeof(Chore)));
    }

    private static class Shelf
    {
        public sealed class Drawer
        {
            public sealed class Knob;
        }
    }
}
