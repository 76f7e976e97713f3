using System.Reflection;
using System.Runtime.CompilerServices;

namespace Nerovia.Engine;

/// <summary>
/// Compiles code before it first runs, on a thread of its own behind everything else, so that what the game does for the
/// first time, as a level's load and its first fight, does not stop a frame while the runtime compiles it.
/// </summary>
public static class Precompiler
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly
        | BindingFlags.Instance
        | BindingFlags.Static
        | BindingFlags.Public
        | BindingFlags.NonPublic;

    /// <summary>
    /// Compiles every method and constructor of the assemblies that needs nothing more to be compiled: those that are
    /// generic wait for their first call, as does anything that cannot be compiled ahead. One compiled already costs
    /// next to nothing. The task ends with the number of methods compiled.
    /// </summary>
    public static Task<int> InBackground(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<int>();
        var thread = new Thread(() =>
        {
            int compiled = 0;
            try
            {
                Log.Guard(() => compiled = assemblies.Sum(Compile));
            }
            finally
            {
                done.SetResult(compiled);
            }
        })
        {
            Name = nameof(Precompiler),
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        return done.Task;
    }

    private static int Compile(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException partial)
        {
            types = [.. partial.Types.OfType<Type>()];
        }
        int compiled = 0;
        foreach (var type in types.Where(type => !type.ContainsGenericParameters && !type.IsInterface))
        foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
            if (Compile(method))
                compiled++;
        return compiled;
    }

    private static bool Compile(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception error) when (error is ArgumentException or NotSupportedException or TypeLoadException)
        {
            return false;
        }
    }
}
