namespace Nerovia;

/// <summary>
/// A page on which an app would have the phone open by itself when the player comes into the camp. Once the camp is
/// quiet the phone asks the apps in the desktop's order and opens on the first page that wants it, if any. An app
/// joins with a subclass of <see cref="EntryPage{TPanel}"/> in its own folder.
/// </summary>
public abstract class EntryPage
{
    /// <summary>The app's panel class, whose row on the desktop gives the page its turn.</summary>
    public abstract Type Panel { get; }

    /// <summary>
    /// Whether the phone opens on the page for this player now. It may first let the app's record catch up with the day.
    /// </summary>
    public abstract bool Wants(UserData player);

    /// <summary>The phone is held up in the camp rather than laid over it, with the camp in view and in reach.</summary>
    public virtual bool InHand => false;

    /// <summary>Launches the app on the phone that has opened for it.</summary>
    public abstract void Show(SmartPhoneWindow phone);

    /// <summary>Every app's page, in the desktop's order; the page of an app that is not on the desktop is left out.</summary>
    public static List<EntryPage> InDesktopOrder()
    {
        var rows = Databases.Get<SmartPhoneDatabase>().ApplicationConfigs;
        return
        [
            .. Types
                .CreateAll<EntryPage>()
                .Select(page =>
                    (page, turn: rows.FindIndex(row => row.PanelType == page.Panel && row.Template is not null))
                )
                .Where(entry => entry.turn >= 0)
                .OrderBy(entry => entry.turn)
                .Select(entry => entry.page),
        ];
    }
}

/// <summary>The entry page of the app whose panel is a <typeparamref name="TPanel"/>.</summary>
public abstract class EntryPage<TPanel> : EntryPage
    where TPanel : ApplicationBasePanel
{
    public sealed override Type Panel => typeof(TPanel);

    public sealed override void Show(SmartPhoneWindow phone) => phone.ShowApplicationPanel<TPanel>(Shown);

    /// <summary>What the page does once the app's panel is on screen.</summary>
    protected virtual void Shown(TPanel panel) { }
}
