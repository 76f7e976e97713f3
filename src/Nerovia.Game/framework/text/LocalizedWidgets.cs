namespace Nerovia;

/// <summary>A text that shows what the dictionaries hold under its key.</summary>
public sealed class LocalizedText : Text, ILocalizedCom
{
    public required string LocalizationKey;
    public bool EnableText = true;

    /// <summary>Font sizes for the languages that need one of their own; any other language has the authored one.</summary>
    public List<TextData> LocalizationData = [];

    private TextData m_OriginalTextData = new();

    public void DoLocalize()
    {
        if (EnableText)
            Value = Game.Localization.GetString(LocalizationKey);
        var size = LocalizationData.Find(data => data.Language == Game.Localization.Language) ?? m_OriginalTextData;
        if (size.EnableFontSize)
            FontSize = size.FontSize;
    }

    /// <summary>Registered for its whole life, so that a hidden text is in the new language when it shows.</summary>
    protected override void OnCreate()
    {
        m_OriginalTextData = new() { FontSize = FontSize };
        Game.Localization.RegisterLocalizedCom(this);
        DoLocalize();
    }

    protected override void OnDestroy() => Game.Localization.RemoveLocalizedCom(this);
}

/// <summary>The font size of a text in one language. A size that is not enabled leaves the size as it is.</summary>
public sealed class TextData
{
    public Language Language;
    public bool EnableFontSize = true;
    public float FontSize;
}

/// <summary>An image that shows the sprite which the dictionaries name under its key.</summary>
public sealed class LocalizedImage : Image, ILocalizedCom
{
    public required string LocalizationKey;
    public bool EnableImage = true;

    public void DoLocalize()
    {
        if (EnableImage)
            Sprite = Art.GetSprite(Game.Localization.GetString(LocalizationKey));
    }

    protected override void OnCreate()
    {
        Game.Localization.RegisterLocalizedCom(this);
        DoLocalize();
    }

    protected override void OnDestroy() => Game.Localization.RemoveLocalizedCom(this);
}
