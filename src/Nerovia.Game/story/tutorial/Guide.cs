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

    public Vector2 Center => m_Material.Center;
    public float Radius => m_Material.Radius;

    /// <summary>Fits the hole around <see cref="Target"/> and keeps it there.</summary>
    public void UseMask()
    {
        m_Material.Radius = Screen.Size.Length();
        FollowTarget();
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

    protected override void OnLateUpdate() => FollowTarget();

    private void FollowTarget()
    {
        if (!Target.Exists())
            return;
        var area = Target.Node.ScreenRect();
        float share = IsPlayAnim ? 1 - MathF.Exp(-Time.DeltaTime / ClosingSeconds) : 1;
        m_Material.Center = area.Center;
        m_Material.Radius = float.Lerp(m_Material.Radius, area.Size.Length() / 2, share);
    }
}
