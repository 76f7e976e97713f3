using System.Collections;

namespace Nerovia;

public sealed partial class Game
{
    public static SplashComponent Splash => Service<SplashComponent>();
}

/// <summary>The first screen. It goes when it has played to its end and the game has asked for it to go, in either order.</summary>
public sealed class SplashComponent : CorvaleFrameworkComponent
{
    public required Node Logo;
    public required CanvasGroup Announcement;
    public required float LogoSeconds;
    public required float AnnouncementSeconds;

    private Action? m_OnHide;
    private bool m_IsAnimationComplete;
    private bool m_IsCallHide;

    public bool IsHide { get; private set; }

    public void HideSplash()
    {
        m_IsCallHide = true;
        HideIfDue();
    }

    /// <summary>Runs the action when the splash goes, or now if it has gone.</summary>
    public void AddHideEvent(Action? action)
    {
        if (IsHide)
            action?.Invoke();
        else
            m_OnHide += action;
    }

    protected override void OnStart() => StartRoutine(Animate());

    private IEnumerator Animate()
    {
        Logo.Scale = Vector2.Zero;
        Logo.TweenScale(1, LogoSeconds / 2).WithEase(Ease.OutBack);
        yield return Wait.Seconds(LogoSeconds);
        if (BuildConfiguration.Instance.ShowHealthAnnouncement)
        {
            Announcement.TweenAlpha(1, AnnouncementSeconds / 4);
            yield return Wait.Seconds(AnnouncementSeconds);
        }
        m_IsAnimationComplete = true;
        HideIfDue();
    }

    private void HideIfDue()
    {
        if (IsHide || !m_IsAnimationComplete || !m_IsCallHide)
            return;
        IsHide = true;
        Node.Active = false;
        m_OnHide?.Invoke();
    }
}
