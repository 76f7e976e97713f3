namespace Nerovia;

public sealed partial class Game
{
    public static HUDComponent HUD => Service<HUDComponent>();

    /// <summary>It exists once the game has been entered; code that also runs before asks <c>Exists()</c>.</summary>
    public static Main MainHUD => HUD.Main;
}

/// <summary>Owns the screen canvas: the main HUD, and the dialogs above it.</summary>
public sealed partial class HUDComponent : CorvaleFrameworkComponent
{
    public required Template MainPrefab;
    public required Canvas Canvas;
    public required Node DialogRoot;

    public Main Main { get; private set; } = null!;

    /// <summary>Makes the main HUD in the next frame, beneath everything else on the canvas.</summary>
    public void InstantiateMainHud(Action? complete = null) =>
        new AssetHandle<Main>(() => MainPrefab.Instantiate<Main>(Node)).Then(main =>
        {
            Main = main;
            (main.Node.Name, main.Node.SiblingIndex) = ("UiAdapter", 0);
            complete?.Invoke();
        });
}
