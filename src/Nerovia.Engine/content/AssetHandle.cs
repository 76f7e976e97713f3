using System.Runtime.CompilerServices;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>A request for content that completes at the start of a later frame.</summary>
public abstract class AssetHandle : IPending
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static Queue<AssetHandle> Pending => s_State.Value.Pending;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly Queue<AssetHandle> Pending = [];
        public long Requested;
    }

    private long m_Serial;

    private protected AssetHandle() => Request();

    /// <summary>Joins the requests that complete at the start of the next frame, after those made before.</summary>
    private protected void Request()
    {
        Pending.Enqueue(this);
        m_Serial = ++s_State.Value.Requested;
    }

    /// <summary>
    /// Still loading, with no request made after it: what is asked for now would complete at the same point of the next
    /// frame as a request of its own, so it may wait on this one instead.
    /// </summary>
    public bool IsNewest => !IsDone && IsValid && m_Serial == s_State.Value.Requested;

    public bool IsDone { get; private protected set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private protected set; } = true;

    /// <summary>Why the load failed, which has also been logged; null otherwise.</summary>
    public string? Error { get; private protected set; }

    /// <summary>Gives up what was made. A request released while loading makes nothing and calls nobody back.</summary>
    public abstract void Release();

    internal static void CompleteDue()
    {
        for (int due = Pending.Count; due > 0; due--)
            Pending.Dequeue().Complete();
    }

    internal static void DropPending() => Pending.Clear();

    private protected abstract void Complete();
}

/// <inheritdoc />
public sealed class AssetHandle<T>(Func<T?> load, Action<T>? release = null) : AssetHandle
    where T : class
{
    private readonly List<Action<T?>> m_Callbacks = [];
    private bool m_CallingBack;

    /// <summary>What was loaded; null while loading and after a failure.</summary>
    public T? Result { get; private set; }

    /// <summary>Calls back when the request ends, with null after a failure.</summary>
    public AssetHandle<T> Finally(Action<T?> callback)
    {
        if (IsDone)
            NotifyLater(callback);
        else
            m_Callbacks.Add(callback);
        return this;
    }

    /// <summary>
    /// A method of its own because the lambda's captured state would otherwise be made on every call of
    /// <see cref="Finally"/>, even when the callback only joins the list, as it does for a request asked again and again.
    /// </summary>
    private void NotifyLater(Action<T?> callback) => MainThread.Post(() => Notify(callback));

    /// <summary>Calls back only when the request succeeds.</summary>
    public AssetHandle<T> Then(Action<T> callback) =>
        Finally(result =>
        {
            if (result is not null)
                callback(result);
        });

    /// <summary>
    /// Asks again, once the request has ended: it loads anew and calls back at the start of a later frame, as a new
    /// request would, those that are given to it from now on. What it made before is given up first. For what is asked
    /// for again and again, as a horde's pick-ups ask for their counter, it makes nothing.
    /// </summary>
    public AssetHandle<T> Renew()
    {
        if (!IsDone || !IsValid || m_CallingBack)
            throw new InvalidOperationException(
                "Only a request that has ended, is kept and is not calling back asks again."
            );
        if (Result is not null)
            release?.Invoke(Result);
        (Result, Error, IsDone) = (null, null, false);
        Request();
        return this;
    }

    public TaskAwaiter<T?> GetAwaiter()
    {
        var done = new TaskCompletionSource<T?>();
        Finally(done.SetResult);
        return done.Task.GetAwaiter();
    }

    public override void Release()
    {
        if (!IsValid)
            return;
        (IsValid, IsDone) = (false, true);
        if (Result is not null)
            release?.Invoke(Result);
    }

    private protected override void Complete()
    {
        if (!IsValid)
            return;
        try
        {
            Result = load();
        }
        catch (Exception error)
        {
            Error = error.Message;
            Log.Exception(error);
        }
        IsDone = true;
        // The load runs creation steps, and one of those may have released this very handle.
        if (!IsValid && Result is not null)
            release?.Invoke(Result);
        m_CallingBack = true;
        try
        {
            foreach (var callback in m_Callbacks)
                Notify(callback);
        }
        finally
        {
            m_CallingBack = false;
            m_Callbacks.Clear();
        }
    }

    private void Notify(Action<T?> callback)
    {
        if (!IsValid)
            return;
        try
        {
            callback(Result);
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }
}
