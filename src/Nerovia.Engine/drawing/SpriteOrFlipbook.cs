namespace Nerovia.Engine;

/// <summary>
/// What a renderer or an image shows: a sprite, or a flipbook played from when it was set, on the clock its owner keeps
/// (the game's for the world, the real one for the UI). Either is painted ahead as it is set.
/// </summary>
internal struct SpriteOrFlipbook
{
    private Sprite? m_Sprite;
    private Flipbook? m_Flipbook;
    private double m_Start;

    public readonly Flipbook? Flipbook => m_Flipbook;

    /// <summary>The sprite to show at this time: the flipbook's frame, while one plays.</summary>
    public readonly Sprite? At(double now) => m_Flipbook?.At((float)(now - m_Start)) ?? m_Sprite;

    /// <summary>Shows a sprite and ends any flipbook.</summary>
    public void Show(Sprite? sprite)
    {
        (m_Sprite, m_Flipbook) = (sprite, null);
        Texture.PaintAhead(sprite);
    }

    /// <summary>Plays a flipbook from its first frame, until a sprite is shown.</summary>
    public void Play(Flipbook? flipbook, double now)
    {
        (m_Flipbook, m_Start) = (flipbook, now);
        Texture.PaintAhead(flipbook);
    }

    /// <summary>Plays the flipbook again from its first frame.</summary>
    public void Restart(double now) => m_Start = now;
}
