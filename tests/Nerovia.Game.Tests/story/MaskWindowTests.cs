namespace Nerovia.Tests;

public sealed class MaskWindowTests : LevelTest
{
    [Fact]
    public void AWindowTheMaskPutAwayComesBackAsMadeAndWithoutGarbage()
    {
        const string Hint = "Tap the store.";
        var (mask, template) = (Game.HUD.CommonMask, Assets.Load<Template>("MaskWindow"));
        mask.Active = true;
        var first = MaskWindow.Open(template, mask);
        Step(2);
        var fresh = Layout(first);
        first.Show(Game.MainHUD.StoreButton.Node, new Vector2(5), null, mirrored: true);
        first.HasHand = true;
        first.TypeHint(Hint, 1);
        first.LetTouchesThrough(mask, () => { });
        Step(2);
        Game.HUD.ResetMaskMaterial();
        Step(2);

        // Each step made its window anew and painted it for the first time: about 45 KB in the middle of a battle.
        long before = GC.GetAllocatedBytesForCurrentThread();
        mask.Active = true;
        var again = MaskWindow.Open(template, mask);
        Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
        Assert.Equal(fresh, Layout(again));
        Assert.False(again.HandAnim2.Active || again.Window.RaycastTarget);
        Assert.True(again.Node.Get<UITouchPass>() is { Enabled: false, Mask: null, OnDropped: null });

        // And each typed its hint with a tween of its own, 392 bytes.
        again.TypeHint(Hint, 1);
        Step(2);
        Game.HUD.ResetMaskMaterial();
        Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        mask.Active = true;
        var typing = MaskWindow.Open(template, mask).TypeHint(Hint, 1);
        Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(again.Content.VisibleCharacters, 0, Hint.Length - 1);
        typing.Complete();
        Assert.Equal((Hint, int.MaxValue), (again.Content.Value.Value, again.Content.VisibleCharacters));

        static string Layout(MaskWindow window) =>
            string.Join(
                ' ',
                new[] { window.Node, window.Portrait.Node, window.Content.Node, window.Next }.Select(node =>
                    $"{node.Rect.AnchorMin} {node.Rect.AnchorMax} {node.Rect.Pivot} {node.Rect.AnchoredPosition} {node.Rect.SizeDelta} {node.Scale}"
                )
            );
    }

    /// <summary>
    /// Each step that let touches through added the two behaviours that pass them and report the touch, 136 bytes, and
    /// the mask dropped them; the kept window keeps them, and a touch reports only to the step that is showing.
    /// </summary>
    [Fact]
    public void AStepLetsTouchesThroughTheKeptWindowWithoutGarbageAndReportsOnlyToItself()
    {
        var (mask, template) = (Game.HUD.CommonMask, Assets.Load<Template>("MaskWindow"));
        var target = Game.MainHUD.StoreButton.Node;
        var touches = new List<string>();
        Action first = () => touches.Add("first"),
            second = () => touches.Add("second");
        for (int step = 0; step < 2; step++)
        {
            mask.Active = true;
            var window = MaskWindow.Open(template, mask);
            window.Show(target, Vector2.Zero, null);
            long before = GC.GetAllocatedBytesForCurrentThread();
            window.LetTouchesThrough(mask, step == 0 ? first : second);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            Step(2);
            Click(target.ScreenRect().Center);
            if (step == 1)
                Assert.Equal(0, made);
            Game.HUD.ResetMaskMaterial();
            Windows.DisposeAll();
            Step(2);
        }
        Assert.Equal(["first", "second"], touches);
    }

    /// <summary>Every step of a lesson closes the windows, which made 56 bytes with none of them open.</summary>
    [Fact]
    public void ClosingEveryWindowMakesNothing()
    {
        Windows.DisposeAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Windows.DisposeAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A lesson readied with its level finds its first window made, hidden and as a new one stands, with room for its
    /// hint; readying again makes no second one.
    /// </summary>
    [Fact]
    public void ALessonsFirstStepTakesTheWindowReadiedWithTheLevel()
    {
        var (mask, template) = (Game.HUD.CommonMask, Assets.Load<Template>("MaskWindow"));
        const string Hint = "Tap the ground to raise the dead. They know what to do.";
        MaskWindow.Ready(template, mask, Hint.Length);
        MaskWindow.Ready(template, mask, Hint.Length);
        var readied = Assert.Single(mask.Children, child => child.Get<MaskWindow>() is not null);
        Assert.False(readied.Active);
        Step(2);

        mask.Active = true;
        var window = MaskWindow.Open(template, mask);
        Step(2);
        Assert.Same(readied, window.Node);
        Assert.True(window.Node.ActiveInHierarchy);
        Assert.Single(mask.Children, child => child.Get<MaskWindow>() is not null);
        var made = template.Instantiate<MaskWindow>(new Node("Elsewhere"));
        Assert.Equal(
            (made.Node.Rect.SizeDelta, made.Content.Node.Rect.AnchoredPosition, made.Next.Active),
            (window.Node.Rect.SizeDelta, window.Content.Node.Rect.AnchoredPosition, window.Next.Active)
        );
    }
}
