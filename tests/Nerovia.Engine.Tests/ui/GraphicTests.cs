/*
 * Checks what the UI draws by reading the vertices and batches of a draw list, not pixels. A test
 * builds a small tree from scene text, gives its images a sprite, draws, and compares the extents,
 * clips or tints with numbers worked out by hand. Coordinates start at the bottom left of the
 * screen with y upwards, so a picture anchored there has its own size as its largest coordinates.
 */
namespace Nerovia.Engine.Tests;

public class GraphicTests : UiTest
{
    [Theory]
    [InlineData(FillMethod.FromLeft, 0, 0, 50, 100)]
    [InlineData(FillMethod.FromTop, 0, 75, 200, 25)]
    [InlineData(FillMethod.Clockwise, 100, 50, 100, 50)]
    [InlineData(FillMethod.CounterClockwise, 0, 50, 100, 50)]
    public void AQuarterFillCoversItsQuarter(FillMethod method, float x, float y, float width, float height)
    {
        // The picture is 200 x 100 at the origin. A quarter from the left is 50 wide, and one from
        // the top is the strip from y 75 to 100. The radial fills start at twelve o'clock, so
        // clockwise gives the upper right quarter and counter-clockwise the upper left.
        var image = ShowImage(Sprite.White);
        (image.Fill, image.FillAmount) = (method, 0.25f);
        var points = Draw().Vertices.ToArray().Select(vertex => Vector2.Round(vertex.Position)).ToList();
        Assert.Equal(
            new Rect(x, y, width, height),
            Rect.Between(points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max))
        );
    }

    [Fact]
    public void BordersKeepTheirSizeAndPicturesTheirShape()
    {
        // The first border number is the left edge and the third the right, so the inner columns
        // fall at 5 and at 200 - 7 = 193, whatever the picture's width.
        var image = ShowImage(new Sprite("frame", new Texture(30, 30)) { Border = new(5, 6, 7, 8) });
        Assert.Equal([0, 5, 193, 200], Columns());
        // A square sprite without borders keeps its shape in the 200 x 100 rect: it is drawn 100
        // wide, from the left edge.
        image.Sprite = new Sprite("square", new Texture(30, 30));
        Assert.Equal([0, 100], Columns());
        image.Sprite = null;
        Assert.Empty(Columns());

        static float[] Columns() =>
            [.. Draw().Vertices.ToArray().Select(vertex => vertex.Position.X).Distinct().Order()];
    }

    [Fact]
    public void GroupsFadeAndMasksClipOnlyWhatIsBelowThem()
    {
        Show(
                """
                /Faded: { CanvasGroup: 0.5, anchor: bottom-left, size: [300, 300], Mask:, /In: { Image:, CanvasGroup: 0.4 }, /Out: { Image:, at: [400, 0] } }
                /After: { Image: }
                """
            )
            .GetAllInChildren<Image>()
            .ForEach(image => image.Sprite = Sprite.White);
        var list = Draw();
        // The clip returns to the whole screen for After, so the mask ends with its own subtree.
        Assert.Equal(
            [new Rect(0, 0, 300, 300), Screen.Bounds],
            list.Batches.ToArray().Select(batch => batch.State.Clip)
        );
        // Alpha is the top byte of the tint. Nested groups multiply: 0.5 * 0.4 * 255 = 51. Out
        // lies beyond the 300 wide mask and adds no quad, hence two values for three images.
        Assert.Equal([51u, 255u], list.Vertices.ToArray().Chunk(4).Select(quad => quad[0].Tint >> 24));
    }

    /// <summary>A viewport whose margins reach past its panel's height, as a list folded up to its heading.</summary>
    [Fact]
    public void AMaskSqueezedBelowNothingShowsNothing()
    {
        // The margins take 64 + 20 = 84 from a height of 60, which leaves the viewport at -24.
        Show(
                "/Panel: { anchor: bottom-left, size: [300, 60], /Viewport: { margin: [20, 64, 20, 20], Mask:, /Row: { anchor: center, size: [200, 40], Image: } } }"
            )
            .GetAllInChildren<Image>()
            .ForEach(image => image.Sprite = Sprite.White);
        var list = Draw();
        Assert.All(list.Batches.ToArray(), batch => Assert.Equal(0, batch.State.Clip.Width * batch.State.Clip.Height));
    }

    [Fact]
    public void ACanvasThatCoversTheScreenHidesTheWorldAndTheCanvasesBehindItWhileShown()
    {
        Make("/Camera: { Camera: 5 }\n/Line: { WorldText: { Value: Brains, FontSize: 0.4 } }");
        Show("/Back: { anchor: bottom-left, size: [100, 100], Image: }");
        var cover = Make(
            "Canvas: { Order: 10, Covers: true }\n/Splash: { anchor: bottom-left, size: [300, 300], Image: }"
        );
        var front = Make("Canvas: 20\n/Front: { anchor: bottom-left, size: [500, 500], Image: }");
        foreach (var image in new[] { At<Image>("Back"), cover.GetInChildren<Image>()!, front.GetInChildren<Image>()! })
            image.Sprite = Sprite.White;
        Step();
        // Back and the world's text are absent, and the cover at order 10 comes before the front
        // canvas at order 20.
        Assert.Equal([300f, 500f], Widths());
        cover.Active = false;
        var uncovered = Widths();
        Assert.Contains(100f, uncovered);
        Assert.Contains(500f, uncovered);
        Assert.True(uncovered.Length > 2, "the world's text is drawn again");

        // The right edge of each quad, in drawing order. It equals the image's width because the
        // images stand at the left edge of the screen.
        static float[] Widths()
        {
            var list = new DrawList();
            Frame.Draw(list);
            return [.. list.Vertices.ToArray().Chunk(4).Select(quad => quad.Max(vertex => vertex.Position.X))];
        }
    }

    private Image ShowImage(Sprite sprite)
    {
        Show("/Picture: { anchor: bottom-left, size: [200, 100], Image: }");
        At<Image>("Picture").Sprite = sprite;
        return At<Image>("Picture");
    }
}
