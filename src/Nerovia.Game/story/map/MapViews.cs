/*
 * Drives three separate displays of the story map that share no state. The chapter banner runs
 * once as a routine, from its fade-in to its own destruction. The level preview fades in and out
 * on its caller's word, and the keyed objects are switched from the player's record.
 */
using System.Collections;

namespace Nerovia;

/// <summary>The banner that announces a new chapter, and then removes itself.</summary>
public sealed class ChapterTitle : Behaviour
{
    private const float StageSeconds = 1;
    private const float ReadingSeconds = 3;

    public required CanvasGroup CanvasGroup;
    public required Text Label;

    /// <param name="index">The chapter's index, from 0.</param>
    public void Show(int index, ChapterConfig chapterConfig, Action? onComplete = null) =>
        StartRoutine(Announce("[ChapterTitle.Number]".Localized(index + 1), chapterConfig.Name, onComplete));

    private IEnumerator Announce(string number, string name, Action? onComplete)
    {
        Label.Value = "";
        yield return CanvasGroup.TweenAlpha(1, StageSeconds);
        Label.Value = $"{number}\n{name}";
        // Set before any typing, because TypeUpTo counts on from whatever is visible.
        Label.VisibleCharacters = 0;
        // Each part takes one stage whatever its length: with a five-character number the count
        // runs from 0 to 5, then from 5 to the end.
        yield return TypeUpTo(number.Length);
        yield return TypeUpTo(Label.CharacterCount);
        yield return CanvasGroup.TweenAlpha(0, StageSeconds).WithDelay(ReadingSeconds);
        Node.Destroy();
        onComplete?.Invoke();
    }

    private Tween TypeUpTo(int characters) =>
        Tweens
            .Number(
                this,
                Label.VisibleCharacters,
                characters,
                StageSeconds,
                shown => Label.VisibleCharacters = (int)shown
            )
            .WithEase(Ease.Linear);
}

/// <summary>Names the chosen level while it loads.</summary>
public sealed class LevelInfoPreview : Behaviour
{
    private const float FadeInSeconds = 1.5f;
    private const float FadeOutSeconds = 0.5f;

    public required CanvasGroup CanvasGroup;
    public required Text Label;
    public required Node HardMode;

    public void ShowLevelInfo(LevelDataConfig levelDataConfig, string sceneType)
    {
        Label.Value = levelDataConfig.Name;
        HardMode.Active = sceneType == SceneTypes.Hard;
        // A Hide still waiting or fading would otherwise run on and take the new preview away.
        CanvasGroup.KillTweens();
        CanvasGroup.TweenAlpha(1, FadeInSeconds);
    }

    /// <summary>
    /// Waits half a second, then fades for another half; ShowLevelInfo can cancel it until then.
    /// </summary>
    public void Hide() => CanvasGroup.TweenAlpha(0, FadeOutSeconds).WithDelay(FadeOutSeconds);
}

/// <summary>Shows each of its objects while the record holds that object's key.</summary>
public sealed class LevelSceneKey : Behaviour
{
    public required Dictionary<string, Node> ScenesObjectsDic;

    /// <summary>
    /// The record is read only on enabling, so a key gained later takes effect the next time.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var (key, node) in ScenesObjectsDic)
            node.Active = UserData.Instance.LevelSceneUnlockKeys.Contains(key);
    }
}
