/*
 * Turns a material into shader settings and compiles the program that draws with them.
 * ShaderSetup.Of picks a preprocessor symbol and the values that go with it; a QuadShader is built
 * for one such symbol, masked or not. Its constructor compiles at once, so it needs a current
 * OpenGL context, and Use then uploads the values and enables the program.
 */
using Raylib_cs;
using Material = Nerovia.Engine.Material;

namespace Nerovia.Desktop;

/// <summary>What a material asks of the shader.</summary>
/// <param name="Variant">The symbol that switches its code on.</param>
internal readonly record struct ShaderSetup(string Variant, Vector3 Values = default, Texture? Noise = null)
{
    /// <summary>
    /// An effect at rest, such as a wave whose Progress is 0 or 1, fails its pattern and falls
    /// through to PLAIN, as null does.
    /// </summary>
    public static ShaderSetup Of(Material? material) =>
        material switch
        {
            RoundHoleMaterial { Radius: > 0 } hole => new("ROUND_HOLE", new Vector3(hole.Center, hole.Radius)),
            WaveMaterial { Progress: > 0 and < 1 } wave => new("WAVE", new Vector3(wave.Progress)),
            GlitchMaterial { Intensity: > 0 } glitch => new("GLITCH", new Vector3(glitch.Intensity), glitch.Noise),
            SilhouetteMaterial => new("SILHOUETTE"),
            _ => new("PLAIN"),
        };
}

/// <summary>One compiled variant of quad.vert and quad.frag.</summary>
internal sealed class QuadShader
{
    public const int PictureSlot = 0;
    public const int MaskSlot = 1;
    public const int NoiseSlot = 2;

    private readonly Shader m_Shader;
    private readonly int m_Values;
    private readonly int m_InvertMask;

    public QuadShader(string variant, bool masked)
    {
        // GLSL wants #version ahead of all other code, so the header is put first; its empty last
        // line ends the final #define before the source begins.
        string header = $"""
            #version 330
            #define CANVAS vec2({Screen.Width}, {Screen.Height})
            #define {variant}
            #define {(masked ? "MASKED" : "UNMASKED")}

            """;
        m_Shader = Raylib.LoadShaderFromMemory(header + Source("quad.vert"), header + Source("quad.frag"));
        // Raylib answers a failed compile with its default shader, hence the comparison of ids.
        if (m_Shader.Id == Rlgl.GetShaderIdDefault() || m_Shader.Id == 0)
            Log.Error($"The graphics driver did not accept the {variant} shader.");
        m_Values = Raylib.GetShaderLocation(m_Shader, "_Values");
        m_InvertMask = Raylib.GetShaderLocation(m_Shader, "_InvertMask");
        BindSampler("_MaskTex", MaskSlot);
        BindSampler("_NoiseTex", NoiseSlot);
    }

    public void Use(Vector3 values, bool invertMask)
    {
        Raylib.SetShaderValue(m_Shader, m_Values, values, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_Shader, m_InvertMask, invertMask ? 1f : 0f, ShaderUniformDataType.Float);
        Rlgl.EnableShader(m_Shader.Id);
    }

    /// <summary>
    /// A sampler uniform holds a texture unit's number, which the program remembers, so setting it
    /// once is enough.
    /// </summary>
    private void BindSampler(string name, int slot) =>
        Raylib.SetShaderValue(m_Shader, Raylib.GetShaderLocation(m_Shader, name), slot, ShaderUniformDataType.Int);

    private static string Source(string name)
    {
        using var reader = new StreamReader(typeof(QuadShader).Assembly.GetManifestResourceStream(name)!);
        return reader.ReadToEnd();
    }
}
