namespace Nerovia.Tools;

/// <summary>Wordings for dialogue and tutorials.</summary>
public static class StoryPhrases
{
    private const float PatienceSeconds = 90;
    private const float ReadingSeconds = 0.2f;

    /// <summary>The next script of a list starts within this time of the last one's end.</summary>
    private const float QuietSeconds = 0.1f;

    [Condition("a story is playing")]
    public static bool IsPlaying() => Shown<Flowchart>() is not null || Shown<ChapterTitle>() is not null;

    /// <summary>The scripts that play and the chapter title, by where they stand.</summary>
    public static string Playing() =>
        string.Join(
            ", ",
            new Behaviour?[] { Shown<Flowchart>(), Shown<ChapterTitle>() }
                .OfType<Behaviour>()
                .Select(shown => shown.Node.Path)
        );

    [Verb("play the story {address}")]
    private static void Play(string address) =>
        Event.StartLevelEvents([new ShowFlowChat { Flowchart = Assets.Load<Template>(address) }]);

    /// <summary>Goes on until no script runs.</summary>
    [Verb("read the story")]
    public static void Read()
    {
        do
        {
            Drive.WaitUntil(() => !IsPlaying(), PatienceSeconds, Follow);
            Drive.Wait(QuietSeconds);
        } while (IsPlaying());
    }

    /// <summary>Goes on until a line or a hint with these words is there in full.</summary>
    [Verb("read the story up to {words}")]
    private static void ReadUpTo(string words)
    {
        Drive.WaitUntil(() => Spoken()?.PlainText.Contains(words) == true, PatienceSeconds, Follow);
        Drive.WaitUntil(() => Spoken() is { } line && line.VisibleCharacters >= line.CharacterCount);
    }

    private static Text? Spoken() => Shown<SayDialog>()?.Words ?? Shown<MaskWindow>()?.Content;

    private static T? Shown<T>()
        where T : Behaviour => (T?)Stage.FindBehaviour(typeof(T));

    /// <summary>Does what a willing player does: clicks a line away, or clicks in the tutorial's hole.</summary>
    private static void Follow()
    {
        var step = Shown<SayDialog>()?.Words.Node ?? Shown<MaskWindow>()?.Node;
        if (step is null)
            return;
        Drive.Wait(ReadingSeconds);
        if (step.Exists())
            Hand.Click(step.ScreenRect().Center);
    }
}
