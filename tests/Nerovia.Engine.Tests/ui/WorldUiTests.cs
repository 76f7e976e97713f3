/*
 * Checks that the world and the screen agree on positions, for clicks on things in the world and
 * for the bounds of world text. Expected points follow from the camera's half height in world
 * units and a screen of 1080 x 1920.
 */
namespace Nerovia.Engine.Tests;

public class WorldUiTests : UiTest
{
    [Fact]
    public void SignsAndCollidersAreClickedWhereTheCameraShowsThem()
    {
        Show("/Wallet: { anchor: top-right, size: [120, 120] }");
        var world = Make(
            """
            /Camera: { at: [100, 50], Camera: 9.6 }
            /House: { at: [102, 50], PointerCollider: [2, 2] }
            /Sign: { at: [102, 51], size: [100, 50], scale: [0.02, 0.02], WorldCanvas:, /Build: { Button: } }
            """
        );
        world.GetInChildren<Button>()!.OnClick = () => Heard.Add("build");
        // 960 pixels over 9.6 units make 100 pixels a unit, with (100, 50) at (540, 960). House is
        // centred at 740 and reaches to 840, so 850 misses.
        Assert.Equal("House", Pointer.HitTop(new(740, 960))?.Name);
        Assert.Null(Pointer.HitTop(new(850, 960)));
        Click(new Vector2(830, 1030));
        AssertHeard("build");
        // The point is the anchored corner, not the middle: 100 + 5.4 and 50 + 9.6.
        Assert.Equal(0, Vector2.Distance(new(105.4f, 59.6f), At("Wallet").WorldPoint()), 0.001f);
    }

    [Fact]
    public void WorldTextIsDrawnWithinTheBoundsItReports()
    {
        var world = Make(
            "/Camera: { Camera: 5 }\n/Line: { at: [1, 1], WorldText: { Value: Brains 脑子, Align: Bottom, FontSize: 0.4 } }"
        );
        var bounds = world.GetInChildren<WorldText>()!.Bounds;
        var list = new DrawList();
        Frame.Draw(list);
        var points = list.Vertices.ToArray().Select(vertex => Camera.Main!.ScreenToWorld(vertex.Position)).ToList();
        var drawn = Rect.Between(points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
        // Bottom alignment sets the text's lower edge on the node's y of 1.
        Assert.Equal(1, bounds.Y, 0.001f);
        Assert.InRange(
            Vector4.Distance(new(bounds.Min, bounds.XMax, bounds.YMax), new(drawn.Min, drawn.XMax, drawn.YMax)),
            0,
            0.12f
        );
    }
}
