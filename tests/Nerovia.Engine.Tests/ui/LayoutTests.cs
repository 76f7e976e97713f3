/*
 * Checks where layout components place children and how containers grow to fit them, using rects
 * worked out by hand from sizes, spacing and padding. Scene text builds the tree, and the tests
 * then read screen rects, some at once and some after further frames. The screen is 1920 high with
 * y upwards, so content that hangs from the top has large y values.
 */
namespace Nerovia.Engine.Tests;

public class LayoutTests : UiTest
{
    [Fact]
    public void ARowSkipsInactiveChildrenAndSharesWhatIsLeft()
    {
        Show(
            """
            /Row:
              anchor: bottom-left
              size: [1000, 100]
              HorizontalLayout: { Spacing: 10, Padding: [20, 5] }
              /Fixed: { size: [100, 40] }
              /Hidden: { size: [100, 40], active: false }
              /Ignored: { size: [10, 10], LayoutElement: { Ignore: true } }
              /One: { anchor: fill }
              /Three: { size: [5, 40], LayoutElement: { Flexible: 3 } }
            """
        );
        // The padding leaves 1000 - 2 * 20 = 960. Fixed takes 100 and two gaps take 20, so 840 is
        // shared 1 to 3 between One and Three: 210 and 630. Three's own width of 5 does not count.
        // One fills the padded height of 90, while the others keep 40 and are centred at y 30.
        Assert.Equal(new Rect(20, 30, 100, 40), At("Fixed").ScreenRect());
        Assert.Equal(new Rect(130, 5, 210, 90), At("One").ScreenRect());
        Assert.Equal(new Rect(350, 30, 630, 40), At("Three").ScreenRect());
        // An ignored child keeps its own anchor, here the middle of the row, and takes neither
        // room nor a gap.
        Assert.Equal(new Vector2(500, 50), Middle("Ignored"));
    }

    /// <summary>
    /// A row that was made hidden and is first shown in mid-battle, as a goal's on the mission list, places its children
    /// in the room that the rows shown before it made.
    /// </summary>
    [Fact]
    public void ARowFirstShownLaterMakesNoGarbage()
    {
        Show(
            """
            /Shown:
              size: [300, 100]
              HorizontalLayout: 10
              /A: { size: [50, 40] }
              /B: { size: [50, 40] }
            /Later:
              active: false
              size: [300, 100]
              HorizontalLayout: 10
              /C: { size: [50, 40] }
              /D: { size: [50, 40] }
            """
        );
        At("Later").Active = true;
        // Read after the activation, so the count covers just the frame that lays the row out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(60, At("D").ScreenRect().X - At("C").ScreenRect().X);
    }

    [Fact]
    public void AGridWrapsAndGrows()
    {
        Show(
            """
            /Grid:
              anchor: top-left
              size: [330, 0]
              GridLayout: { CellSize: [100, 50], Spacing: [10, 20], Align: TopLeft }
              SizeToContent: Height
              /A:
              /B:
              /C:
              /D:
            """
        );
        // Three cells need 3 * 100 + 2 * 10 = 320 of the 330, and a fourth would need 430, so D
        // wraps. The first line starts at 1920 - 50 = 1870, the second 50 + 20 lower at 1800, and
        // the grid grows to 50 + 20 + 50 = 120.
        Assert.Equal(new Rect(220, 1870, 100, 50), At("C").ScreenRect());
        Assert.Equal(new Rect(0, 1800, 100, 50), At("D").ScreenRect());
        Assert.Equal(120, At("Grid").Rect.Size.Y);
    }

    [Fact]
    public void NestedSizesFollowWrappedTextAtOnceAndThenStandStill()
    {
        Show(
            """
            /Outer:
              size: [400, 0]
              VerticalLayout: { Padding: [50, 10] }
              SizeToContent: Height
              /Inner:
                VerticalLayout: 7
                SizeToContent: Height
                /Words: { Text: { FontSize: 50, Value: one }, SizeToContent: Height }
                /Foot: { size: [10, 13] }
            """
        );
        // Padding 20, one line of about 60, spacing 7 and the foot's 13 make 100. With three lines
        // it is 20 + 180 + 7 + 13 = 220.
        Assert.Equal(100, At("Outer").Rect.Size.Y, 1.5f);

        At<Text>("Words").Value = "marching marching marching";
        // The rebuild must settle text, inner and outer heights in one call, because the rects are
        // read before another frame runs. The three frames that follow must not move anything.
        Layout.Rebuild(At("Outer"));
        var settled = At("Foot").ScreenRect();
        Assert.Equal(220, At("Outer").Rect.Size.Y, 1.5f);
        Assert.Equal(At("Outer").ScreenRect().Y + 10, settled.Y, 0.1f);
        Step(3);
        Assert.Equal(settled, At("Foot").ScreenRect());
    }
}
