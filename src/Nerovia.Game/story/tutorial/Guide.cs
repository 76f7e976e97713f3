namespace Nerovia;

/// <summary>The tutorial's mask: dims the screen but for a round hole, which can close in on its target.</summary>
public sealed class Guide : Behaviour
{
    /// <summary>The seconds in which the hole covers about two thirds of the way that it has left.</summary>
    private const float ClosingSeconds = 0.1f;

    private readonly RoundHoleMaterial m_Material = new();

    public required Image Image;
    public RectTransform? Target;
    public bool IsPlayAnim;

    /// <summary>The radius that the hole shows while it closes in; kept from one use to the next.</summary>
    private float m_Current;

    public Vector2 Center => m_Material.Center;
    public float Radius => m_Material.Radius;

    /// <summary>
    /// Fits the hole around <see cref="Target"/> and keeps it there. A closing hole starts wide enough to uncover the
    /// whole screen; without a target the mask is clear.
    /// </summary>
    public void UseMask()
    {
        var area = Target.Exists() ? Target.Node.ScreenRect() : default;
        if (Target.Exists())
            m_Material.Center = area.Center;
        m_Current = MathF.Max(m_Current, FarthestCorner(m_Material.Center));
        m_Material.Radius = IsPlayAnim || !Target.Exists() ? m_Current : area.Size.Length() / 2;
    }

    /// <summary>Puts the hole over a point of the world, at once. The radius is in canvas units.</summary>
    public void UseMask(Vector3 centerMask, float radius) =>
        (Target, m_Material.Center, m_Material.Radius) = (
            null,
            SpawnQuad.Instance.VirtualCamera.WorldToScreen(centerMask.XY()),
            radius
        );

    public void ResetMaterial() => (Target, m_Material.Center, m_Material.Radius) = (null, Vector2.Zero, 0);

    protected override void OnCreate() => Image.Material = m_Material;

    protected override void OnLateUpdate()
    {
        if (!Target.Exists())
            return;
        var area = Target.Node.ScreenRect();
        float resting = area.Size.Length() / 2;
        m_Material.Center = area.Center;
        if (!IsPlayAnim)
        {
            m_Material.Radius = resting;
            return;
        }
        m_Current = float.Lerp(m_Current, resting, 1 - MathF.Exp(-Time.DeltaTime / ClosingSeconds));
        m_Material.Radius = m_Current;
    }

    private static float FarthestCorner(Vector2 center)
    {
        var size = Screen.Size;
        return MathF.Max(
            MathF.Max(center.Length(), Vector2.Distance(center, size)),
            MathF.Max(Vector2.Distance(center, new(size.X, 0)), Vector2.Distance(center, new(0, size.Y)))
        );
    }
}
