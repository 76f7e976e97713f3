using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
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
    /// How far calls are followed from the assemblies' own code into the generic code that they close: far enough for a
    /// component's store behind the world's calls, or a query's iterator behind a call of the library.
    /// </summary>
    private const int MaxDepth = 5;

    /// <summary>
    /// Bounds on the closings compiled, the assemblies' own and the libraries', which keep a runaway walk finite. The game
    /// comes near them: the stores that a world makes by reflection are closed over every struct that the code closes
    /// generic code with, some five hundred, and each store brings its pools, maps and command lists with it.
    /// </summary>
    private const int MaxOwn = 40_000;
    private const int MaxForeign = 20_000;

    /// <summary>
    /// The libraries' closings that a walk of calls alone may compile, which its depth bounds already: the game's calls
    /// reach about a hundred thousand. Under the whole walk's cap, those of the types walked last were left for their
    /// first call, behind the loading screen and in play.
    /// </summary>
    private const int MaxForeignCalled = 160_000;

    private static readonly OpCode[] s_OneByte = new OpCode[0x100];
    private static readonly OpCode[] s_TwoByte = new OpCode[0x100];

    static Precompiler()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            ushort value = (ushort)code.Value;
            if (code.Size == 1)
                s_OneByte[value] = code;
            else if (value >> 8 == 0xFE)
                s_TwoByte[value & 0xFF] = code;
        }
    }

    /// <summary>
    /// Compiles every method and constructor of the assemblies that needs nothing more to be compiled, and then the
    /// generic code that they call closed over their own types, as a component's store or a query over a struct, with
    /// the whole of each generic class that they reach and what that calls in turn, and then what their code calls, with
    /// what it makes and boxes, past the caps of the first walk: each closing is compiled once per process at the first
    /// call, which would otherwise stop the frame that makes it. A generic method that no code closes waits for its first
    /// call, as does anything that cannot be compiled ahead. One compiled already costs next to nothing. The task ends
    /// with the number of methods compiled.
    /// </summary>
    public static Task<int> InBackground(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<int>();
        var thread = new Thread(() =>
        {
            int compiled = 0;
            try
            {
                // The whole classes that are made by reflection or reached only through a base come first, as the
                // stores that the first level's world makes; then what the code calls, as it will run, the iterators of
                // its queries among it, whose closings the whole walk left for their first call past its caps, behind
                // the loading screen and in play.
                Log.Guard(() => compiled = new Walk(assemblies, yields: true).Run());
                Log.Guard(() => compiled += new Walk(assemblies, whole: false, yields: true).Run());
            }
            finally
            {
                done.SetResult(compiled);
            }
        })
        {
            Name = nameof(Precompiler),
            IsBackground = true,
            // Only a hint, which Linux does not take. Starving the thread instead would be worse on a busy machine: it
            // would still be compiling in play, and a frame that needs a type it is loading would wait for it.
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        return done.Task;
    }

    private static readonly ManualResetEventSlim s_LetGo = new(initialState: true);

    /// <summary>
    /// Whether the background walk waits, between one method and the next, until it is let go: the game holds it while
    /// what runs must not share the cores or allocate beside it, as a battle in play, and lets it go at a quiet moment.
    /// </summary>
    public static bool Held
    {
        get => !s_LetGo.IsSet;
        set
        {
            if (value)
                s_LetGo.Reset();
            else
                s_LetGo.Set();
        }
    }

    /// <summary>The methods that <see cref="Calls"/> was given, with what they call compiled or being compiled.</summary>
    private static readonly ConcurrentDictionary<MethodBase, byte> s_Called = new();

    /// <summary>
    /// Compiles these closed methods, with what they call, on the calling thread: as what readying a level's stores runs
    /// for the types that it held when last played, which the background walk may not have reached. A frame that then
    /// runs that code finds it compiled, or waits only for the method being compiled. Returns the number compiled.
    /// </summary>
    public static int Calls(IEnumerable<MethodBase> methods)
    {
        // A method is walked once in a process: the next level shares most of its stores with the last, and walking them
        // again took the most of a hundred milliseconds that its curtain waited for.
        MethodBase[] roots =
        [
            .. methods.Where(method => !method.ContainsGenericParameters && s_Called.TryAdd(method, 0)),
        ];
        // The walk takes the code of the methods' assemblies, and of their types' and their own arguments', as its own.
        Assembly[] own =
        [
            .. roots
                .SelectMany(method =>
                    method
                        .DeclaringType!.GetGenericArguments()
                        .Concat(method.IsGenericMethod ? method.GetGenericArguments() : [])
                        .Append(method.DeclaringType!)
                )
                .Select(type => type.Assembly)
                .Distinct(),
        ];
        return new Walk(own, whole: false).Close(roots);
    }

    /// <param name="whole">
    /// Whether every method of a generic class that the code makes or reaches is compiled, as a store that is called only
    /// through its base needs; otherwise only the methods that the code calls, with those of a class that it makes or a
    /// struct that it boxes that a base or an interface may call, which is several times quicker.
    /// </param>
    /// <param name="yields">Whether the walk waits while <see cref="Held"/>, as only the background one does.</param>
    private sealed class Walk(Assembly[] assemblies, bool whole = true, bool yields = false)
    {
        private readonly HashSet<Assembly> m_Own = [.. assemblies];
        private readonly HashSet<MethodBase> m_Seen = [];
        private readonly HashSet<Type> m_Built = [];
        private readonly HashSet<Type> m_Made = [];
        private readonly Queue<(MethodBase Method, int Depth)> m_Closed = [];
        private readonly Queue<(MethodBase Method, int Depth)> m_Foreign = [];

        /// <summary>The generic methods of the assemblies that no code closes, and the structs that code closes others over.</summary>
        private readonly HashSet<MethodInfo> m_Unclosed = [];
        private readonly HashSet<MethodInfo> m_ClosedSomewhere = [];
        private readonly HashSet<Type> m_Arguments = [];
        private int m_Compiled;
        private int m_OwnCount;

        public int Run()
        {
            foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly).Where(type => !type.ContainsGenericParameters && !type.IsInterface))
            foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
            {
                Visit(method, 0);
                if (method is MethodInfo { IsGenericMethodDefinition: true } generic)
                    m_Unclosed.Add(generic);
            }
            Drain(m_Closed);
            if (whole)
                CloseThroughReflection();
            Drain(m_Foreign);
            return m_Compiled;
        }

        /// <summary>
        /// What is closed only through reflection, as the store that a world makes for a component type, is closed over
        /// every struct that the code closes other generic code with.
        /// </summary>
        private void CloseThroughReflection()
        {
            m_Unclosed.ExceptWith(m_ClosedSomewhere);
            foreach (var generic in m_Unclosed.Where(IsForStructs))
            foreach (var argument in m_Arguments)
                if (TryClose(generic, argument) is { } closed)
                    Queue(closed, 1);
            Drain(m_Closed);
        }

        /// <summary>Compiles the methods and what they close, instead of the assemblies' own code.</summary>
        public int Close(MethodBase[] methods)
        {
            foreach (var method in methods)
                Queue(method, 0);
            Drain(m_Foreign);
            return m_Compiled;
        }

        /// <summary>The assemblies' own generic code goes first, and then what it closes of the libraries'.</summary>
        private void Drain(Queue<(MethodBase Method, int Depth)> queue)
        {
            while (m_Closed.TryDequeue(out var next) || queue.TryDequeue(out next))
                Visit(next.Method, next.Depth);
        }

        private static bool IsForStructs(MethodInfo generic) =>
            generic.GetGenericArguments() is [var parameter]
            && parameter.GenericParameterAttributes.HasFlag(GenericParameterAttributes.NotNullableValueTypeConstraint);

        private static MethodInfo? TryClose(MethodInfo generic, Type argument)
        {
            var parameter = generic.GetGenericArguments()[0];
            if (
                parameter
                    .GetGenericParameterConstraints()
                    .Any(constraint => !constraint.ContainsGenericParameters && !constraint.IsAssignableFrom(argument))
            )
                return null;
            try
            {
                return generic.MakeGenericMethod(argument);
            }
            catch (ArgumentException)
            {
                // The struct does not meet the method's constraints.
                return null;
            }
        }

        private static Type[] TypesOf(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partial)
            {
                return [.. partial.Types.OfType<Type>()];
            }
        }

        private void Visit(MethodBase method, int depth)
        {
            if (yields)
                s_LetGo.Wait();
            if (method.IsAbstract || method.ContainsGenericParameters || BodyOf(method) is not { } body)
                return;
            if (Compile(method))
                m_Compiled++;
            if (depth < MaxDepth && body.GetILAsByteArray() is { } il)
                FollowCalls(method, il, depth + 1);
        }

        /// <summary>None for a closing that the runtime cannot make, as a block of a struct too large for it.</summary>
        private static MethodBody? BodyOf(MethodBase method)
        {
            try
            {
                return method.GetMethodBody();
            }
            catch (Exception error) when (error is TypeLoadException or BadImageFormatException or ArgumentException)
            {
                return null;
            }
        }

        /// <summary>Queues the generic code that the method closes as it calls, makes or reads it.</summary>
        private void FollowCalls(MethodBase method, byte[] il, int depth)
        {
            var module = method.Module;
            var typeArguments = method.DeclaringType is { IsGenericType: true } owner
                ? owner.GetGenericArguments()
                : null;
            var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            for (int at = 0; at < il.Length; )
            {
                var code = il[at] == 0xFE && at + 1 < il.Length ? s_TwoByte[il[++at]] : s_OneByte[il[at]];
                at++;
                int size = OperandSize(code.OperandType, il, at);
                if (size < 0)
                    return;
                // A walk of calls alone follows boxes too; the whole walk reaches the interfaces' code of what it boxes
                // otherwise, and walking every boxed struct whole would take its room under the caps from the stores.
                if (
                    code.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok
                    || !whole && code == OpCodes.Box
                )
                {
                    if (at + 4 > il.Length)
                        return;
                    Close(
                        module,
                        BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at)),
                        typeArguments,
                        methodArguments,
                        depth
                    );
                }
                at += size;
            }
        }

        private void Close(Module module, int token, Type[]? typeArguments, Type[]? methodArguments, int depth)
        {
            MemberInfo? member;
            try
            {
                member = module.ResolveMember(token, typeArguments, methodArguments);
            }
            catch (Exception error)
                when (error
                        is ArgumentException
                            or TypeLoadException
                            or BadImageFormatException
                            or MemberAccessException
                            or IOException
                )
            {
                return;
            }
            switch (member)
            {
                case MethodBase callee when IsClosing(callee):
                    Queue(callee, depth);
                    if (callee is ConstructorInfo)
                        Build(callee.DeclaringType!, depth, made: true);
                    break;
                case MethodBase callee when callee.DeclaringType is { IsConstructedGenericType: true } owner:
                    Build(owner, depth);
                    break;
                case FieldInfo { IsStatic: true, DeclaringType: { IsConstructedGenericType: true } owner }:
                    Build(owner, depth);
                    break;
                case Type { IsValueType: true, IsConstructedGenericType: true } boxed:
                    Build(boxed, depth, made: true);
                    break;
            }
        }

        /// <summary>A closed generic type that is made or reached: its virtual methods are called through its base.</summary>
        private void Build(Type type, int depth, bool made = false)
        {
            if (type.ContainsGenericParameters)
                return;
            bool first = m_Built.Add(type);
            if (first && type.TypeInitializer is { } initializer)
                Queue(initializer, depth);
            // What a walk of calls alone needs of the type is what runs as it is first reached, and, of one that is made
            // or boxed, what its base or interfaces may call, with what that calls in turn: the iterator that a query
            // makes, or the enumerator of a boxed array.
            if (!whole)
            {
                if (made && m_Made.Add(type))
                    foreach (var method in type.GetMethods(Declared).Where(method => method.IsVirtual))
                        Queue(method, depth);
                return;
            }
            if (!first)
                return;
            // A public library type's methods are called by name, where the walk finds them, but for those that a base or
            // an interface reaches, as a list's indexer read through a read-only list; the rest of a type, as a query's
            // hidden iterator or a store that a world makes, is reached only through its base.
            bool named = !m_Own.Contains(type.Assembly) && type.IsVisible;
            foreach (var method in type.GetMethods(Declared).Where(method => !named || method.IsVirtual))
                Queue(method, depth);
            if (named)
                return;
            foreach (var constructor in type.GetConstructors(Declared))
                Queue(constructor, depth);
        }

        private bool IsOwn(Type type) =>
            m_Own.Contains(type.Assembly)
            || type.HasElementType && IsOwn(type.GetElementType()!)
            || type.IsConstructedGenericType && type.GetGenericArguments().Any(IsOwn);

        private static IEnumerable<Type> ArgumentsOf(MethodBase method) =>
            (
                method.DeclaringType is { IsConstructedGenericType: true } owner ? owner.GetGenericArguments() : []
            ).Concat(method.IsGenericMethod ? method.GetGenericArguments() : []);

        private static bool IsClosing(MethodBase method) =>
            !method.ContainsGenericParameters
            && (method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true });

        private void Queue(MethodBase method, int depth)
        {
            if (method is MethodInfo { IsGenericMethod: true } generic)
                m_ClosedSomewhere.Add(generic.GetGenericMethodDefinition());
            foreach (var argument in ArgumentsOf(method))
                if (
                    argument is { IsValueType: true, IsEnum: false, IsGenericType: false }
                    && m_Own.Contains(argument.Assembly)
                )
                    m_Arguments.Add(argument);
            bool own = m_Own.Contains(method.Module.Assembly);
            // The libraries' code closed over their own types alone is mostly compiled with them, and boundless.
            if (!own && !ArgumentsOf(method).Any(IsOwn))
                return;
            var queue = own ? m_Closed : m_Foreign;
            if (
                (own ? m_OwnCount : m_Seen.Count - m_OwnCount)
                    >= (
                        own ? MaxOwn
                        : whole ? MaxForeign
                        : MaxForeignCalled
                    )
                || !m_Seen.Add(method)
            )
                return;
            // A generic class that the method is given, as a store that it makes with new(), is made and called within.
            foreach (var argument in ArgumentsOf(method))
                if (argument is { IsConstructedGenericType: true, IsClass: true } && m_Own.Contains(argument.Assembly))
                    Build(argument, depth);
            m_OwnCount += own ? 1 : 0;
            queue.Enqueue((method, depth));
        }

        private static int OperandSize(OperandType operand, byte[] il, int at) =>
            operand switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch when at + 4 <= il.Length => 4
                    + 4 * BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at)),
                OperandType.InlineSwitch => -1,
                _ => 4,
            };
    }

    private static bool Compile(MethodBase method)
    {
        try
        {
            Prepare(method);
            return true;
        }
        catch (Exception error)
            when (error
                    is ArgumentException
                        or IOException
                        or NotSupportedException
                        or TypeLoadException
                        or BadImageFormatException
                        or InvalidOperationException
                        or MemberAccessException
            )
        {
            return false;
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsGenericMethod || method.DeclaringType is { IsConstructedGenericType: true })
            RuntimeHelpers.PrepareMethod(Definition(method).MethodHandle, Instantiation(method));
        else
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>The method as declared, before any of its own or its type's parameters is given.</summary>
    private static MethodBase Definition(MethodBase method) => method.Module.ResolveMethod(method.MetadataToken)!;

    /// <summary>The type's arguments and then the method's, as the runtime takes them.</summary>
    private static RuntimeTypeHandle[] Instantiation(MethodBase method)
    {
        var typeArguments = method.DeclaringType is { IsConstructedGenericType: true } owner
            ? owner.GetGenericArguments()
            : [];
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
        return [.. typeArguments.Concat(methodArguments).Select(type => type.TypeHandle)];
    }
}
