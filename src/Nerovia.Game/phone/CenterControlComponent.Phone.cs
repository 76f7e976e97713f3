namespace Nerovia;

// The phone's records and its window, as the rest of the game reaches them.
public sealed partial class CenterControlComponent
{
    /// <summary>The record behind each phone app that keeps one.</summary>
    public Dictionary<ApplicationConfig, IApplicationData> ApplicationDataDic { get; } = [];

    /// <summary>The open phone, from its first showing until it has gone.</summary>
    public SmartPhoneWindow? SmartPhoneWindow { get; set; }

    public void LoadSmartPhoneApplicationData(UserData userData)
    {
        ApplicationDataDic.Clear();
        foreach (var app in Databases.Get<SmartPhoneDatabase>().ApplicationConfigs)
            if (userData.UserWorld.GetApplicationData(app.PanelType) is { } record)
                ApplicationDataDic[app] = record;
    }
}
