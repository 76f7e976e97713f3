using System.Reflection;
using System.Reflection.Emit;

namespace Nerovia.Engine.Tests;

/// <summary>The members that content sets are shared by every thread that loads it.</summary>
public class MemberTests
{
    /// <summary>
    /// Threads that bind an animation's field for the first time at once each get a setter that works: a setter made
    /// half by one of them and half by another was a program that the runtime refused, for good.
    /// </summary>
    [Fact]
    public void AFieldsSetterAskedForOnManyThreadsAtOnceSetsIt()
    {
        const int Fields = 200;
        const int Threads = 8;
        var module = AssemblyBuilder
            .DefineDynamicAssembly(new AssemblyName("Fields"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("Fields");
        var builder = module.DefineType("Crate", TypeAttributes.Public | TypeAttributes.Sealed);
        for (int i = 0; i < Fields; i++)
            builder.DefineField($"Slot{i}", typeof(int), FieldAttributes.Public);
        var type = builder.CreateType();
        var members = ContentMember.Of(type);

        for (int i = 0; i < Fields; i++)
        {
            var member = members[$"Slot{i}"];
            var crates = Enumerable.Range(0, Threads).Select(_ => Activator.CreateInstance(type)!).ToArray();
            using var start = new Barrier(Threads);
            var failures = Together.Run(
                Threads,
                t =>
                {
                    start.SignalAndWait();
                    member.SetterOn<int>(crates[t])(t + 1);
                }
            );
            Assert.All(failures, Assert.Null);
            Assert.Equal(Enumerable.Range(1, Threads).Cast<object?>(), crates.Select(member.Get));
        }
    }
}
