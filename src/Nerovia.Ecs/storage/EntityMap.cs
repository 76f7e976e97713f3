/*
 * Rewrites entity handles inside values through IL built once per type. Remap uses the static
 * cache of T, whose first use finds the handle fields by reflection and compiles one RemapHandle
 * call for each. Pairs is read at each call, so it must be filled beforehand.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Nerovia.Ecs;

/// <summary>Which copy stands for which original while a template is instantiated.</summary>
internal sealed class EntityMap
{
    public readonly List<(Entity Original, Entity Copy)> Pairs = [];

    private delegate void Remapper<T>(EntityMap map, ref T value);

    /// <summary>Points every entity field of the value, at any depth, at the copy of what it pointed at.</summary>
    public void Remap<T>(ref T value) => Cache<T>.Remapper?.Invoke(this, ref value);

    /// <summary>
    /// A handle without a pair keeps its value. Compile looks this method up by name among public
    /// ones, so it must stay public.
    /// </summary>
    public void RemapHandle(ref Entity handle)
    {
        foreach (var (original, copy) in Pairs)
        {
            if (original != handle)
                continue;
            handle = copy;
            return;
        }
    }

    /// <summary>
    /// A struct with Entity A and a struct B holding Entity C yields [A] and [B, C]; Entity itself
    /// yields one empty path.
    /// </summary>
    private static IEnumerable<FieldInfo[]> PathsToHandles(Type type)
    {
        if (type == typeof(Entity))
            return
            [
                [],
            ];
        // References are not followed: handles inside arrays or classes stay unchanged.
        if (!type.IsValueType || type.IsPrimitive)
            return [];
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .SelectMany(field => PathsToHandles(field.FieldType).Select(rest => (FieldInfo[])[field, .. rest]));
    }

    private static class Cache<T>
    {
        public static readonly Remapper<T>? Remapper = Compile();

        private static Remapper<T>? Compile()
        {
            var paths = PathsToHandles(typeof(T)).ToList();
            if (paths.Count == 0)
                return null;
            // The last argument skips visibility checks, so private fields can be reached.
            var method = new DynamicMethod("Remap", null, [typeof(EntityMap), typeof(T).MakeByRefType()], true);
            var il = method.GetILGenerator();
            foreach (var path in paths)
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldarg_1);
                foreach (var field in path)
                    il.Emit(OpCodes.Ldflda, field);
                il.Emit(OpCodes.Call, typeof(EntityMap).GetMethod(nameof(RemapHandle))!);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Remapper<T>>();
        }
    }
}
