namespace Nerovia;

/// <summary>
/// A full screen that slides up over the HUD. It is made from the template of its class's name when first opened and
/// kept for later openings. A child "Close" hides it. It has the HUD that holds it and the player it is shown to, as
/// <see cref="Hud"/> and <see cref="Player"/>, and hands them on to the views it makes.
/// </summary>
public abstract class Windows : CorvaleMonoBehavior
{
    private const float SlideSeconds = 0.2f;
    private const float HiddenY = -1500;

    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static OrderedDictionary<Type, Windows> LoadedWindows => s_State.Value.LoadedWindows;
    private static Dictionary<Type, Action<Windows>?> LoadingWindows => s_State.Value.LoadingWindows;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly OrderedDictionary<Type, Windows> LoadedWindows = [];
        public readonly Dictionary<Type, Action<Windows>?> LoadingWindows = [];

        /// <summary>A copy of the loaded windows to walk, as hiding or disposing one may change them; null while in use.</summary>
        public List<Windows>? Copy = [];
    }

    /// <summary>The colour of the backdrop behind the window.</summary>
    public Color BackgroundColor = Palette.Ink.WithAlpha(0.8f);

    /// <summary>Whether it is disposed once it has slid out, so that every opening builds it anew.</summary>
    public bool DisposeWhenHidden;

    static Windows()
    {
        Runtime.Stopped += () => LoadedWindows.Clear();
        Runtime.Stopped += () => LoadingWindows.Clear();
    }

    public bool IsInit { get; private set; }

    /// <summary>The HUD that holds the window, shown or put away, from its loading on.</summary>
    public Main Hud { get; private set; } = null!;

    /// <summary>The player whose game the window shows, handed over before each <see cref="OnInit"/> and <see cref="OnShow"/>.</summary>
    public UserData Player { get; private set; } = null!;

    /// <summary>Shows the window, at once if it is loaded and else in the next frame, and then calls back.</summary>
    public static void OpenWindowsAsync<T>(Action<T>? callback = null, object? userData = null)
        where T : Windows
    {
        if (Find<T>() is { } window)
        {
            window.Show(userData);
            callback?.Invoke(window);
            return;
        }
        if (LoadingWindows.TryAdd(typeof(T), null))
        {
            var hud = Game.MainHUD;
            Assets
                .InstantiateAsync("Windows/" + typeof(T).Name, hud.StandbyRoot)
                .Then(node => node.Require<T>().OnLoaded(hud, userData))
                .Finally(_ => LoadingWindows.Remove(typeof(T)));
        }
        if (callback is not null)
            LoadingWindows[typeof(T)] += loaded => callback((T)loaded);
    }

    /// <summary>The loaded window of a class, shown or not.</summary>
    public static T? Find<T>()
        where T : Windows => LoadedWindows.GetValueOrDefault(typeof(T)) is T window && window.Exists() ? window : null;

    public static void CloseWindows<T>()
        where T : Windows => Find<T>()?.Hide();

    /// <summary>Closes the window if it is shown; one put away already is left as it is.</summary>
    public static void CloseIfShown<T>()
        where T : Windows
    {
        if (IsActive<T>())
            CloseWindows<T>();
    }

    /// <summary>True from the start of the slide in to the end of the slide out.</summary>
    public static bool IsActive<T>()
        where T : Windows => Find<T>()?.Node.Active == true;

    public static void HideAll()
    {
        var copy = CopyLoaded();
        foreach (var window in copy)
            if (window.Exists() && window.Node.Active)
                window.Hide();
        GiveBack(copy);
    }

    /// <summary>Closes every window at once and forgets where the player was in it.</summary>
    public static void DisposeAll()
    {
        HideAll();
        var copy = CopyLoaded();
        copy.RemoveAll(window => !window.Exists());
        foreach (var window in copy)
            window.Dispose();
        GiveBack(copy);
    }

    /// <summary>The loaded windows, in a copy kept for the next: each step of a lesson in mid-battle closes them all.</summary>
    private static List<Windows> CopyLoaded()
    {
        var state = s_State.Value;
        var copy = state.Copy ?? [];
        state.Copy = null;
        copy.AddRange(LoadedWindows.Values);
        return copy;
    }

    private static void GiveBack(List<Windows> copy)
    {
        copy.Clear();
        s_State.Value.Copy = copy;
    }

    public void Show(object? userData = null)
    {
        // The record is replaced only at a login, which builds a new HUD; a window is handed the live one each time.
        Player = UserData.Instance;
        if (!IsInit)
            OnInit();
        IsInit = true;
        var root = Hud.WindowsRoot;
        root.Active = true;
        root.Require<Image>().TweenColor(BackgroundColor, SlideSeconds);
        Node.SetParent(root);
        Node.KillTweens();
        Node.Rect.AnchoredPosition = new Vector2(0, HiddenY);
        Node.Active = true;
        Node.Rect.TweenAnchoredY(0, SlideSeconds);
        OnShow(userData);
    }

    public void Hide(object? userData = null)
    {
        Node.KillTweens();
        m_SlideOut!.Rerun();
        OnHide(userData);
    }

    /// <summary>
    /// The slide out, made as the window loads and run again at each hiding: a window opened and closed in mid-battle,
    /// as the upgrades, then makes nothing as it goes.
    /// </summary>
    private Tween? m_SlideOut;

    /// <summary>Destroys the window; the next opening loads a fresh one.</summary>
    public virtual void Dispose()
    {
        if (LoadedWindows.GetValueOrDefault(GetType()) == this)
            LoadedWindows.Remove(GetType());
        Release();
        Node.Destroy();
    }

    /// <summary>Runs once, before the first <see cref="OnShow"/>.</summary>
    protected virtual void OnInit() { }

    /// <summary>Runs as the slide in begins.</summary>
    protected virtual void OnShow(object? userData) { }

    /// <summary>Runs as the slide out begins.</summary>
    protected virtual void OnHide(object? userData) { }

    private void OnLoaded(Main hud, object? userData)
    {
        Hud = hud;
        m_SlideOut = Node.Rect.TweenAnchoredY(HiddenY, SlideSeconds).OnComplete(PutAway).Stopped();
        LoadedWindows[GetType()] = this;
        Node.Find("Close")?.Get<Button>()?.OnClick += () => Hide();
        Show(userData);
        LoadingWindows[GetType()]?.Invoke(this);
    }

    private void PutAway()
    {
        Node.Active = false;
        Node.SetParent(Hud.StandbyRoot);
        if (DisposeWhenHidden)
            Dispose();
    }
}
