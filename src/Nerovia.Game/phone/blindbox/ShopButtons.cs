namespace Nerovia;

/// <summary>
/// The HUD's buttons to the blind boxes and, during the festival, to the New Year exchange, which the HUD finds among
/// its buttons for between levels.
/// </summary>
public sealed class ShopButtons : Behaviour, IOutOfBattleControls
{
    public required Button OpenBlindBoxBtn;
    public required Button NewYearActivityBtn;

    public void Wire()
    {
        OpenBlindBoxBtn.OnClick = () =>
            Windows.OpenWindowsAsync<SmartPhoneWindow>(phone => phone.ShowApplicationPanel<BlindBoxPanel>());
        NewYearActivityBtn.OnClick = () => Windows.OpenWindowsAsync<NewYearActivityWindow>();
        Refresh(true);
    }

    /// <summary>
    /// Between levels only, and the exchange's window with them; the New Year's button only while the festival runs.
    /// </summary>
    public void Refresh(bool usable)
    {
        OpenBlindBoxBtn.Node.Active = usable;
        NewYearActivityBtn.Node.Active = usable && TimeSystem.IsInNewYearActivity(false);
        if (!usable)
            Windows.CloseIfShown<NewYearActivityWindow>();
    }
}
