namespace Nerovia.Engine;

/// <summary>
/// Plays the named animations of a cut-out character, as baked from its rig: on a <see cref="RigFigure"/> in the
/// UI, on a <see cref="SpriteRenderer"/> in the world; it adds the one it needs. A child that is named after a joint
/// is carried by that joint.
/// </summary>
public sealed class Rig : Behaviour, IContentChecked, IPaintsKeysAhead
{
    private string m_Animation = "idle";
    private Flipbook? m_Flipbook;
    private Action? m_Completed;
    private float m_Seconds;
    private float m_StandingHeight;
    private bool m_Loop;

    /// <summary>The name of a look, such as <c>human_guard</c>.</summary>
    [MainValue]
    public required string Look
    {
        get;
        set
        {
            field = value;
            PaintAhead(m_Animation);
        }
    }

    /// <summary>Uses the finely baked frames in the world too, for a close-up. The UI always does.</summary>
    public bool Large;

    public float TimeScale = 1;

    /// <summary>The animation shown. Setting it, as content and keyframes do, plays it unless it is shown already.</summary>
    public string Animation
    {
        get => m_Animation;
        set
        {
            if (value == m_Animation)
                return;
            (m_Animation, m_Flipbook) = (value, null);
            if (IsActiveAndEnabled)
                Play(value);
            else
                PaintAhead(value);
        }
    }

    /// <summary>False once an animation that does not loop has reached its end, whose last frame it then holds.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Starts an animation; <paramref name="loop"/> defaults to how it was drawn. <paramref name="completed"/> runs at
    /// its first end, unless another animation replaces it before, and at once if there is no such animation.
    /// </summary>
    public void Play(string animation, bool? loop = null, Action? completed = null)
    {
        if (Find(animation) is not { } flipbook)
        {
            Log.Error($"The look '{Look}' has no animation '{animation}'.");
            completed?.Invoke();
            return;
        }
        (m_Animation, m_Flipbook, m_Completed) = (animation, flipbook, completed);
        (m_Seconds, m_Loop, IsPlaying) = (0, loop ?? flipbook.Loop, true);
        m_StandingHeight = (Art.FindSprite($"{Look}_large") ?? flipbook.Frames[0]).Size.Y;
        Show(flipbook.Frames[0]);
    }

    void IContentChecked.Check(ContentCheck check) =>
        check.Require(Find(Animation) is not null, $"there is no look '{Look}' with an animation '{Animation}'");

    protected override void OnEnable()
    {
        if (m_Flipbook is null)
            Play(Animation);
    }

    protected override void OnUpdate()
    {
        if (!IsPlaying || m_Flipbook is not { } flipbook)
            return;
        m_Seconds += Time.DeltaTime * TimeScale;
        bool atEnd = m_Seconds >= flipbook.Duration;
        if (m_Loop)
            m_Seconds %= flipbook.Duration;
        Show(flipbook.Frames[Math.Clamp((int)(m_Seconds * flipbook.Fps), 0, flipbook.Frames.Length - 1)]);
        if (!atEnd)
            return;
        var completed = m_Completed;
        (IsPlaying, m_Completed) = (m_Loop, null);
        completed?.Invoke();
    }

    /// <summary>A figure is often made long before it is shown, as a story's cast is: its frames can be ready by then.</summary>
    private void PaintAhead(string animation)
    {
        if (Look is not null && Node is not null)
            Texture.PaintAhead(Find(animation));
    }

    void IPaintsKeysAhead.PaintAhead(string member, object? value)
    {
        if (member == nameof(Animation) && value is string animation)
            PaintAhead(animation);
    }

    private Flipbook? Find(string animation) =>
        Art.FindFlipbook(Large || Node.HasRect ? $"{Look}_large_{animation}" : $"{Look}_{animation}");

    private void Show(Sprite frame)
    {
        var (feet, unitsPerPixel) = (Vector2.Zero, new Vector2(1 / frame.PixelsPerUnit));
        if (Node.HasRect)
        {
            // The rect is the standing figure's; a frame that reaches further must not shrink to fit it.
            float zoom = Node.Rect.Size.Y / m_StandingHeight;
            var bounds = Node.Rect.Bounds;
            (feet, unitsPerPixel) = (new Vector2(bounds.Center.X, bounds.Y), new Vector2(zoom));
            Node.GetOrAdd<RigFigure>().Show(frame, feet, zoom);
        }
        else
        {
            var renderer = Node.GetOrAdd<SpriteRenderer>();
            renderer.Sprite = frame;
            unitsPerPixel.X *= renderer.FlipX ? -1 : 1;
        }
        for (int i = 0; i < Node.Children.Count; i++)
            if (Node.Children[i] is var child && frame.FindJoint?.Invoke(child.Name) is { } joint)
                child.LocalPosition = (feet + joint * unitsPerPixel).WithZ(child.LocalPosition.Z);
    }
}

/// <summary>The picture of a <see cref="Rig"/> in the UI. It stands on the bottom of its rect, and is as tall.</summary>
public sealed class RigFigure : Graphic
{
    private Sprite? m_Frame;
    private Matrix3x2 m_Placement;

    protected override bool CatchesPointerByDefault => false;

    internal void Show(Sprite frame, Vector2 feet, float zoom) =>
        (m_Frame, m_Placement) = (
            frame,
            Matrix3x2.CreateScale(zoom * frame.PixelsPerUnit) * Matrix3x2.CreateTranslation(feet)
        );

    protected override void Draw(DrawList list, Shading shading)
    {
        if (m_Frame is not null)
            list.Sprite(m_Frame, m_Placement * Node.WorldMatrix, Color * shading.Tint, shading.White);
    }
}
