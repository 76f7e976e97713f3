/*
 * Feeds posted input events and window sizes to the engine and checks what Input and Screen then
 * report, frame by frame.
 */
namespace Nerovia.Engine.Tests;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void AClickBetweenTwoFramesIsSeenWhereItHappened()
    {
        Input.Post(InputEvent.Move(new(10, 20)));
        Input.Post(InputEvent.Press(Key.MouseLeft));
        Input.Post(InputEvent.Release(Key.MouseLeft));
        Input.Post(InputEvent.Move(new(500, 500)));
        Step();
        Assert.True(Input.WasPressed(Key.MouseLeft) && Input.IsDown(Key.MouseLeft));
        Step();
        Assert.True(Input.WasReleased(Key.MouseLeft) && !Input.WasPressed(Key.MouseLeft));
        Assert.Equal(new Vector2(10, 20), Input.Pointer);
        Step();
        // The move posted after the release waits for the third frame, so the delta is (500 - 10,
        // 500 - 20).
        Assert.Equal(new Vector2(490, 480), Input.PointerDelta);
    }

    [Fact]
    public void AHeldKeyRepeatsAndDrivesItsAxisUnlessTyping()
    {
        Input.Post(InputEvent.Press(Key.A));
        Input.Post(InputEvent.Press(Key.A));
        Step(2);
        Assert.True(Input.WasPressedOrRepeated(Key.A) && !Input.WasPressed(Key.A));
        Assert.Equal((-1, 0), (Input.Horizontal, Input.Vertical));
        Input.IsTyping = true;
        Assert.Equal(0, Input.Horizontal);
    }

    /// <summary>
    /// Both rows follow from a canvas of 1080 by 1920: at 960 high the scale is 0.5 and the width
    /// 540, which leaves (1000 - 540) / 2 = 230 on the left.
    /// </summary>
    [Theory]
    [InlineData(1000, 960, 230, 0, 0.5f)]
    [InlineData(1080, 2120, 0, 100, 1)]
    public void TheCanvasIsLetterboxed(int width, int height, int left, int top, float scale)
    {
        var before = Screen.WindowSize;
        Screen.Resize(new(width, height));
        var seen = (Screen.FromWindow(new(left, top)), Screen.PixelScale);
        // Restored before the assertion, so that a failure doesn't leave later tests with this
        // size.
        Screen.Resize(before);
        Assert.Equal((new Vector2(0, Screen.Height), scale), seen);
    }
}
