namespace Nerovia;

public enum DialogEntrance
{
    /// <summary>Fades in while its sheet settles.</summary>
    Fade,

    /// <summary>Fades in while its sheet springs up from nothing.</summary>
    Pop,

    /// <summary>Appears and goes at once, for a dialog that animates itself.</summary>
    None,
}

/// <summary>
/// A modal panel, made from the template of its class's name for each opening and destroyed when it closes. The
/// entrance, the sounds and the closing by "Sheet/Close" or the backdrop are here, so no override has to call its base.
/// It has the screen's HUD and, once the game has been entered, the player it is shown to, as <see cref="Hud"/> and
/// <see cref="Player"/>.
/// </summary>
public abstract class Dialog : CorvaleMonoBehavior
{
    private const float EntranceSeconds = 0.2f;
    private const float ExitSeconds = 0.12f;
    private const float SettlingScale = 0.92f;

    /// <summary>The second half of a double click lands on the backdrop, and must not close what the first half opened.</summary>
    private const float BackdropDeafSeconds = 0.4f;

    /// <summary>The classes that are being opened, each with the callbacks that wait for it.</summary>
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static Dictionary<Type, Action<Dialog>?> Opening => s_State.Value.Opening;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly Dictionary<Type, Action<Dialog>?> Opening = [];
    }

    public DialogEntrance Entrance;
    public Sound OpenSound = "event:/UI/UISound_PaperDialogShow";
    public Sound CloseSound;

    /// <summary>Whether a click beside the sheet closes the dialog. Unless given, it does when there is a close button.</summary>
    public bool? CloseOnBackdrop;

    public Action? OnDisposeCallback;

    private bool m_Hiding;
    private bool m_Disposed;
    private UserData? m_Player;

    /// <summary>The screen's HUD, whose root holds the dialogs that are opened without a parent of their own. Only a test
    /// without the boot scene opens a dialog without one.</summary>
    public HUDComponent Hud { get; private set; } = null!;

    /// <summary>The player it is shown to. A dialog before the login, as the consent, has none and must not ask.</summary>
    public UserData Player =>
        m_Player ?? throw new InvalidOperationException($"{GetType().Name} was opened before there was a player.");

    static Dialog() => Runtime.Stopped += () => Opening.Clear();

    private Node? Sheet => Node.Find("Sheet");

    public static void OpenDialog<T>(object? userData = null, Action<T>? callback = null)
        where T : Dialog => OpenDialog(null, userData, callback);

    /// <summary>
    /// Opens the dialog in the next frame: <see cref="Init"/>, the callback, then <see cref="OnOpen"/>. Asking again
    /// until then only adds a callback. Without a parent it goes to the HUD's root of dialogs.
    /// </summary>
    public static void OpenDialog<T>(Node? parent, object? userData, Action<T>? callback = null)
        where T : Dialog
    {
        if (Opening.TryAdd(typeof(T), null))
        {
            // Taken as it opens, and handed to the dialog: the record is replaced only at a login.
            var hud = Game.GetFrameworkComponent<HUDComponent>();
            var player = UserData.HasInstance ? UserData.Instance : null;
            parent ??= (hud ?? throw new InvalidOperationException("The boot scene has no HUDComponent.")).DialogRoot;
            Assets
                .InstantiateAsync("Assets/Prefabs/Dialog/" + typeof(T).Name, parent)
                .Then(node => node.Require<T>().Open(hud, player, userData))
                .Finally(_ => Opening.Remove(typeof(T)));
        }
        if (callback is not null)
            Opening[typeof(T)] += dialog => callback((T)dialog);
    }

    /// <summary>True from the request until the dialog is there, or has failed to load.</summary>
    public static bool IsOpening<T>()
        where T : Dialog => Opening.ContainsKey(typeof(T));

    /// <summary>Fades the dialog out, deaf to further clicks, and then disposes it.</summary>
    public virtual void Hide()
    {
        if (m_Hiding || m_Disposed)
            return;
        m_Hiding = true;
        OnHide();
        if (Entrance == DialogEntrance.None)
            Dispose();
        else
            PlayExit().OnComplete(Dispose);
    }

    /// <summary>Closes the dialog at once. Closing it again does nothing.</summary>
    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        Node.Destroy();
        OnDisposeCallback?.Invoke();
        OnDispose();
        CloseSound.Play();
        Release();
    }

    protected virtual void Init(object? userData) { }

    protected virtual void OnOpen() { }

    protected virtual void OnHide() { }

    protected virtual void OnDispose() { }

    private void Open(HUDComponent? hud, UserData? player, object? userData)
    {
        (Hud, m_Player) = (hud!, player);
        WireClosing();
        Init(userData);
        Opening[GetType()]?.Invoke(this);
        if (m_Disposed)
            return;
        OpenSound.Play();
        if (Entrance != DialogEntrance.None)
            PlayEntrance();
        OnOpen();
    }

    private void WireClosing()
    {
        var close = Sheet?.Find("Close")?.Get<Button>();
        close?.OnClick += Hide;
        if (!(CloseOnBackdrop ?? close is not null))
            return;
        double deafUntil = Time.RealTime + BackdropDeafSeconds;
        Node.Find("Backdrop")
            ?.Get<Button>()
            ?.OnClick += () =>
            {
                if (Time.RealTime < deafUntil)
                    return;
                if (close is null)
                    Hide();
                else if (close.IsUsable)
                    close.Click();
            };
    }

    private void PlayEntrance()
    {
        var group = Node.GetOrAdd<CanvasGroup>();
        group.Alpha = 0;
        group.TweenAlpha(1, EntranceSeconds);
        Sheet?.Scale = new Vector2(Entrance == DialogEntrance.Pop ? 0 : SettlingScale);
        Sheet?.TweenScale(1, EntranceSeconds).WithEase(Game.Resource.DialogScaleAnimationCurve);
    }

    private Tween PlayExit()
    {
        var group = Node.GetOrAdd<CanvasGroup>();
        group.Interactable = false;
        Sheet?.TweenScale(Entrance == DialogEntrance.Pop ? 0 : SettlingScale, ExitSeconds);
        return group.TweenAlpha(0, ExitSeconds);
    }
}

/// <summary>A dialog that is always opened with data of one type.</summary>
public abstract class Dialog<TData> : Dialog
{
    public TData Data { get; private set; } = default!;

    /// <summary>Fills the dialog from <see cref="Data"/>.</summary>
    protected abstract void Init();

    protected sealed override void Init(object? userData)
    {
        if (userData is TData data)
        {
            Data = data;
            Init();
            return;
        }
        // An empty dialog may have no button left to close it with.
        Log.Error($"{GetType().Name} needs a {typeof(TData).Name}, not '{userData}'.");
        Dispose();
    }
}
