namespace Nerovia;

// The HUD's buttons to the blind boxes and, during the festival, to the New Year exchange.
public sealed partial class Main
{
    public required Button OpenBlindBoxBtn;
    public required Button NewYearActivityBtn;

    public void InitShopButtons()
    {
        OpenBlindBoxBtn.OnClick = () =>
            Windows.OpenWindowsAsync<SmartPhoneWindow>(phone => phone.ShowApplicationPanel<BlindBoxPanel>());
        NewYearActivityBtn.OnClick = () => Windows.OpenWindowsAsync<NewYearActivityWindow>();
        RefreshShopButtons(true);
    }

    /// <summary>Between levels only; the New Year's button only while the festival runs.</summary>
    public void RefreshShopButtons(bool usable)
    {
        OpenBlindBoxBtn.Node.Active = usable;
        NewYearActivityBtn.Node.Active = usable && TimeSystem.IsInNewYearActivity(false);
    }
}
