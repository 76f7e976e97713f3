namespace Nerovia;

/// <summary>Freezes the battle and clears the HUD away, so that the player can look around in peace.</summary>
public sealed class Observer : Behaviour
{
    private const float FadeSeconds = 0.2f;

    public required CanvasGroup CanvasGroup;

    /// <summary>Holds a copy of the mission list, as the real one fades with the HUD.</summary>
    public required CanvasGroup MissionPreview;
    public required Button Exit;
    public required Button Mission;

    public bool IsMissionPreviewFade { get; private set; }

    public void SetActive(bool active)
    {
        var hud = Game.MainHUD;
        Node.Active = CenterControlComponent.IsInObserver = active;
        Fade(hud.CanvasGroup, !active);
        Fade(CanvasGroup, active);
        hud.SetUIInteractable(!active);
        hud.CanvasGroup.BlocksRaycasts = !active;
        MissionPreview.Node.DestroyChildren();
        if (active)
        {
            // A skill armed before would take the taps on the frozen battle.
            hud.Skills.DisarmAll();
            hud.Missions.MissionPuppet.Clone(MissionPreview.Node);
            TimeSystem.Pause();
        }
        else if (!hud.StartChallengeButton.Node.ActiveInHierarchy)
            TimeSystem.Resume();
    }

    public void SwitchMissionPreview()
    {
        Fade(MissionPreview, IsMissionPreviewFade);
        IsMissionPreviewFade = !IsMissionPreviewFade;
    }

    protected override void OnCreate()
    {
        Exit.OnClick = () => SetActive(false);
        Mission.OnClick = SwitchMissionPreview;
    }

    private static void Fade(CanvasGroup group, bool shown)
    {
        group.KillTweens();
        group.TweenAlpha(shown ? 1 : 0, FadeSeconds);
    }
}
