namespace Nerovia;

/// <summary>A text that shows what the dictionaries hold under its key.</summary>
public sealed class LocalizedText : Text, ILocalizedCom
{
    public required string LocalizationKey;
    public bool EnableText = true;

    /// <summary>Font sizes for the languages that need one of their own.</summary>
    public Dictionary<Language, float> LocalizationData = [];

    private float m_AuthoredSize;

    public void DoLocalize()
    {
        if (EnableText)
            Value = Game.Localization.GetString(LocalizationKey);
        FontSize = LocalizationData.GetValueOrDefault(Game.Localization.Language, m_AuthoredSize);
    }

    protected override void OnCreate() => m_AuthoredSize = FontSize;

    protected override void OnEnable() => Game.Localization.RegisterLocalizedCom(this);

    protected override void OnDisable() => Game.Localization.RemoveLocalizedCom(this);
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

    protected override void OnEnable() => Game.Localization.RegisterLocalizedCom(this);

    protected override void OnDisable() => Game.Localization.RemoveLocalizedCom(this);
}
