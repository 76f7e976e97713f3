namespace Nerovia;

/// <summary>Where an effect sits on the entity that it follows.</summary>
public static class EffectOffset
{
    public static readonly Vector3 InFront = new(0, 0, -0.01f);

    /// <summary>A ring on the ground, behind the feet.</summary>
    public static readonly Vector3 Underfoot = new(0, -0.1f, 0.05f);

    /// <summary>Something that lies on the ground, behind everyone who stands in it.</summary>
    public static readonly Vector3 OnGround = new(0, 0, 4);
}
