/*
 * Tests interface widgets and small behaviours by building node trees from a short text and
 * driving them with clicks, drags and stepped frames. Show or Make builds the tree, then a test
 * hooks up callbacks, advances time and reads the widget's state. Where order matters, each
 * callback adds a word to Heard and AssertHeard compares the words in sequence. Timed behaviour is
 * checked while it still runs and again once it has ended.
 */
namespace Nerovia.Tests;

public sealed class WidgetTests : UiTest
{
    private const string Hole =
        "/Shade: { Image: {} }\n/Hole: { Image: {}, UITouchPass: { Mask: Shade }, UIGetTouch: {} }";

    /// <summary>
    /// Only an image that takes raycasts blocks the hole: with RaycastTarget false the click still
    /// reaches Target, while a Between with a UITouchPass of its own blocks just as a plain image
    /// does.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("/Between: { Image: { RaycastTarget: false } }", true)]
    [InlineData("/Between: { Image: {} }", false)]
    [InlineData("/Between: { Image: {}, UITouchPass: {} }", false)]
    public void A_click_passes_through_a_hole_unless_something_beneath_blocks_it(string between, bool passes)
    {
        Show($"/Target: {{ Image: {{}}, Button: {{}} }}\n{between}\n{Hole}");
        At<Button>("Target").OnClick = () => Heard.Add("button");
        At<UIGetTouch>("Hole").OnClickAction = () => Heard.Add("guide");

        Click("Hole");
        Click("Hole");

        // Two clicks give "guide" once in either case, whereas an unblocked button hears both of
        // them.
        AssertHeard(passes ? ["button", "guide", "button"] : ["guide"]);
        Assert.False(At<Button>("Target").IsPressed);
    }

    [Fact]
    public void A_drag_through_a_hole_stays_with_what_took_it()
    {
        Show($"/Target: {{ size: [100, 100], Image: {{}}, DragCounter: {{}} }}\n{Hole}");
        // The drag starts in the middle of a node 100 wide, so it leaves Target after 50; hearing
        // the full 400 shows that the drag stays with Target outside its bounds.
        Drag(Middle("Target"), new Vector2(400, 0), frames: 4);

        Assert.Equal(400, At<DragCounter>("Target").Distance);
        Assert.Null(At<UITouchPass>("Hole").CachePuppet);
    }

    [Fact]
    public void Overlapping_shakes_end_together_and_leave_the_camera_at_rest()
    {
        var shake = Make("Camera:\nCameraShake: { ShakeConfig: { ShakeAmount: [1, 1], Speed: 20 } }")
            .Require<CameraShake>();
        var camera = shake.Cameras[0];
        shake.AllCameraShakesCompleted += () => Heard.Add("all");
        shake.DoShake(callback: () => Heard.Add("short"));
        shake.DoShake(shake.ShakeConfig with { NumberOfShakes = 4 }, () => Heard.Add("long"));
        StepSeconds(0.9f);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);
        StepUntil(() => !shake.IsShaking);
        // The shake that ends last raises the common event before its own callback, hence "all"
        // ahead of "long".
        AssertHeard("short", "all", "long");
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);

        shake.DoShake(callback: () => Heard.Add("cancelled"));
        Step(3);
        // A cancelled shake dies down over the given time: three frames later the camera is still
        // displaced, and the shake's callback is not called even at the end.
        shake.DoCancelShake(0.5f);
        Step(3);
        Assert.NotEqual(Vector2.Zero, camera.ShakeOffset);
        StepUntil(() => !shake.IsShaking);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        AssertHeard();
    }

    [Fact]
    public void Tabs_show_one_page_and_tell_its_owner_whether_it_is_new()
    {
        var tabs = Make(
                """
                Canvas: 0
                Tab: { TogglePrefab: { size: [100, 100], Image: {}, Toggle: {}, /Label: { Text: {} } }, PagePrefab: { size: [100, 100] } }
                /Navigation: { size: [400, 100], HorizontalLayout: {}, ToggleGroup: {} }
                /Content: { size: [100, 100] }
                """
            )
            .Require<Tab>();
        List<string> filled = [];
        foreach (string label in (string[])["A", "B"])
            tabs.AddTab(label, (_, seen) => filled.Add(seen ? "old " + label : label));
        tabs.Refresh();
        Step(2);
        foreach (int tab in (int[])[1, 0])
            Click(tabs.Navigation.Children[tab].ScreenRect().Center);
        tabs.RefreshEnableTab();

        // A is new when first shown, B is new when clicked, and going back to A reports it as
        // seen. RefreshEnableTab then fills the open page as new again, which gives the last "A".
        Assert.Equal(["A", "B", "old A", "A"], filled);
        Assert.Equal([true, false], tabs.Content.Children.Select(page => page.Active));
    }

    [Fact]
    public void A_node_hides_itself_a_while_after_each_showing()
    {
        var node = Make("HideObjAutoHelper: { Seconds: 1, RealTime: true }");
        // With game time stopped, only a countdown in real time can hide the node. The second
        // round shows that the countdown starts afresh with each showing.
        Time.Scale = 0;
        for (int showing = 0; showing < 2; showing++)
        {
            node.Active = true;
            StepSeconds(0.9f);
            Assert.True(node.Active);
            StepSeconds(0.2f);
            Assert.False(node.Active);
        }
    }
}

/// <summary>
/// Sums the length of each movement, so it measures the path and not the displacement: 100 right
/// and 100 back make 200.
/// </summary>
public sealed class DragCounter : Behaviour, IDraggable
{
    public float Distance { get; private set; }

    public void OnDrag(PointerEvent e) => Distance += e.Delta.Length();
}
