namespace Nerovia;

/// <summary>Passes drags and the wheel over its object on to the camera.</summary>
public sealed class PanSurface : Behaviour, IDraggable, IPointerWheel
{
    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e) => SpawnQuad.Instance.OnDrag(e);

    public void OnEndDrag(PointerEvent e) { }

    public void OnWheel(PointerEvent e) => SpawnQuad.Instance.ScaleScreen(-e.Wheel.Y);
}

/// <summary>The surface behind every map that takes the player's taps, and the rig of the main camera.</summary>
public sealed partial class SpawnQuad : MonoSingleton<SpawnQuad>, IPointerDown, IPointerUp, IPointerClick
{
    private const float SmallestView = 7;
    private const float HoldSeconds = 1;

    /// <summary>World units of panning for a pixel of drag, for each unit of the camera's size.</summary>
    private const float PanRate = 0.01f / 9;
    private const float KeyPanPixels = 20;
    private const float GlideSpeed = 10;
    private const float CloseInSpeed = 20;
    private const float CloseInZoomSeconds = 0.2f;

    /// <summary>How much of the way to where it follows the view goes in a frame.</summary>
    private const float FollowShare = 0.15f;

    private Rect m_MapRect = new(0, 0, 30, 30);
    private Vector2 m_DownPos;
    private float m_DownTime;
    private bool m_MayHold;

    public required Camera VirtualCamera;

    /// <summary>A story's camera, which has the view while its object is active.</summary>
    public required Camera MovieVirtualCamera;
    public required Node CameraTarget;

    /// <summary>Off while a story or tutorial has the stage.</summary>
    public bool CanControl { get; set; } = true;

    /// <summary>Replaces the map's own limit on zooming out; the chapter map sets it while it is shown.</summary>
    public float? ZoomLimit { get; set; }

    /// <summary>
    /// The share of the screen's height that the HUD covers along the bottom, and the lowest point of the map that must
    /// be seen above it. The view may go down so far that this point clears the HUD's buttons; the chapter map sets both.
    /// </summary>
    public float BottomCover { get; set; }

    public float LowestSight { get; set; } = float.PositiveInfinity;

    /// <summary>What the view keeps in the middle of a part of the screen, and that part; null while it follows nothing.</summary>
    private (Func<Vector2?> Point, Func<Rect> Within)? m_Followed;

    private bool IsHold => m_MayHold && m_DownTime > HoldSeconds;

    /// <summary>Whether the view is following something, which the player's own panning ends.</summary>
    public bool IsFollowing => m_Followed is not null;

    /// <summary>
    /// The part of the screen that the view has been asked to keep what it follows in, or null. From then on until the
    /// next map, the view may go past the map's edges so far that every point of the map can be brought into that part.
    /// </summary>
    private Func<Rect>? m_ClearOf;

    /// <summary>
    /// The map, lengthened downwards as far as the lowest sight needs at the present zoom, and on every side by what lies
    /// outside the part of the screen that something is followed in.
    /// </summary>
    private Rect Reach
    {
        get
        {
            float bottom = Math.Min(m_MapRect.Y, LowestSight - BottomCover * 2 * VirtualCamera.Size);
            var reach = m_MapRect with { Y = bottom, Height = m_MapRect.YMax - bottom };
            if (m_ClearOf is null)
                return reach;
            var free = m_ClearOf();
            float worldPerPixel = 2 * VirtualCamera.Size / Screen.Height;
            var screen = new Vector2(Screen.Width, Screen.Height);
            return Rect.Between(reach.Min - free.Min * worldPerPixel, reach.Max + (screen - free.Max) * worldPerPixel);
        }
    }

    public void SetMapRect(Rect rect, Vector3 cameraPos)
    {
        m_MapRect = rect;
        (m_Followed, m_ClearOf) = (null, null);
        VirtualCamera.Confiner = Reach;
        CameraTarget.KillTweens();
        CameraTarget.Position = cameraPos;
        SetVirtualCameraOrthographicSize(VirtualCamera.Size);
        if (m_SpareGlides.Count == 0)
            m_SpareGlides.Push((Glide)new Glide(CameraTarget, cameraPos, 0).Stopped());
    }

    /// <summary>
    /// The story's glides that have ended, each run again for the next: a story moves the camera several times in a
    /// battle, and its first glide is made as the map comes.
    /// </summary>
    private readonly Stack<Glide> m_SpareGlides = new(1);

    /// <summary>
    /// Glides the camera's target as <see cref="MoveTargetTo(Vector3, float, Action?)"/> does, on a spare glide: the one
    /// that waits for it hands it back with <see cref="Spare"/> once it has ended, and nothing else holds it meanwhile.
    /// </summary>
    public Glide GlideTargetTo(Vector3 value, float duration)
    {
        var to = value with { Z = 0 };
        while (m_SpareGlides.TryPop(out var spare))
            if (spare.Node == CameraTarget && spare.IsDone)
                return spare.Rerun(to, duration);
        return new Glide(CameraTarget, to, duration);
    }

    public void Spare(Glide glide)
    {
        if (glide.IsDone && glide.Node == CameraTarget)
            m_SpareGlides.Push(glide);
    }

    public void ScaleScreen(float value)
    {
        if (CanControl)
            SetVirtualCameraOrthographicSize(VirtualCamera.Size + value);
    }

    public void SetVirtualCameraOrthographicSize(float size) => VirtualCamera.Size = ClampZoom(size);

    public Tween MoveVirtualCameraOrthographicSizeTo(float size, float time) =>
        Tweens.To(this, () => VirtualCamera.Size, value => VirtualCamera.Size = value, ClampZoom(size), time);

    public Tween MoveTargetTo(Vector3 value, float duration, Action? onComplete = null) =>
        CameraTarget.TweenPosition(value with { Z = 0 }, duration).OnComplete(onComplete);

    public Tween MoveTargetTo(Vector3 value) => MoveTargetTo(value, Maths.Clamp01(DistanceTo(value) / GlideSpeed));

    public Tween MoveTargetToWithSpeed(Vector3 value, float speed) => MoveTargetTo(value, DistanceTo(value) / speed);

    /// <summary>Glides and zooms to a point, in place of any glide under way.</summary>
    public Tween CloseIn(Vector3 point, float size)
    {
        CameraTarget.KillTweens();
        return Tweens
            .Sequence(CameraTarget)
            .Append(MoveTargetToWithSpeed(point, CloseInSpeed))
            .Join(MoveVirtualCameraOrthographicSizeTo(size, CloseInZoomSeconds));
    }

    public void SetCameraConfinerEnable(bool isEnable) => VirtualCamera.ConfinerEnabled = isEnable;

    /// <summary>
    /// Pans the view the least way that brings a point of the world at least <paramref name="room"/> pixels inside the
    /// screen's edges; a view that already shows it so is left alone. A lesson that points at the ground calls it, so
    /// that panning and zooming cannot take the ground that it waits for off the screen.
    /// </summary>
    public void KeepInView(Vector2 point, Vector2 room)
    {
        var camera = VirtualCamera;
        var slack = Vector2.Max(camera.HalfExtents - room * (2 * camera.Size / Screen.Height), Vector2.Zero);
        var at = CameraTarget.Position.XY();
        var kept = Vector2.Clamp(at, point - slack, point + slack);
        if (kept != at)
            CameraTarget.Position = kept.WithZ(CameraTarget.Position.Z);
    }

    /// <summary>
    /// Glides the view to a point, and keeps it in the middle of a part of the screen, until the point is gone (the
    /// function gives null) or the player pans the view. The view may then go past the map's edges by what lies outside
    /// that part, so that a point at an edge is brought into it too.
    /// </summary>
    public void Follow(Func<Vector2?> point, Func<Rect> within)
    {
        CameraTarget.KillTweens();
        (m_Followed, m_ClearOf) = ((point, within), within);
    }

    public void OnPointerDown(PointerEvent e) => (m_DownPos, m_DownTime, m_MayHold) = (e.Position, 0, true);

    public void OnPointerUp(PointerEvent e) => m_MayHold = false;

    public void OnPointerClick(PointerEvent e) => SpawnZombie(e.Position);

    public void OnDrag(PointerEvent e)
    {
        if (!IsHold && CanControl)
        {
            m_Followed = null;
            Move(e.Delta);
        }
    }

    protected override void OnUpdate()
    {
        if (BottomCover > 0 || m_ClearOf is not null)
            VirtualCamera.Confiner = Reach;
        if (m_MayHold && !IsHold)
        {
            m_MayHold = Vector2.Distance(m_DownPos, Input.Pointer) < 1;
            m_DownTime += Time.DeltaTime;
        }
        // The keys pan the view as a drag does, and as little while a story has it.
        var keys = CanControl ? new Vector2(Input.Horizontal, Input.Vertical) : Vector2.Zero;
        if (keys != Vector2.Zero)
            m_Followed = null;
        Move(keys * -KeyPanPixels);
        KeepFollowing();
        if (IsHold && Pointer.HitTop(Input.Pointer) == Node)
            SpawnZombie(Input.Pointer);
    }

    private void KeepFollowing()
    {
        if (m_Followed is not { } followed || !CanControl)
            return;
        if (followed.Point() is not { } point)
        {
            m_Followed = null;
            return;
        }
        var camera = VirtualCamera;
        var wanted = point - (camera.ScreenToWorld(followed.Within().Center) - camera.Center);
        var (half, reach) = (camera.HalfExtents, Reach);
        var next = Vector2.Lerp(CameraTarget.Position.XY(), wanted, FollowShare);
        CameraTarget.Position = Vector2
            .Min(Vector2.Max(next, reach.Min + half), reach.Max - half)
            .WithZ(CameraTarget.Position.Z);
    }

    private float DistanceTo(Vector3 point) => Vector2.Distance(CameraTarget.Position.XY(), point.XY());

    private float ClampZoom(float size) =>
        Math.Max(Math.Min(size, ZoomLimit ?? Math.Min(m_MapRect.Width, m_MapRect.Height) / 2 - 1), SmallestView);

    private void Move(Vector2 pixels)
    {
        var wanted = CameraTarget.Position.XY() - pixels * PanRate * VirtualCamera.Size;
        var (half, reach) = (VirtualCamera.HalfExtents, Reach);
        CameraTarget.Position = Vector2
            .Min(Vector2.Max(wanted, reach.Min + half), reach.Max - half)
            .WithZ(CameraTarget.Position.Z);
    }
}
