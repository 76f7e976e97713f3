/*
 * Holds the chosen font style and passes it to Fonts. ChangeGameFont is the full path: it applies
 * the style, stores and saves it, then raises the event, so subscribers find the new font already
 * in place.
 */
namespace Nerovia;

public sealed partial class Game
{
    public static FontComponent GameFont => Service<FontComponent>();
}

public enum GameFontStyle
{
    /// <summary>
    /// Value 0, so it is the style before any is set, and what GetEnum gives for an unknown name.
    /// </summary>
    Unspecified,
    Normal,
    Pixel,
}

/// <summary>The player's choice of font, which every text in the UI and the world follows by itself.</summary>
public sealed class FontComponent : CorvaleFrameworkComponent
{
    public required GameFontStyle DefaultSupportFont;

    public event Action<GameFontStyle>? OnGameFontChanged;

    public GameFontStyle GameFont
    {
        get;
        // Applies the style without saving it or raising the event.
        internal set => (field, Fonts.Style) = (value, GetFont(value));
    }

    /// <summary>
    /// Unspecified is drawn as Normal.
    /// </summary>
    public static FontStyle GetFont(GameFontStyle font) =>
        font == GameFontStyle.Pixel ? FontStyle.Pixel : FontStyle.Normal;

    public static string GetFontLabel(GameFontStyle font) =>
        font switch
        {
            GameFontStyle.Unspecified => "Unspecified",
            GameFontStyle.Normal => "[FontComponent.SystemFont]".Localized(),
            GameFontStyle.Pixel => "[FontComponent.PixelFont]".Localized(),
            _ => throw new ArgumentOutOfRangeException(nameof(font)),
        };

    public void ChangeGameFont(GameFontStyle font, Action? onFinish = null)
    {
        if (font == GameFont)
            Log.Warning("当前已是该字体");
        else
        {
            GameFont = font;
            Game.Setting.SetEnum(SettingKey.GameFont, font);
            Game.Setting.Save();
            OnGameFontChanged?.Invoke(font);
        }
        // Runs even when the font was already the chosen one, so a waiting caller always
        // continues.
        onFinish?.Invoke();
    }

    public void RegisterOnGameFontChangedCallback(Action<GameFontStyle> callback) => OnGameFontChanged += callback;
}
