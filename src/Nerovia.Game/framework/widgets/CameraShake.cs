namespace Nerovia;

/// <summary>How a camera shakes.</summary>
public sealed record ShakeCameraConfig
{
    public int NumberOfShakes = 2;

    /// <summary>The amplitude in world units.</summary>
    public Vector2 ShakeAmount;

    /// <summary>The amplitude in degrees.</summary>
    public float RotationAmount;

    /// <summary>Radians per second.</summary>
    public float Speed = 100;

    /// <summary>The share of its strength that it loses with each oscillation.</summary>
    public float Decay = 0.2f;

    public bool MultiplyByTimeScale = true;
}

/// <summary>Shakes the picture of cameras without moving them. Shakes that overlap are averaged.</summary>
public sealed class CameraShake : Behaviour
{
    private const float MinStrength = 0.001f;

    /// <summary>Unless given, the camera on its own node, or else the main one.</summary>
    public List<Camera> Cameras = [];

    public ShakeCameraConfig ShakeConfig = new();

    private readonly List<Shake> m_Shakes = [];

    /// <summary>The offset, with the rotation as its Z.</summary>
    private Vector3 m_Pose;
    private Tween? m_Reset;

    public event Action? CameraShakeStarted;
    public event Action? AllCameraShakesCompleted;

    public bool IsShaking => m_Shakes.Count > 0 || IsCancelling;
    public bool IsCancelling => m_Reset is { IsActive: true };

    /// <summary>Starts a shake, by default the configured one. The callback runs unless it is cancelled.</summary>
    public void DoShake(ShakeCameraConfig? config = null, Action? callback = null)
    {
        if (!IsActiveAndEnabled)
            return;
        m_Reset?.Kill();
        m_Shakes.Add(new Shake(config ?? ShakeConfig, callback));
        if (m_Shakes.Count == 1)
            CameraShakeStarted?.Invoke();
    }

    /// <summary>Ends every shake, at once or by easing back to rest.</summary>
    public void DoCancelShake(float time = 0)
    {
        if (m_Shakes.Count == 0)
            return;
        m_Shakes.Clear();
        if (time > 0)
            m_Reset = Tweens.To(this, () => m_Pose, Apply, Vector3.Zero, time).WithEase(Ease.Linear);
        else
            Apply(Vector3.Zero);
    }

    protected override void OnEnable()
    {
        if (Cameras.Count == 0 && (Node.Get<Camera>() ?? Camera.Main) is { } camera)
            Cameras.Add(camera);
        if (Cameras.Count == 0)
            Log.Error("Camera Shake: No cameras assigned in the inspector!");
    }

    protected override void OnDisable() => DoCancelShake();

    protected override void OnUpdate()
    {
        if (m_Shakes.Count == 0)
            return;
        var ended = m_Shakes.FindAll(shake => shake.IsOver);
        m_Shakes.RemoveAll(ended.Contains);
        Apply(m_Shakes.Aggregate(Vector3.Zero, (mean, shake) => mean + shake.Advance() / m_Shakes.Count));
        if (m_Shakes.Count == 0)
            AllCameraShakesCompleted?.Invoke();
        ended.ForEach(shake => shake.Callback?.Invoke());
    }

    private void Apply(Vector3 pose)
    {
        m_Pose = pose;
        foreach (var camera in Cameras)
            (camera.ShakeOffset, camera.ShakeRotation) = (-pose.XY(), pose.Z);
    }

    private sealed class Shake(ShakeCameraConfig config, Action? callback)
    {
        private readonly Vector3 m_Amplitude =
            new Vector3(config.ShakeAmount, config.RotationAmount)
            * new Vector3(Sign(), Sign(), Sign())
            * (config.MultiplyByTimeScale ? Time.Scale : 1);

        private double m_StartTime = Time.Now;
        private float m_Strength = 1;
        private int m_Left = config.NumberOfShakes;

        public Action? Callback => callback;
        public bool IsOver => m_Left <= 0 || m_Amplitude != Vector3.Zero && m_Strength <= MinStrength;

        /// <summary>This frame's pose.</summary>
        public Vector3 Advance()
        {
            float angle = (float)(Time.Now - m_StartTime) * config.Speed;
            var (sin, cos) = MathF.SinCos(angle);
            var pose = new Vector3(sin, cos, cos) * m_Amplitude * m_Strength;
            if (angle > MathF.Tau)
                (m_StartTime, m_Strength, m_Left) = (
                    Time.Now,
                    m_Strength * (1 - Maths.Clamp01(config.Decay)),
                    m_Left - 1
                );
            return pose;
        }

        private static float Sign() => Utility.Random.Probability(50) ? 1 : -1;
    }
}
