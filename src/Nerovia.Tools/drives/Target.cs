namespace Nerovia.Tools;

/// <summary>A widget or thing in the world as a drive names it: by a path for <see cref="Stage.FindAll"/>.</summary>
public sealed record Target(string Path)
{
    private static readonly Vector2[] s_Aims =
    [
        new(0.5f),
        new(0.5f, 0.9f),
        new(0.5f, 0.1f),
        new(0.1f, 0.5f),
        new(0.9f, 0.5f),
        new(0.03f),
    ];

    public IEnumerable<Node> Active => Stage.FindAll(Path);

    public IEnumerable<Node> Shown => Active.Where(Stage.IsShown);

    /// <summary>Where a click would reach it now. If nowhere, <see cref="Drive.Observed"/> says why.</summary>
    public (Node Node, Vector2 Position)? Reach()
    {
        var active = Active.ToList();
        Drive.Observed = active.Count > 0 ? $"{Path} is not shown" : $"there is no {Path}";
        foreach (var node in active.Where(Stage.IsShown))
        {
            var area = Stage.ScreenArea(node);
            var aims = s_Aims.Select(aim => area.Min + area.Size * aim).Where(point => Lands(point, node));
            if (aims.Take(1).ToList() is not [var spot])
                Drive.Observed =
                    $"{node} is covered by {Pointer.HitTop(area.Center)?.Path ?? "nothing, but takes no clicks"}";
            else if (node.GetInParents<Control>() is { IsUsable: false })
                Drive.Observed = $"{node} is disabled";
            else
                return (node, spot);
        }
        return null;
    }

    /// <summary>Waits, as a player would, until it has come to rest within reach; scrolls to it if it is in a list.</summary>
    public (Node Node, Vector2 Position) Await()
    {
        (Node Node, Vector2 Position)? before = null;
        int framesInReach = 0;
        Drive.WaitUntil(HasSettled, meanwhile: ScrollTowards);
        return before!.Value;

        // Something that bobs or pulses for ever is clicked on the move.
        bool HasSettled()
        {
            var now = Reach();
            framesInReach = now is null ? 0 : framesInReach + 1;
            bool still = now is not null && now == before;
            before = now;
            return still || framesInReach > Time.FramesPerSecond;
        }
    }

    /// <summary>A click on a button counts for the label on it, too.</summary>
    private static bool Lands(Vector2 point, Node node) =>
        Pointer.HitTop(point) is { } hit
        && (
            hit.IsWithin(node)
            || PointerMessage.Click.FindHandler(hit) is { } handler && handler == PointerMessage.Click.FindHandler(node)
        );

    private void ScrollTowards()
    {
        if (
            Reach() is not null
            || Active.FirstOrDefault() is not { } node
            || node.Parent?.GetInParents<ScrollView>() is not { } list
        )
            return;
        var (view, center) = (list.Viewport.ScreenRect(), Stage.ScreenArea(node).Center);
        if (view.Contains(center) || Pointer.HitTop(view.Center)?.IsWithin(list.Node) != true)
            return;
        Hand.Move(view.Center);
        Hand.Wheel(Math.Sign(list.Vertical ? center.Y - view.Center.Y : view.Center.X - center.X));
    }
}

internal static class WidgetPhrases
{
    [Verb("click {target}")]
    private static void Click(Target target) => Hand.Click(target.Await().Position);

    /// <summary>At a share of its width and height, from the bottom left.</summary>
    [Verb("click {target} at {share}")]
    private static void ClickAt(Target target, Vector2 share)
    {
        var area = Stage.ScreenArea(target.Await().Node);
        Hand.Click(area.Min + area.Size * share);
    }

    /// <summary>Clicks where it is, though it be disabled or under something, such as a tutorial's mask.</summary>
    [Verb("click over {target}")]
    private static void ClickOver(Target target) => Hand.Click(CenterOf(target));

    [Verb("hold {target} for {seconds}")]
    private static void Hold(Target target, float seconds) => Hand.Hold(target.Await().Position, seconds);

    [Verb("point at {target}")]
    private static void Point(Target target) => Hand.Move(CenterOf(target));

    [Verb("drag {target} to {goal}")]
    private static void Drag(Target target, Target goal) => Hand.Drag(target.Await().Position, CenterOf(goal));

    [Verb("drag {target} by {offset}")]
    private static void DragBy(Target target, Vector2 offset)
    {
        var from = target.Await().Position;
        Hand.Drag(from, from + offset);
    }

    [Verb("flick {target} by {offset}")]
    private static void Flick(Target target, Vector2 offset)
    {
        var from = target.Await().Position;
        Hand.Flick(from, from + offset);
    }

    [Condition("{target} is active")]
    private static bool IsActive(Target target) => target.Active.Any();

    [Condition("{target} is shown")]
    private static bool IsShown(Target target) => target.Shown.Any();

    [Condition("{target} is clickable")]
    private static bool IsClickable(Target target) => target.Reach() is not null;

    [Condition("{target} is on")]
    private static bool IsOn(Target target) => target.Shown.Any(node => node.GetInParents<Toggle>() is { IsOn: true });

    [Condition("{target} plays {animation}")]
    private static bool Plays(Target target, string animation) =>
        target.Active.Any(node => (node.Get<Rig>()?.Animation ?? node.Get<Animator>()?.Current) == animation);

    /// <summary>Some text at or under it has these words in it.</summary>
    [Condition("{target} says {words}")]
    private static bool Says(Target target, string words)
    {
        var nodes = target.Shown.SelectMany(node => node.SelfAndDescendants()).Where(node => node.ActiveInHierarchy);
        string[] texts = [.. nodes.Select(Stage.TextOf).OfType<string>()];
        Drive.Observed = $"{target.Path} says \"{string.Join(" | ", texts)}\"";
        return texts.Any(text => text.Contains(words));
    }

    /// <summary>Whether some shown node of the one lies over some shown node of the other, on the screen.</summary>
    [Condition("{target} overlaps {other}")]
    private static bool Overlaps(Target target, Target other)
    {
        var pairs =
            from node in target.Shown
            from beside in other.Shown
            where node != beside && Stage.ScreenArea(node).Overlaps(Stage.ScreenArea(beside))
            select $"{node.Path} over {beside.Path}";
        var found = pairs.FirstOrDefault();
        Drive.Observed = found ?? $"{target.Path} and {other.Path} lie apart";
        return found is not null;
    }

    [Condition("{target} is shown {times} times")]
    private static bool IsShownTimes(Target target, int times)
    {
        int count = target.Shown.Count();
        Drive.Observed = $"there are {count}";
        return count == times;
    }

    private static Vector2 CenterOf(Target target)
    {
        Drive.WaitUntil(() => IsShown(target));
        return Stage.ScreenArea(target.Shown.First()).Center;
    }
}
