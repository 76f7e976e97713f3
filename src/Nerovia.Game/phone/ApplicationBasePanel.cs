namespace Nerovia;

/// <summary>
/// The screen of a phone app. The phone makes it from its template at each launch, calls <see cref="Init"/> and then
/// <see cref="Show"/>, and releases it on Home or when the phone goes away; what it must keep it writes to its record.
/// It has the phone that launched it and its player, as <see cref="Phone"/> and <see cref="Player"/>.
/// </summary>
public abstract class ApplicationBasePanel : CorvaleMonoBehavior
{
    private const string AvatarPath = "TopNavigationBar/ApplicationAvatar";

    /// <summary>The panel class of that name; null for none.</summary>
    public static Type? Find(string? name) =>
        name is null ? null
        : Types.Find(name, typeof(ApplicationBasePanel)) is { IsAbstract: false } type ? type
        : null;

    /// <summary>Gives back what the panel holds; the phone destroys its object.</summary>
    public virtual void Dispose()
    {
        OnDispose();
        Release();
    }

    /// <summary>Shows the player's face in the top bar. Subclasses call this first.</summary>
    public virtual void Init() => Node.Find(AvatarPath)?.Get<Avatar>()?.Init(Player.AvatarData);

    /// <summary>Refreshes the views from the record.</summary>
    public virtual void Show() { }

    public virtual void OnDispose() { }

    /// <summary>The phone that launched the panel, under whose <see cref="SmartPhoneWindow.LauncherRoot"/> the app's dialogs go.</summary>
    public SmartPhoneWindow Phone { get; private set; } = null!;

    /// <summary>The player whose phone launched the panel.</summary>
    public UserData Player { get; private set; } = null!;

    /// <summary>Hands the panel its phone and player; the phone does so before <see cref="Init"/>.</summary>
    internal void Launch(SmartPhoneWindow phone, UserData player) => (Phone, Player) = (phone, player);
}

/// <summary>The screen of an app whose record is a <typeparamref name="T"/>.</summary>
public abstract class ApplicationPanel<T> : ApplicationBasePanel
    where T : class, IApplicationData, new()
{
    public virtual T Data => Player.UserWorld.Application<T>();
}
