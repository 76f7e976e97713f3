using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>An orthographic view of the world that fills the canvas.</summary>
public sealed class Camera : Behaviour
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<Camera> EnabledCameras => s_State.Value.EnabledCameras;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Camera> EnabledCameras = [];
    }

    /// <summary>Half the height of the view, in world units.</summary>
    [MainValue]
    public float Size = 12;

    public int Priority;
    public Color Background = Palette.Ink;

    /// <summary>While it exists, the view is centred on it and not on the camera's own node.</summary>
    public Node? Follow;

    /// <summary>The part of the world that the view stays within. A view that is too large for it is centred on it.</summary>
    public Rect? Confiner;

    public bool ConfinerEnabled = true;

    /// <summary>Moves the picture in world units, and turns it in degrees, without moving the camera.</summary>
    public Vector2 ShakeOffset;
    public float ShakeRotation;

    /// <summary>The enabled camera of the highest priority; among equals, the one enabled last.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var camera in EnabledCameras)
                if (best is null || camera.Priority >= best.Priority)
                    best = camera;
            return best;
        }
    }

    public Vector2 HalfExtents => new(Size * Screen.Aspect, Size);

    /// <summary>The world point in the middle of the screen. It never lags behind <see cref="Follow"/>.</summary>
    public Vector2 Center
    {
        get
        {
            var wanted = (Follow.Exists() ? Follow : Node).Position.XY();
            if (!ConfinerEnabled || Confiner is not { } confiner)
                return wanted;
            var slack = Vector2.Max(confiner.Size / 2 - HalfExtents, Vector2.Zero);
            return Vector2.Clamp(wanted, confiner.Center - slack, confiner.Center + slack);
        }
    }

    public Rect ViewRect => Rect.Around(Center, HalfExtents * 2);

    /// <summary>Takes the world to the screen.</summary>
    public Matrix3x2 View =>
        Matrix3x2.CreateTranslation(ShakeOffset - Center)
        * Matrix3x2.CreateRotation(ShakeRotation * Maths.DegToRad)
        * Matrix3x2.CreateScale(Screen.Center.Y / Size)
        * Matrix3x2.CreateTranslation(Screen.Center);

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, View);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        Matrix3x2.Invert(View, out var inverse) ? Vector2.Transform(screen, inverse) : Center;

    protected override void OnEnable() => EnabledCameras.Add(this);

    protected override void OnDisable() => EnabledCameras.Remove(this);

    protected override void OnLateUpdate()
    {
        if (Follow.Exists() && !Follow.IsWithin(Node))
            Node.Position = Center.WithZ(Node.Position.Z);
    }
}
