using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>A line of dialogue, written under its speaker's name: <c>- narrator: { en: Night., zh: 入夜。 }</c>.</summary>
public sealed class Say : Command, IContentChecked
{
    [MainValue]
    public required LocalText Text;

    /// <summary>In place of the speaker's own, for this line.</summary>
    public Sprite? Portrait;

    /// <summary>In place of the speaker's own, for this line.</summary>
    public SaySide? Side;

    private Speaker m_Speaker = new();
    private SayDialog? m_Dialog;

    /// <summary>What the dialog calls as the line is clicked through, made with the line as its script is read.</summary>
    private readonly Action m_Continue;

    public Say() => m_Continue = Continue;

    public void Check(ContentCheck check)
    {
        foreach (string language in LocalText.Languages)
            StoryText.Format(Text.In(language), Flowchart);
    }

    internal static Say? Read(string speaker, ContentValue line, ContentReader reader)
    {
        var say = reader.ReadObject<Say>(line);
        if (Cast.Find(cast => cast.Speakers, speaker) is { } known)
            say?.m_Speaker = known;
        else
            reader.Fault(line, $"'{speaker}' is not in the cast");
        return say;
    }

    protected override void OnEnter()
    {
        if (Words.Length == 0)
        {
            Log.Warning($"{Flowchart} has a line without words");
            Continue();
            return;
        }
        m_Dialog = SayDialog.Take(DialogTemplate);
        m_Dialog.Portrait?.Sprite = ShownPortrait;
        m_Dialog.Type(this, m_Speaker.Voice, m_Continue);
    }

    /// <summary>The template of the dialog that shows the line, by the side that it is spoken from.</summary>
    internal string DialogTemplate => m_Template ??= $"Say{Side ?? m_Speaker.Side}";

    private string? m_Template;

    /// <summary>The face shown beside the line.</summary>
    internal Sprite? ShownPortrait => Portrait ?? m_Speaker.Portrait;

    /// <summary>The line in the language of the moment.</summary>
    internal string Words => m_Words.Of(Text, Flowchart);

    /// <summary>The speaker's name in the language of the moment.</summary>
    internal string SpeakerName => m_Name.Of(m_Speaker.Name, Flowchart);

    // A line's words are asked for as it begins and as it is typed, and first as its script is readied.
    private FormattedText m_Words;
    private FormattedText m_Name;

    protected override void OnReadyAhead() => SayDialog.Ready(DialogTemplate, Words.Length, SpeakerName.Length);

    protected override void OnExit()
    {
        m_Dialog?.GiveBack(DialogTemplate);
        m_Dialog = null;
    }
}

/// <summary>
/// Types a line out on a canvas of its own, which no lock on other UI reaches. A click finishes it; the next goes on. The
/// line and its speaker's name follow the language while they are shown, and typing goes on from as far as it had come.
/// </summary>
public sealed class SayDialog : Behaviour, IPointerClick
{
    private const float GreetingSwell = 0.06f;
    private const float GreetingSeconds = 0.22f;

    /// <summary>
    /// A dialog of each template, hidden between lines: each line takes it and gives it back, so that a story's lines do
    /// not each make and paint a dialog of their own as they come, in mid-battle.
    /// </summary>
    private static readonly RuntimeLocal<Dictionary<string, SayDialog>> s_Spares = new(() => []);

    public required Text Words;

    /// <summary>Shown once the line is complete.</summary>
    public required Node Next;

    public Text? Name;
    public Image? Portrait;

    /// <summary>The pace of the typing in each language, since some say more with a character.</summary>
    public required Dictionary<string, float> CharactersPerSecond;

    private Tween? m_Typing;
    private Action? m_OnDone;
    private Say? m_Line;
    private string m_Language = "";

    /// <summary>
    /// The typing of the lines and the greeting of the face, kept from line to line with their callbacks, so that a
    /// story's lines in mid-battle make no tweens: each line runs them again.
    /// </summary>
    private Tween? m_Typewriter;
    private Tween? m_Greeting;
    private Sound m_Voice;

    public void OnPointerClick(PointerEvent e)
    {
        if (m_Typing is { IsActive: true })
            m_Typing.Complete();
        else
            Interlocked.Exchange(ref m_OnDone, null)?.Invoke();
    }

    /// <summary>
    /// The template's spare dialog, shown again where a new one would stand, at the end of the roots, or else a new one.
    /// </summary>
    internal static SayDialog Take(string template)
    {
        if (s_Spares.Value.Remove(template, out var spare) && spare.Exists())
        {
            spare.Node.SetParent(null);
            spare.Node.Active = true;
            return spare;
        }
        return Assets.Instantiate(template).Require<SayDialog>();
    }

    /// <summary>Hides the dialog as it was made, to be the template's spare; one that another has taken the place of goes.</summary>
    internal void GiveBack(string template)
    {
        if (!this.Exists())
            return;
        // The typing ends where it stands, as its end would show the prompt, and the greeting settles to the face's size.
        Words.KillTweens();
        Portrait?.Node.KillTweens(complete: true);
        (m_Typing, m_OnDone, m_Line) = (null, null, null);
        Next.Active = false;
        Node.Active = false;
        if (s_Spares.Value.GetValueOrDefault(template).Exists())
            Node.Destroy();
        else
            s_Spares.Value[template] = this;
    }

    /// <summary>
    /// Makes the template's spare, hidden, unless it has one, with room to lay out a line and a name of these lengths: a
    /// script readies its lines' dialogs with its level, so that neither is made as a line first shows in mid-battle.
    /// </summary>
    internal static void Ready(string template, int words, int name)
    {
        if (!s_Spares.Value.TryGetValue(template, out var dialog) || !dialog.Exists())
        {
            dialog = Assets.Instantiate(template).Require<SayDialog>();
            dialog.Node.Active = false;
            s_Spares.Value[template] = dialog;
        }
        dialog.Words.KeepRoomFor(words);
        dialog.Name?.KeepRoomFor(name);
    }

    internal void Type(Say line, Sound voice, Action onDone)
    {
        (m_Line, m_Language) = (line, LocalText.Language);
        string words = line.Words;
        Name?.Value = line.SpeakerName;
        float seconds = RichText.PlainLength(words) / CharactersPerSecond[LocalText.Language];
        (m_OnDone, m_Voice) = (onDone, voice);
        if (Portrait is not null)
            m_Greeting = m_Greeting?.Rerun() ?? Portrait.Node.PunchScale(GreetingSwell, GreetingSeconds);
        bool first = m_Typewriter is null;
        m_Typing = Words.Typewrite(words, seconds, ref m_Typewriter);
        if (first)
            m_Typing.OnUpdate(PlayVoice).OnComplete(ShowNext);
    }

    private void PlayVoice() => m_Voice.Play();

    private void ShowNext() => Next.Active = true;

    /// <summary>The typing reveals a share of the words, so the words of another language take up where it was.</summary>
    protected override void OnUpdate()
    {
        if (m_Line is null || m_Language == LocalText.Language)
            return;
        m_Language = LocalText.Language;
        Words.Value = m_Line.Words;
        Name?.Value = m_Line.SpeakerName;
    }
}
