/*
 * Checks scroll views and recycling lists by dragging, flinging and wheeling them with simulated
 * input and reading where the content comes to rest. Scroll views are built from the List scene
 * text, recycling lists by ShowNumbers, whose cells show their item's number as text. A drag that
 * rests before its release leaves no speed, so its distance can be checked exactly, while one
 * without rest flings the content on.
 */
namespace Nerovia.Engine.Tests;

public class ScrollTests() : UiTest(withGameContent: true)
{
    private const string List = """
        /List:
          base: ScrollList
          /Viewport/Content:
            /Ok: PrimaryButton
            /Shelf: { base: ScrollRow, /Viewport/Content/Wide: { size: [3000, 100] } }
            /Long: { size: [100, 3000] }
        """;

    /// <summary>
    /// Grows as the content moves up, so 0 is the top of the list and a negative value is a pull
    /// beyond it.
    /// </summary>
    private float Scrolled => At("List/Viewport/Content").Rect.AnchoredPosition.Y;

    [Fact]
    public void ADragScrollsInsteadOfClickingAndAFlingGlidesOn()
    {
        Show(List);
        At<Button>("Ok").OnClick = () => Heard.Add("ok");
        Drag(Middle("Ok"), new(0, 200), restFrames: 30);
        StepSeconds(1);
        Assert.Equal(200, Scrolled, 0.1f);
        AssertHeard();

        // Starts from 200 and drags to 400, so at least another 400 must come from the glide.
        Drag(Middle("List"), new(0, 200));
        StepSeconds(3);
        Assert.InRange(Scrolled, 800, 1500);
    }

    [Fact]
    public void ItSpringsBackFromItsEndsAndTheWheelStopsAtThem()
    {
        Show(List);
        var view = At<ScrollView>("List");
        Drag(Middle("List"), new(0, -400));
        // Beyond its end the content follows with resistance: a pull of 400 moves it by 250 at
        // most.
        Assert.InRange(Scrolled, -250, -20);
        StepSeconds(1.5f);
        Assert.Equal((0, 1), (Scrolled, view.NormalizedPosition.Y));

        // The wheel stops at the lower end without overshoot, where the bottom edges of content
        // and viewport meet. The normalized position runs from 1 at the top to 0 here.
        Send(InputEvent.Move(Middle("Ok")), InputEvent.Wheel(new(0, -500)));
        Assert.Equal(At("List/Viewport").ScreenRect().Y, At("List/Viewport/Content").ScreenRect().Y, 0.1f);
        view.NormalizedPosition = new(0, 0.25f);
        Assert.Equal(0.25f, view.NormalizedPosition.Y, 0.001f);

        // Without Long the current offset lies past the content's end, so the view has to spring
        // back.
        At("Long").Active = false;
        StepSeconds(1.5f);
        Assert.Equal(0, Scrolled);
    }

    [Fact]
    public void NestedViewsShareDragsByDirection()
    {
        Show(List);
        var shelf = At("Shelf/Viewport/Content").Rect;
        Drag(Middle("Shelf"), new(-100, 10), restFrames: 30);
        Drag(Middle("Shelf"), new(10, 50), restFrames: 30);
        // A drag belongs wholly to the view along its larger component: the 10 across each main
        // direction moves neither view.
        Assert.Equal(new Vector2(-100, 50), Vector2.Round(new(shelf.AnchoredPosition.X, Scrolled)));
    }

    [Fact]
    public void ALongListShowsTheRightItemsWithAFewCells()
    {
        var list = ShowNumbers("CellSize: 100", count: 10_000);
        Drag(Middle("List"), new(0, 250), restFrames: 30);
        // The 400 high window now shows 250 to 650, which touches rows 2 to 6. These five cells
        // are the most it needs, and they are reused for all 10,000 items.
        Assert.Equal(["2", "3", "4", "5", "6"], Shown());
        // A target far past the end is clamped to the last full window, 10,000 - 4 = 9996.
        list.JumpTo(1e6f);
        Assert.Equal(["9996", "9997", "9998", "9999"], Shown());
        Assert.Equal(5, list.Node.Children.Count);

        list.UpdateData([7, 8]);
        Assert.Equal(["7", "8"], Shown());
        list.UpdateData([]);
        Assert.Empty(Shown());
    }

    /// <summary>
    /// A page is 400 wide. Held still, 60 is under half a page and returns while 250 goes on to the
    /// next. A fling turns the page after just 60, yet moves one page at most even from 390.
    /// Dragging right on the first page leads nowhere.
    /// </summary>
    [Theory]
    [InlineData(-60, 30, 0)]
    [InlineData(-60, 0, 1)]
    [InlineData(-250, 30, 1)]
    [InlineData(-390, 0, 1)]
    [InlineData(300, 0, 0)]
    public void PagesComeToRestOnAWholePage(float drag, int restFrames, int page)
    {
        var list = ShowNumbers("Paged: true, Axis: Horizontal", count: 3);
        Drag(Middle("List"), new(drag, 0), restFrames: restFrames);
        StepSeconds(1.5f);
        Assert.Equal(page, list.Position);
        Assert.Equal([$"{page}"], Shown());
    }

    private NumberList ShowNumbers(string fields, int count)
    {
        Show(
            $"/List: {{ size: [400, 400], Mask:, NumberList: {{ {fields}, CellPrefab: {{ size: [100, 100], NumberCell:, Text: }} }} }}"
        );
        var list = At<NumberList>("List");
        list.UpdateData(Enumerable.Range(0, count));
        return list;
    }

    /// <summary>
    /// Spare cells stay in the tree inactive and are left out. The rest are read from top to
    /// bottom, since reuse mixes up the order of the children.
    /// </summary>
    private IEnumerable<string> Shown() =>
        At("List")
            .Children.Where(cell => cell.Active)
            .OrderByDescending(cell => cell.Position.Y)
            .Select(cell => cell.Require<Text>().PlainText);

    private sealed class NumberList : RecyclingList<int>;

    private sealed class NumberCell : ListCell<int>
    {
        public override void UpdateContent(int item) => Node.Require<Text>().Value = $"{item}";
    }
}
