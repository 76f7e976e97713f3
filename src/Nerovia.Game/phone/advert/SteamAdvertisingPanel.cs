namespace Nerovia;

/// <summary>The desktop edition of the game, with a way to its store page, read as an "about" page.</summary>
public sealed class SteamAdvertisingPanel : ApplicationPanel<SteamAdvertising>
{
    public const string StorePageSetting = "desktop-store-page";

    public required Toggle m_DonNotPopUpAgain;
    public required Button m_Jump;

    public override void Init()
    {
        base.Init();
        m_DonNotPopUpAgain.SetWithoutNotify(Data.DonNotPopUpAgain);
        m_DonNotPopUpAgain.OnChanged = on =>
        {
            Data.DonNotPopUpAgain = on;
            Game.CenterControl.SaveGame();
        };
        m_Jump.OnClick = () =>
        {
            if (Host.Setting(StorePageSetting) is { Length: > 0 } page)
                Host.OpenUrl(page);
        };
        m_Jump.Node.Active = Host.Setting(StorePageSetting) is { Length: > 0 };
    }

    public override void Show() => Data.HasSeeComingSoon = true;
}
