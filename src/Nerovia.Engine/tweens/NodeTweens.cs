namespace Nerovia.Engine;

/// <summary>Tweens of transforms and rectangles. Their target is the node.</summary>
public static class NodeTweens
{
    // An irrational turn from each swing to the next looks random and is the same every time.
    private const float GoldenAngle = 2.39996f;

    extension(Node node)
    {
        /// <summary>Ends the node's own tweens; those of its widgets have the widget as their target.</summary>
        public void KillTweens(bool complete = false) => Tweens.Kill(node, complete);

        public Tween TweenPosition(Vector3 to, float seconds) =>
            Tweens.To(node, () => node.Position, value => node.Position = value, to, seconds);

        public Tween TweenLocalPosition(Vector3 to, float seconds) =>
            Tweens.To(node, () => node.LocalPosition, value => node.LocalPosition = value, to, seconds);

        public Tween TweenScale(Vector2 to, float seconds) =>
            Tweens.To(node, () => node.Scale, value => node.Scale = value, to, seconds);

        public Tween TweenScale(float to, float seconds) => node.TweenScale(new Vector2(to), seconds);

        public Tween TweenRotation(float degrees, float seconds) =>
            Tweens.To(node, () => node.Rotation, value => node.Rotation = value, degrees, seconds);

        /// <summary>Hops to a world position.</summary>
        public Tween Jump(Vector3 to, float height, int jumps, float seconds) =>
            Hop(node, () => node.Position, value => node.Position = value, to, height, jumps, seconds);

        /// <summary>Hops on the spot; the height is in the parent's units.</summary>
        public Tween JumpInPlace(float height, int jumps, float seconds) =>
            Hop(node, () => node.LocalPosition, value => node.LocalPosition = value, null, height, jumps, seconds);

        /// <summary>
        /// Swells by <paramref name="amount"/> and settles back, with <paramref name="vibrato"/> swings a second;
        /// <paramref name="elasticity"/> is how far those go below the start.
        /// </summary>
        public Tween PunchScale(float amount, float seconds, int vibrato = 0, float elasticity = 0) =>
            Swing(
                node,
                seconds,
                vibrato,
                () => node.Scale,
                (rest, offset) => node.Scale = rest + offset,
                swing => new Vector2(swing % 2 == 1 ? amount : -amount * elasticity)
            );

        /// <summary>Rocks about its pivot, fading out.</summary>
        public Tween ShakeRotation(float seconds, float degrees, int vibrato = 10) =>
            Swing(
                node,
                seconds,
                vibrato,
                () => node.Rotation,
                (rest, offset) => node.Rotation = rest + offset.X,
                swing => new Vector2(swing % 2 == 1 ? degrees : -degrees)
            );

        /// <summary>Jitters around its place, fading out.</summary>
        public Tween ShakePosition(float seconds, float distance, int vibrato = 20) =>
            Swing(
                node,
                seconds,
                vibrato,
                () => node.LocalPosition,
                (rest, offset) => node.LocalPosition = rest + offset.WithZ(),
                swing => Maths.Direction(swing * GoldenAngle) * distance
            );
    }

    extension(RectTransform rect)
    {
        public Tween TweenAnchoredPosition(Vector2 to, float seconds) =>
            Tweens.To(rect.Node, () => rect.AnchoredPosition, value => rect.AnchoredPosition = value, to, seconds);

        public Tween TweenAnchoredX(float to, float seconds) =>
            Tweens.To(
                rect.Node,
                () => rect.AnchoredPosition.X,
                x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x },
                to,
                seconds
            );

        public Tween TweenAnchoredY(float to, float seconds) =>
            Tweens.To(
                rect.Node,
                () => rect.AnchoredPosition.Y,
                y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y },
                to,
                seconds
            );

        public Tween TweenSizeDelta(Vector2 to, float seconds) =>
            Tweens.To(rect.Node, () => rect.SizeDelta, value => rect.SizeDelta = value, to, seconds);

        public Tween TweenPivot(Vector2 to, float seconds) =>
            Tweens.To(rect.Node, () => rect.Pivot, value => rect.Pivot = value, to, seconds);
    }

    private static Tween Hop(
        Node node,
        Func<Vector3> get,
        Action<Vector3> set,
        Vector3? to,
        float height,
        int jumps,
        float seconds
    )
    {
        return Tweens.Custom(node, seconds, get, Place).WithEase(Ease.Linear);

        void Place(Vector3 from, float t)
        {
            float hop = t * jumps % 1;
            set(Vector3.Lerp(from, to ?? from, t) + Vector3.UnitY * 4 * height * hop * (1 - hop));
        }
    }

    /// <summary>Moves through ever smaller peaks, numbered from 1, and ends exactly at rest.</summary>
    private static Tween Swing<T>(
        Node node,
        float seconds,
        int vibrato,
        Func<T> rest,
        Action<T, Vector2> set,
        Func<int, Vector2> peak
    )
    {
        int swings = Math.Max((int)(vibrato * seconds), 2);
        return Tweens.Custom(node, seconds, rest, Place).WithEase(Ease.Linear);

        void Place(T start, float t)
        {
            int swing = (int)(t * swings);
            set(start, Vector2.Lerp(Offset(swing), Offset(swing + 1), Ease.OutQuad.Evaluate(t * swings - swing)));
        }

        Vector2 Offset(int swing) =>
            swing <= 0 || swing >= swings ? default : peak(swing) * (1 - (swing - 1f) / swings);
    }
}

/// <summary>
/// A node's move to a position, which can be run again to another: what glides again and again, as a story's camera,
/// so makes nothing after its first. It moves as <see cref="NodeTweens.TweenPosition"/> does.
/// </summary>
public sealed class Glide(Node node, Vector3 to, float seconds) : Tween(node, seconds)
{
    private Vector3 m_From;
    private Vector3 m_To = to;

    public Node Node => node;

    /// <summary>Runs it again from where the node stands when its first step comes, as a glide made then would.</summary>
    public Glide Rerun(Vector3 destination, float length)
    {
        Rerun(length);
        m_To = destination;
        return this;
    }

    private protected override void Begin() => m_From = node.Position;

    private protected override void Apply(float progress) =>
        node.Position = Vector3.Lerp(m_From, m_To, Eased(progress));
}
