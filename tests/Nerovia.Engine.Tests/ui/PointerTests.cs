/*
 * Checks which node receives pointer events, in what order, and what blocks them. Tests post input
 * through the base class, while Listener and Dragged components write what they receive into the
 * test's Heard list. Because the components share that one list, it also proves the order of
 * events between different nodes. AssertHeard compares what was heard since the assertion before
 * it.
 */
namespace Nerovia.Engine.Tests;

public class PointerTests : UiTest
{
    [Fact]
    public void AnEventGoesToTheNearestAncestorThatHandlesIt()
    {
        Show("/Outer: { size: [400, 400], Image:, /Inner: { size: [100, 100], Image: } }");
        Listen("Outer");
        Click("Inner");
        AssertHeard("Outer enter", "Outer down", "Outer up", "Outer click");

        // The press binds Outer: it still gets the up after the pointer has left, but no click. No
        // enter is heard, as the pointer already rests there from the click before.
        Press(Middle("Inner"));
        Send(InputEvent.Move(new(10, 10)));
        Release();
        AssertHeard("Outer down", "Outer exit", "Outer up");
    }

    [Fact]
    public void ADragCancelsTheClickAndDropsOnWhatIsBeneath()
    {
        Show(
            """
            /Slot: { at: [300, 0], size: [100, 100], Image: }
            /Card: { size: [200, 200], /Face: { Image: } }
            """
        );
        Listen("Slot");
        Listen("Face");
        At("Card").Add<Dragged>().Heard = Heard;

        // One less than the threshold still counts as a click.
        Drag(Middle("Face"), new(Pointer.DragThreshold - 1, 0));
        AssertHeard("Face enter", "Face down", "Face up", "Face click");
        // Once the drag begins, Face gets its up early and the click is dropped. Face hears the
        // pointer events and its parent Card the drag, since each kind of event looks for its own
        // handler up the tree. Card does not move, so it is dropped on its own Face.
        Drag(Middle("Face"), new(40, 0), frames: 1);
        AssertHeard("Face down", "Face up", "begin", "drag", "Face drop Card", "end");
        Drag(Middle("Face"), new(300, 0), frames: 1);
        AssertHeard("Face down", "Face exit", "Slot enter", "Face up", "begin", "drag", "Slot drop Card", "end");
    }

    /// <summary>
    /// In the two cases placed at x 300, a 900 wide image would reach from -150 to 750 and cover
    /// the button's middle. The mask cuts the first down to 275 to 325, and the turn by 90 degrees
    /// leaves the second just as narrow, so the click gets through.
    /// </summary>
    [Theory]
    [InlineData("{ Image: }", false)]
    [InlineData("{ Image: { RaycastTarget: false } }", true)]
    [InlineData("{ Image: { Enabled: false } }", true)]
    [InlineData("{ Image:, active: false }", true)]
    [InlineData("{ Image:, scale: [0, 0] }", true)]
    [InlineData("{ Text: Hello }", true)]
    [InlineData("{ Image:, Canvas: -1 }", true)]
    [InlineData("{ CanvasGroup: { BlocksRaycasts: false }, /A: { Image: } }", true)]
    [InlineData(
        "{ CanvasGroup: { BlocksRaycasts: false }, /A: { Image:, CanvasGroup: { IgnoreParentGroups: true } } }",
        false
    )]
    [InlineData("{ at: [300, 0], size: [50, 50], Mask:, /A: { size: [900, 900], Image: } }", true)]
    [InlineData("{ at: [300, 0], size: [900, 50], rotation: 90, Image: }", true)]
    public void OnlyWhatCatchesThePointerCoversAButton(string cover, bool clicks)
    {
        // Cover comes after Ok among the siblings and so lies in front of it.
        Show($"/Ok: {{ size: [200, 100], Button: }}\n/Cover: {cover}");
        At<Button>("Ok").OnClick = () => Heard.Add("ok");
        Click("Ok");
        Assert.Equal(clicks, Heard.Count == 1);
    }

    [Fact]
    public void TheUiBlocksTheWorldWhereTheSmallestZIsInFront()
    {
        Show("/Panel: { anchor: top, size: [1080, 800], Image: }");
        // The nodes are made out of depth order, so the result must come from z. The radius of
        // 5000 puts all three under both clicked points, and the first click is therefore stopped
        // by the panel alone.
        foreach (var (name, z) in new[] { ("Ground", 5), ("House", 1), ("Cellar", 3) })
        {
            var node = new Node(name) { Position = new(0, 0, z) };
            node.Add<PointerCollider>().Radius = 5000;
            node.Add<Listener>().Heard = Heard;
        }
        Click("Panel");
        AssertHeard();
        Click(new Vector2(540, 300));
        AssertHeard("House enter", "House down", "House up", "House click");

        Assert.Equal(["Panel", "House", "Cellar", "Ground"], Pointer.HitAll(Middle("Panel")).Select(hit => hit.Name));
    }

    [Fact]
    public void AHandlerThatThrowsOrVanishesDoesNotJamThePointer()
    {
        Show("/A: { size: [200, 200], Button: }\n/B: { at: [300, 0], size: [200, 200], Button: }");
        At<Button>("B").OnClick = () => throw new InvalidOperationException("boom");
        Press(Middle("A"));
        // Destroyed between press and release, so the release finds its target gone. The two
        // errors expected at the end are those of B's two clicks, which shows that A's loss
        // reports none and that B still responds after throwing.
        At("A").Destroy();
        Step();
        Release();
        Click("B");
        Click("B");
        Assert.Equal(2, TakeErrors().Length);
    }

    /// <summary>Each tap on a button or a toggle made its response anew: 128 bytes a round.</summary>
    [Fact]
    public void TapsOnAButtonAndAToggleAfterTheFirstMakeNoGarbage()
    {
        Show("/Ok: { size: [200, 100], Button: }\n/Sound: { at: [300, 0], size: [100, 100], Toggle: }");
        int clicks = 0;
        At<Button>("Ok").OnClick = () => clicks++;
        InputEvent[] round =
        [
            InputEvent.Move(Middle("Ok")),
            InputEvent.Press(Key.MouseLeft),
            InputEvent.Release(Key.MouseLeft),
            InputEvent.Move(Middle("Sound")),
            InputEvent.Press(Key.MouseLeft),
            InputEvent.Release(Key.MouseLeft),
        ];
        // A first round outside the measurement, so that what is made once on first use does not
        // count.
        Send(round);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var e in round)
        {
            Input.Post(e);
            Step();
        }
        // The allocation is read first, as tuple elements are evaluated from left to right, so the
        // toggle's lookup is not counted. Two rounds give two clicks and flip the toggle on and
        // off again.
        Assert.Equal(
            (0, 2, false),
            (GC.GetAllocatedBytesForCurrentThread() - before, clicks, At<Toggle>("Sound").IsOn)
        );
    }

    private void Listen(string path) => At(path).Add<Listener>().Heard = Heard;

    private sealed class Listener
        : Behaviour,
            IPointerDown,
            IPointerUp,
            IPointerClick,
            IPointerEnter,
            IPointerExit,
            IDropTarget
    {
        /// <summary>
        /// Replaced by the test's own list in Listen; without that, the notes would stay in this
        /// one and no assertion would see them.
        /// </summary>
        public List<string> Heard = [];

        public void OnPointerDown(PointerEvent e) => Note("down");

        public void OnPointerUp(PointerEvent e) => Note("up");

        public void OnPointerClick(PointerEvent e) => Note("click");

        public void OnPointerEnter(PointerEvent e) => Note("enter");

        public void OnPointerExit(PointerEvent e) => Note("exit");

        /// <summary>
        /// Names the node that handles the drag, such as Card, and not the child that was pressed.
        /// </summary>
        public void OnDrop(PointerEvent e) => Note($"drop {e.Dragged!.Name}");

        private void Note(string what) => Heard.Add($"{Node.Name} {what}");
    }

    private sealed class Dragged : Behaviour, IDraggable
    {
        public List<string> Heard = [];

        public void OnBeginDrag(PointerEvent e) => Heard.Add("begin");

        public void OnDrag(PointerEvent e) => Heard.Add("drag");

        public void OnEndDrag(PointerEvent e) => Heard.Add("end");
    }
}
