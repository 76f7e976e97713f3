/*
 * Compares the engine's lookup of types with a list made by reflection over the Nerovia assemblies
 * beside the test. The classes nested in Shelf are there to be found, and the kinds of Chore are
 * spelled out in full.
 */
using System.Reflection;

namespace Nerovia.Engine.Tests;

/// <summary>The classes found by name and by base class are those that reflection lists, however they are nested.</summary>
public class TypesTests
{
    [Fact]
    public void EveryConcreteTypeOfTheProgramIsFoundByBaseClassAndByName()
    {
        // Static classes are abstract to reflection, so Shelf itself is left out while the
        // concrete classes inside it are listed.
        Type[] listed =
        [
            .. Directory
                .EnumerateFiles(AppContext.BaseDirectory, "Nerovia*.dll")
                .SelectMany(file => Assembly.LoadFrom(file).GetTypes())
                .Where(type => !type.IsAbstract && !type.ContainsGenericParameters && !type.Name.StartsWith('<'))
                .OrderBy(type => type.FullName, StringComparer.Ordinal)
                .ThenBy(type => type.Assembly.FullName, StringComparer.Ordinal),
        ];

        // Ordered by name. Classes of one name in two assemblies, as the compiler's own details, come in either order.
        Type[] found = [.. Types.DerivedFrom<object>()];
        Assert.All(
            found.Zip(found.Skip(1)),
            pair => Assert.True(string.CompareOrdinal(pair.First.FullName, pair.Second.FullName) <= 0)
        );
        Assert.Equal(
            listed,
            found
                .OrderBy(type => type.FullName, StringComparer.Ordinal)
                .ThenBy(type => type.Assembly.FullName, StringComparer.Ordinal)
        );
        Assert.Equal(listed.Where(typeof(Asset).IsAssignableFrom), Types.DerivedFrom<Asset>());
        Assert.Equal(listed.Where(typeof(Behaviour).IsAssignableFrom), Types.DerivedFrom<Behaviour>());
        // BookShelf reaches Chore through the generic Of<int>. It comes last because its full name
        // begins with that of TypesTests, which sorts after SweepChore.
        Assert.Equal([typeof(NapChore), typeof(SweepChore), typeof(Shelf.BookShelf)], Types.DerivedFrom<Chore>());
        Assert.Same(typeof(Shelf.Drawer.Knob), Types.Find(nameof(Shelf.Drawer.Knob), typeof(object)));
        Assert.Same(typeof(NapChore), Types.Find(nameof(NapChore), typeof(Chore)));
        Assert.Null(Types.Find(nameof(NapChore), typeof(Asset)));
        // Chore is abstract, so it is not found even by its own name and base.
        Assert.Null(Types.Find(nameof(Chore), typeof(Chore)));
    }

    private static class Shelf
    {
        public abstract class Of<T> : Chore;

        public sealed class BookShelf : Of<int>;

        public sealed class Drawer
        {
            public sealed class Knob;
        }
    }
}
