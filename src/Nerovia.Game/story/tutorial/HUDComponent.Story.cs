using System.Collections;

namespace Nerovia;

// What stories ask of the screen: the fade, the tutorial's mask and the news.
public sealed partial class HUDComponent
{
    /// <summary>Covers everything but dialogue and the loading screen; disabled while it is clear.</summary>
    public required Image Screen;

    public Tween? FadeTween { get; private set; }

    /// <summary>A fade that is still running is dropped, with its action.</summary>
    public void FadeScreen(float targetAlpha, float fadeDuration, Action? fadeAction, Ease ease)
    {
        FadeTween?.Kill();
        SetScreenAlpha(Screen.Alpha);
        FadeTween = Tweens
            .To(this, () => Screen.Alpha, SetScreenAlpha, targetAlpha, fadeDuration)
            .WithEase(ease)
            .OnComplete(() => fadeAction?.Invoke());
        if (fadeDuration <= 0)
            FadeTween.Complete();
    }

    public void SetScreenAlpha(float value) => (Screen.Alpha, Screen.Enabled) = (value, value > 0);

    /// <summary>Shows the mask with a hole around a widget.</summary>
    public void SetMaskVacancy(RectTransform rectTransform, bool isPlayAnim)
    {
        var guide = ShowMask();
        (guide.Target, guide.IsPlayAnim) = (rectTransform, isPlayAnim);
        guide.UseMask();
    }

    /// <summary>Shows the mask with a hole over a point of the world.</summary>
    public void SetMaskVacancy(Vector3 center, float radius) => ShowMask().UseMask(center, radius);

    /// <summary>Makes the mask clear but lets nothing through: between two steps, a click could undo the first.</summary>
    public void BlockTouches()
    {
        ResetMaskMaterial();
        ShowMask().UseMask();
    }

    /// <summary>Ends when the player has confirmed the bulletin.</summary>
    public IEnumerator ShowNews(NewsConfig? newsConfig)
    {
        if (newsConfig is null)
            yield break;
        bool confirmed = false;
        Dialog.OpenDialog<NewsDialog>(new NewsDialogData(newsConfig, () => confirmed = true));
        yield return Wait.Until(() => confirmed);
    }

    /// <summary>
    /// What a list of events that no dialog opened plays on: this HUD and the live record, kept while the record is the
    /// same, as a story in mid-battle begins a list or two.
    /// </summary>
    internal EventStage StageFor(UserData player)
    {
        if (m_Stage?.Player != player)
            m_Stage = new EventStage(player, this);
        return m_Stage;
    }

    private EventStage? m_Stage;

    /// <summary>
    /// The runners of the lists that run on through scene changes, each with the routine that runs it, kept once their
    /// list is over for the next list to run on: nobody else holds them, as starting such a list hands back no routine.
    /// </summary>
    internal List<ListRun> KeptLists { get; } = [];

    private Guide ShowMask()
    {
        CommonMask.Active = true;
        return CommonMask.Require<Guide>();
    }
}
