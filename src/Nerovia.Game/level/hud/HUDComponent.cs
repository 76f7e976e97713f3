using System.Collections;

namespace Nerovia;

public sealed partial class Game
{
    public static HUDComponent HUD => Service<HUDComponent>();

    /// <summary>It exists once the game has been entered; code that also runs before asks <c>Exists()</c>.</summary>
    public static Main MainHUD => GetFrameworkComponent<HUDComponent>()?.Main!;
}

/// <summary>Owns the screen canvas: the main HUD, the dialogs above it, the tutorial mask and the loading screen.</summary>
public sealed partial class HUDComponent : CorvaleFrameworkComponent
{
    public required Template MainPrefab;
    public required Canvas Canvas;
    public required Node DialogRoot;
    public required Loading Loading;

    /// <summary>Dims the screen around whatever a tutorial points at.</summary>
    public required Node CommonMask;

    public Main Main { get; private set; } = null!;

    /// <summary>The rewards whose icons are flying to their counters, which count them once they arrive.</summary>
    internal List<CurrencyReward> RewardsInFlight { get; } = [];

    /// <summary>Makes the main HUD in the next frame, beneath everything else on the canvas, and hands it over.</summary>
    public void InstantiateMainHud(Action<Main>? complete = null) =>
        new AssetHandle<Main>(() => MainPrefab.Instantiate<Main>(Node)).Then(main =>
        {
            Main = main;
            (main.Node.Name, main.Node.SiblingIndex) = ("UiAdapter", 0);
            complete?.Invoke(main);
        });

    public void StartFlowchart(Template noviceGuideFlowchart) => StartRoutine(OpenNoviceGuide(noviceGuideFlowchart));

    /// <summary>Plays a tutorial, with the HUD locked until its script has ended.</summary>
    public IEnumerator OpenNoviceGuide(Template noviceGuideFlowchart)
    {
        Main.SetUIInteractable(false);
        var guide = Flowchart.Instantiate(noviceGuideFlowchart);
        yield return Wait.While(() => guide.Exists());
        Main.SetUIInteractable(true);
        ResetMaskMaterial();
    }

    public void ResetMaskMaterial()
    {
        CommonMask.Require<Guide>().ResetMaterial();
        MaskWindow.PutAway(CommonMask);
        CommonMask.Active = false;
    }
}
