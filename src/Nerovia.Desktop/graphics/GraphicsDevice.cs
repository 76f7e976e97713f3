/*
 * Turns a frame's draw list into OpenGL calls. Paint readies the textures and quads, clears the
 * window, then takes the batches in order, setting target, shader, textures and scissor before the
 * quads of each are drawn. Batches that write a mask go into an off-screen picture, which batches
 * one level deeper read as they draw. Viewport and scissor are both worked out from m_WritingMask,
 * so it has to change before they are set.
 */
using Raylib_cs;
using Color = Nerovia.Engine.Color;

namespace Nerovia.Desktop;

/// <summary>Paints draw lists with OpenGL: one upload a frame, then one call a batch.</summary>
internal sealed class GraphicsDevice
{
    private readonly QuadBuffers m_Quads = new();
    private readonly DeviceTextures m_Textures = new();
    private readonly Dictionary<(string Variant, bool Masked), QuadShader> m_Shaders = [];

    /// <summary>One canvas-sized picture for each depth of nested masks.</summary>
    private readonly List<RenderTexture2D> m_Masks = [];
    /// <summary>
    /// Zero while the window is the target. Two masks in a row need different values, or the second
    /// is drawn over the first without a clear.
    /// </summary>
    private int m_WritingMask;

    /// <summary>
    /// Does ahead what the driver is slow to do the first time: the plain shader, the first mipmaps, the first page of
    /// quads and the test of the longest texture, which would otherwise hold up the first frame. Draws nothing.
    /// </summary>
    public void Prepare()
    {
        var plain = (ShaderSetup.Of(null).Variant, false);
        if (!m_Shaders.ContainsKey(plain))
            m_Shaders[plain] = new QuadShader(plain.Variant, false);
        DeviceTextures.Prepare();
        m_Textures.BeginFrame();
        m_Quads.Prepare();
    }

    public void Paint(DrawList list)
    {
        m_Textures.PaintAhead(list);
        // Comes before any batch asks for a texture: it finds the longest side, which an upload
        // divides by.
        m_Textures.BeginFrame();
        m_Quads.Upload(list.Vertices);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        ClearWindow(list.Background);
        foreach (ref readonly var batch in list.Batches)
        {
            if (batch.State.WritesMask != m_WritingMask)
                SwitchTarget(batch.State);
            Apply(batch.State);
            m_Quads.Draw(batch.FirstQuad, batch.QuadCount);
        }
        SwitchTarget(default);
    }

    private void ClearWindow(Color background)
    {
        SwitchTarget(default);
        // A clear heeds the scissor but not the viewport, so the bars around a smaller viewport
        // are blackened with the test off.
        if (Screen.Viewport.Size != Screen.WindowSize)
        {
            Rlgl.DisableScissorTest();
            Clear(Color.Black);
        }
        Rlgl.EnableScissorTest();
        Scissor(Screen.Bounds);
        Clear(background);
    }

    private void SwitchTarget(in DrawState state)
    {
        m_WritingMask = state.WritesMask;
        if (m_WritingMask == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(MaskAt(state.MaskDepth).Id);
        var area = TargetArea;
        Rlgl.Viewport((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        if (m_WritingMask == 0)
            return;
        // The last batch's clip would otherwise limit the clear and leave parts of an older mask.
        Scissor(Screen.Bounds);
        Clear(Color.Clear);
    }

    private Rect TargetArea => m_WritingMask == 0 ? Screen.Viewport : new Rect(Vector2.Zero, Screen.Viewport.Size);

    private void Apply(in DrawState state)
    {
        var setup = ShaderSetup.Of(state.Material);
        bool masked = state.MaskDepth > 0;
        if (!m_Shaders.TryGetValue((setup.Variant, masked), out var shader))
            m_Shaders[(setup.Variant, masked)] = shader = new QuadShader(setup.Variant, masked);
        shader.Use(setup.Values, state.InvertMask);

        // A batch at depth 2 reads picture 1, which the mask batches at depth 1 wrote.
        if (masked)
            Bind(QuadShader.MaskSlot, m_Masks[state.MaskDepth - 1].Texture.Id);
        if (state.Material is GlitchMaterial)
            Bind(QuadShader.NoiseSlot, setup.Noise);
        Bind(QuadShader.PictureSlot, state.Texture);
        Scissor(state.Clip);
    }

    private void Bind(int slot, Texture? texture)
    {
        // An upload unbinds the active slot, so that must already be this one.
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(m_Textures.IdOf(texture));
    }

    private static void Bind(int slot, uint id)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
    }

    private void Scissor(Rect clip)
    {
        var area = TargetArea;
        // Rounds both edges, not the size, so that neighbouring clips still meet. At 1.4 pixels a
        // unit, clips 0 to 1 and 1 to 2 become pixels 0 to 1 and 1 to 3.
        var min = Vector2.Round(area.Min + clip.Min / Screen.Size * area.Size);
        var size = Vector2.Round(area.Min + clip.Max / Screen.Size * area.Size) - min;
        Rlgl.Scissor((int)min.X, (int)min.Y, (int)size.X, (int)size.Y);
    }

    private RenderTexture2D MaskAt(int depth)
    {
        var size = Int2.Floor(Screen.Viewport.Size);
        if (depth == m_Masks.Count)
            m_Masks.Add(default);
        // A new entry is 0 by 0, so it gets its picture here, as does one whose viewport has
        // changed size.
        if (size != new Int2(m_Masks[depth].Texture.Width, m_Masks[depth].Texture.Height))
        {
            Raylib.UnloadRenderTexture(m_Masks[depth]);
            m_Masks[depth] = Raylib.LoadRenderTexture(size.X, size.Y);
        }
        return m_Masks[depth];
    }

    private static void Clear(Color color)
    {
        uint packed = Vertex.Pack(color);
        Rlgl.ClearColor((byte)packed, (byte)(packed >> 8), (byte)(packed >> 16), (byte)(packed >> 24));
        Rlgl.ClearScreenBuffers();
    }
}
