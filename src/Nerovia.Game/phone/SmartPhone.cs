using System.Collections;

namespace Nerovia;

/// <summary>
/// The phone as the game holds it: the records of its apps, its window while it is up, and its opening by itself when the
/// game is entered. The central control holds it; others reach it as <c>Game.CenterControl.Phone</c>, and the phone's
/// window takes it once as it first shows.
/// </summary>
public sealed class SmartPhone : Behaviour
{
    /// <summary>The record behind each phone app that keeps one.</summary>
    public Dictionary<ApplicationConfig, IApplicationData> ApplicationDataDic { get; } = [];

    /// <summary>The open phone, from its first showing until it has gone.</summary>
    public SmartPhoneWindow? SmartPhoneWindow { get; set; }

    /// <summary>
    /// Offers the reservation gift, and once the network time is known, outside a level, opens the phone on the first
    /// app's <see cref="EntryPage"/> that wants it.
    /// </summary>
    public void HandleAttendance(UserData player)
    {
        AppointmentAward.GetAppointmentAward(player);
        if (m_Entry is not { IsDone: false })
            m_Entry = StartRoutine(OpenAtEntry());
    }

    public void LoadSmartPhoneApplicationData(UserData userData)
    {
        ApplicationDataDic.Clear();
        foreach (var app in Databases.Get<SmartPhoneDatabase>().ApplicationConfigs)
            if (userData.UserWorld.GetApplicationData(app.PanelType) is { } record)
                ApplicationDataDic[app] = record;
    }

    /// <summary>The routine that waits to open the phone; a second entry meanwhile starts no other.</summary>
    private Routine? m_Entry;

    private static bool IsAtTheBase =>
        Game.Scene.CurrentScene == SceneComponent.MotherBase && !Scenes.AnyActive<LevelScene>();

    /// <summary>
    /// Nothing loads, and no story, lesson, chapter banner or list of a level's events is still to come. Nothing has the
    /// stage either, as a call has from its ringing to its last line, and the player is not using the phone already.
    /// </summary>
    private static bool IsQuiet() =>
        !Game.HUD.Loading.IsInLoading
        && MotherBaseBuilding.CanClick
        && !Windows.IsActive<SmartPhoneWindow>()
        && !Utility.Coroutine.IsRunning(Event.LevelEvents)
        && !Scenes.AnyActive<Flowchart>()
        && !Scenes.AnyActive<MaskWindow>()
        && !Scenes.AnyActive<ChapterTitle>();

    private static IEnumerator OpenAtEntry()
    {
        yield return Wait.Until(() => ServerComponent.HasSynchronizeWebTime);
        // The base is on screen first, and a story or a tutorial there goes first: the phone would cover what it shows.
        yield return Wait.Until(IsQuiet);
        // The record is read once the waiting is over: the player may have begun anew meanwhile.
        var player = UserData.Instance;
        var page = EntryPage.InDesktopOrder().FirstOrDefault(candidate => candidate.Wants(player));
        if (page is null || CenterControlComponent.IsInLevel || !IsAtTheBase)
            yield break;
        Windows.OpenWindowsAsync<SmartPhoneWindow>(window =>
        {
            // The phone loads over some frames, in which the player may have gone into a level.
            if (CenterControlComponent.IsInLevel || !IsAtTheBase)
                Windows.CloseWindows<SmartPhoneWindow>();
            else
            {
                page.Show(window);
                if (page.InHand)
                    InHand(window).Start();
            }
        });
    }

    /// <summary>
    /// The phone that opens by itself on a page that is <see cref="EntryPage.InHand"/> is held up in the camp rather
    /// than laid over it: smaller, between the chapter's banner and the bottom buttons, with the camp around it in view
    /// and in reach. Leaving the camp puts it away, and another window, or the next opening, has the phone as usual.
    /// </summary>
    private static IEnumerator InHand(SmartPhoneWindow window)
    {
        var hud = window.Hud;
        var (body, backdrop) = (window.Node.Find("Body")!, hud.WindowsRoot.Require<Image>());
        var (scale, at) = (body.Scale, body.Rect.AnchoredPosition);
        float top = DrawnParts(hud.ChapterStoryUi.Node, hud.MenuButton.Node)
            .Select(part => part.Y)
            .DefaultIfEmpty(Screen.Height)
            .Min();
        float bottom = DrawnParts(hud.LevelMapButton.Node, hud.StoreButton.Node)
            .Select(part => part.YMax)
            .DefaultIfEmpty(0)
            .Max();
        float fit = Math.Clamp((top - bottom - 2 * HeldMargin) / body.Rect.Size.Y, 0, 1);
        body.Scale = scale * fit;
        // The window itself fills the screen once it has slid in.
        body.Rect.AnchoredPosition = new(at.X, (top + bottom) / 2 - Screen.Center.Y);
        backdrop.Node.KillTweens();
        (backdrop.Color, backdrop.RaycastTarget) = (Color.Clear, false);
        yield return Wait.While(() =>
            window.Exists()
            && window.Node.Active
            && IsAtTheBase
            && !CenterControlComponent.IsInLevel
            && !OtherWindowIsUp()
        );
        backdrop.RaycastTarget = true;
        if (!window.Exists())
            yield break;
        if (window.Node.Active)
            Windows.CloseWindows<SmartPhoneWindow>();
        yield return Wait.While(() => window.Exists() && window.Node.Active);
        if (window.Exists())
            (body.Scale, body.Rect.AnchoredPosition) = (scale, at);

        bool OtherWindowIsUp() =>
            hud.WindowsRoot.Children.Any(child => child.Active && child.Get<Windows>() is { } other && other != window);
    }

    private const float HeldMargin = 24;

    /// <summary>Where the shown nodes are drawn, which may be less than their rectangles.</summary>
    private static List<Rect> DrawnParts(params Node[] nodes) =>
        [
            .. nodes
                .Where(node => node.ActiveInHierarchy)
                .SelectMany(node => node.SelfAndDescendants())
                .Where(part => part.ActiveInHierarchy && part.HasRect && part.Get<Image>() is not null)
                .Select(part => part.ScreenRect()),
        ];
}
