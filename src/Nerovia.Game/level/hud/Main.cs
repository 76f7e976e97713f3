namespace Nerovia;

/// <summary>The one heads-up display, which serves the base, the chapter map and the battle alike.</summary>
public sealed partial class Main : CorvaleMonoBehavior
{
    /// <summary>The parent of the windows that are shown. Its image is their backdrop.</summary>
    public required Node WindowsRoot;

    /// <summary>The parent of the windows that are put away.</summary>
    public required Node StandbyRoot;

    public required RightTip RightTip;
    public required TopTip TopTip;

    protected override void OnUpdate() => WindowsRoot.Active = WindowsRoot.Children.Count > 0;
}
