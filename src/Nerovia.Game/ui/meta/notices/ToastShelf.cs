namespace Nerovia;

/// <summary>
/// The toasts of one template for the <see cref="TopTip"/> queue. Each is handed out at the start of the next frame, in
/// the order asked, as a toast made anew from its template would be; one that has gone back is kept hidden and shown
/// again, and the first is made ahead while the HUD is made behind the loading screen. A toast made in mid-battle, at
/// each achievement, made its nodes, texts and load anew every time.
/// </summary>
/// <param name="shelves">A hidden node, under which each kind keeps its toasts under a node of its own.</param>
internal sealed class ToastShelf<T>(TopTip queue, string address, Node shelves)
{
    private readonly Node m_Place = new(address, shelves);

    private readonly Stack<CompletionToast<T>> m_Kept = new(2);

    /// <summary>The loads whose toasts have been handed out, to be asked again.</summary>
    private readonly Stack<Load> m_Ended = [];

    /// <summary>Makes a toast ahead, hidden.</summary>
    public void Ready()
    {
        if (m_Kept.Count == 0)
            m_Kept.Push(Make(m_Place));
    }

    /// <summary>A toast of the value, queued at the start of the next frame.</summary>
    public void Show(T value) => (m_Ended.TryPop(out var ended) ? ended : new Load(this)).Ask(value);

    /// <summary>Hides a toast that has gone back, to show it again; one whose HUD has gone goes with it.</summary>
    internal void Keep(CompletionToast<T> toast)
    {
        if (m_Place.IsDestroyed)
        {
            toast.Shelf = null;
            toast.Dispose();
            return;
        }
        toast.Node.SetParent(m_Place);
        m_Kept.Push(toast);
    }

    /// <summary>A kept toast, last among the queue's, or a new one there; none once the queue has gone.</summary>
    private CompletionToast<T>? Take()
    {
        if (queue.Node.IsDestroyed)
            return null;
        while (m_Kept.TryPop(out var kept))
        {
            if (!kept.Exists())
                continue;
            kept.Node.SetParent(queue.Node);
            return kept;
        }
        return Make(queue.Node);
    }

    private void Queue(CompletionToast<T> toast) => queue.AddUIObjectBase(toast);

    private CompletionToast<T> Make(Node parent)
    {
        var toast = Assets.Instantiate(address, parent).Require<CompletionToast<T>>();
        toast.ReadyOn(this);
        return toast;
    }

    /// <summary>One request for a toast, and the value that it shows, asked again once it has handed its toast out.</summary>
    private sealed class Load(ToastShelf<T> owner)
    {
        private AssetHandle<CompletionToast<T>>? m_Handle;
        private Action<CompletionToast<T>?>? m_Loaded;
        private T m_Value = default!;

        public void Ask(T value)
        {
            m_Value = value;
            m_Handle = m_Handle?.Renew() ?? new(owner.Take);
            m_Handle.Finally(m_Loaded ??= Loaded);
        }

        private void Loaded(CompletionToast<T>? toast)
        {
            try
            {
                if (toast is null)
                    return;
                toast.Init(m_Value);
                owner.Queue(toast);
            }
            finally
            {
                m_Value = default!;
                // Nothing runs after this in the handle's callbacks, so it may be asked again from now on.
                owner.m_Ended.Push(this);
            }
        }
    }
}
