/*
 * Plays a news item as a chain of two typed texts, the type and then the content, with a typing
 * sound under each. Init wires the buttons and starts the first; the end of each step starts the
 * next, and the last shows the confirm button.
 */
namespace Nerovia;

public sealed record NewsDialogData(NewsConfig NewsConfig, Action? ConfirmAction);

/// <summary>The humans' television news. The bulletin types itself out; a tap anywhere finishes it.</summary>
public sealed class NewsDialog : Dialog<NewsDialogData>
{
    private const string AnnouncerDeadTag = "Announcer2Dead";
    private const string TypingSound = "event:/UI/UISound_InputText";
    private const float TypeSeconds = 0.6f;
    private const float ContentSeconds = 3;

    private SoundInstance m_Typing;

    public required Text Headline;
    public required Text Type;
    public required Text Content;
    public required Button Confirm;
    public required Button Anywhere;
    public required Node Announcer2;

    /// <summary>Reads the news once the story has done away with the usual announcer.</summary>
    public required Node Announcer3;

    protected override void Init()
    {
        var news = Data.NewsConfig;
        (Player.TagList.Contains(AnnouncerDeadTag) ? Announcer3 : Announcer2).Active = true;
        (Headline.Value, Content.Value) = (news.Title, "");
        Confirm.Label = news.ConfirmLabel.Value is ""
            ? "[NewsDialog.38cf16f2204ffab8a6e0187070558721]".Localized()
            : news.ConfirmLabel;
        // The caller's action runs before the dialog goes; without one, the click only disposes.
        Confirm.OnClick = Data.ConfirmAction + Dispose;
        Anywhere.OnClick = () => Tweens.Kill(Type, complete: true);
        // Must follow the type's kill, whose completion starts the content's typing.
        Anywhere.OnClick += () => Tweens.Kill(Content, complete: true);
        TypeOut(
            Type,
            news.Type,
            TypeSeconds,
            () => TypeOut(Content, news.Content, ContentSeconds, () => Confirm.Node.Active = true)
        );
    }

    private void TypeOut(Text text, LocalText value, float seconds, Action then)
    {
        m_Typing = Game.Resono.StartEvent(TypingSound);
        // Stops the sound before the next step, which may put a new sound in the same field.
        text.Typewrite(value, seconds).OnComplete((() => m_Typing.Stop(true)) + then);
    }
}
