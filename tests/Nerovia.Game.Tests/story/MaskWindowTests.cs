namespace Nerovia.Tests;

public sealed class MaskWindowTests : LevelTest
{
    [Fact]
    public void AWindowTheMaskPutAwayComesBackAsMadeAndWithoutGarbage()
    {
        var (mask, template) = (Game.HUD.CommonMask, Assets.Load<Template>("MaskWindow"));
        mask.Active = true;
        var first = MaskWindow.Open(template, mask);
        Step(2);
        var fresh = Layout(first);
        first.Show(Game.MainHUD.StoreButton.Node, new Vector2(5), null, mirrored: true);
        first.HasHand = true;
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
        Assert.Null(again.Node.Get<UITouchPass>());

        static string Layout(MaskWindow window) =>
            string.Join(
                ' ',
                new[] { window.Node, window.Portrait.Node, window.Content.Node, window.Next }.Select(node =>
                    $"{node.Rect.AnchorMin} {node.Rect.AnchorMax} {node.Rect.Pivot} {node.Rect.AnchoredPosition} {node.Rect.SizeDelta} {node.Scale}"
                )
            );
    }
}
