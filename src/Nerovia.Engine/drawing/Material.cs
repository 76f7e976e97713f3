namespace Nerovia.Engine;

/// <summary>A special way to shade quads. Its values are read when the frame is shown, so they can be tweened.</summary>
public abstract class Material;

/// <summary>Leaves a round hole in what it draws.</summary>
public sealed class RoundHoleMaterial : Material
{
    /// <summary>A screen position.</summary>
    public Vector2 Center;

    /// <summary>In canvas units; at 0 there is no hole.</summary>
    public float Radius;
}

/// <summary>Sweeps a bright wave across each quad.</summary>
public sealed class WaveMaterial : Material
{
    /// <summary>How far the wave has come; at 0 and at 1 the picture is plain.</summary>
    public float Progress;
}

/// <summary>Draws the picture's shape, flat in the tint's colour.</summary>
public sealed class SilhouetteMaterial : Material;

/// <summary>Tears the picture into shifted, discoloured stripes.</summary>
public sealed class GlitchMaterial : Material
{
    /// <summary>Stretched over the picture: its pixels decide which stripes tear, and how far.</summary>
    public Texture? Noise;

    /// <summary>0 is clean, 1 tears every stripe.</summary>
    public float Intensity;
}
