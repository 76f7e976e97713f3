using System.Runtime.CompilerServices;

namespace Nerovia.Ecs;

/// <summary>
/// A static that each runtime in the process has its own of, as a thread static is each thread's own. The game runs one
/// runtime, whose value is a plain field made with the type, as a static's would be. A runtime entered apart, as each
/// test enters its own, keeps its values for the flow of control that entered it: that thread, and the tasks, threads and
/// job batches that it starts. So runtimes on different threads never see one another's state.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly int m_Slot = RuntimeScope.NewSlot();
    private readonly Func<T> m_Initial;
    private T m_Shared;

    /// <param name="initial">Makes the first value of each runtime.</param>
    public RuntimeLocal(Func<T> initial)
    {
        m_Initial = initial;
        m_Shared = initial();
    }

    /// <summary>The value of the calling runtime.</summary>
    public ref T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (RuntimeScope.AnyApart && RuntimeScope.Apart is { } apart)
                return ref apart.Get(m_Slot, m_Initial);
            return ref m_Shared;
        }
    }
}

/// <summary>
/// The values of the <see cref="RuntimeLocal{T}"/>s for a runtime entered apart. Outside any, code sees the process's
/// own runtime, which is all that the game has.
/// </summary>
public sealed class RuntimeScope : IDisposable
{
    private static readonly AsyncLocal<RuntimeScope?> s_Apart = new();
    private static int s_Slots;

    private readonly Lock m_Gate = new();
    private readonly RuntimeScope? m_Outer;
    private object?[] m_Values = new object?[Volatile.Read(ref s_Slots)];

    private RuntimeScope(RuntimeScope? outer) => m_Outer = outer;

    /// <summary>Set once a runtime has been entered apart; until then, reading a value costs no more than a static's.</summary>
    internal static bool AnyApart { get; private set; }

    internal static RuntimeScope? Apart => s_Apart.Value;

    /// <summary>
    /// Gives the calling flow of control a runtime of its own, whose values all start as new, until the scope is
    /// disposed.
    /// </summary>
    public static RuntimeScope EnterApart()
    {
        AnyApart = true;
        var scope = new RuntimeScope(s_Apart.Value);
        s_Apart.Value = scope;
        return scope;
    }

    public void Dispose()
    {
        if (s_Apart.Value == this)
            s_Apart.Value = m_Outer;
    }

    /// <summary>The runtime of the calling flow, for work that another thread does for it.</summary>
    internal static RuntimeScope? Current => AnyApart ? s_Apart.Value : null;

    /// <summary>Lets this thread, a worker that serves every runtime, do the work of that one.</summary>
    internal static void Follow(RuntimeScope? scope)
    {
        if (AnyApart && s_Apart.Value != scope)
            s_Apart.Value = scope;
    }

    internal static int NewSlot() => Interlocked.Increment(ref s_Slots) - 1;

    internal ref T Get<T>(int slot, Func<T> initial)
    {
        var values = Volatile.Read(ref m_Values);
        if (slot < values.Length && values[slot] is Box<T> box)
            return ref box.Value;
        return ref Make(slot, initial);
    }

    private ref T Make<T>(int slot, Func<T> initial)
    {
        // The first value may read other runtime locals, so it is made outside the lock.
        var made = new Box<T>(initial());
        lock (m_Gate)
        {
            var values = m_Values;
            if (slot >= values.Length)
            {
                Array.Resize(ref values, Math.Max(slot + 1, Volatile.Read(ref s_Slots)));
                Volatile.Write(ref m_Values, values);
            }
            if (values[slot] is not Box<T> box)
                values[slot] = box = made;
            return ref box.Value;
        }
    }

    private sealed class Box<T>(T value)
    {
        public T Value = value;
    }
}
