using System.Collections;

namespace Nerovia;

// The phone's records and its window, as the rest of the game reaches them.
public sealed partial class CenterControlComponent
{
    /// <summary>The record behind each phone app that keeps one.</summary>
    public Dictionary<ApplicationConfig, IApplicationData> ApplicationDataDic { get; } = [];

    /// <summary>The open phone, from its first showing until it has gone.</summary>
    public SmartPhoneWindow? SmartPhoneWindow { get; set; }

    /// <summary>
    /// Once the network time is known, outside a level, opens the phone on the wallet's attendance when a day can be
    /// claimed, else on the page about the desktop edition for a player who has asked for that.
    /// </summary>
    public void HandleAttendance()
    {
        GetAppointmentAward();
        if (!s_IsAwaitingEntry)
            StartRoutine(OpenAtEntry());
    }

    /// <summary>On a channel that asks for them: the player's age once, and a check of a legal identity.</summary>
    public static void AskAgeAndName(UserData player)
    {
        var channel = ChannelSetting.Instance.BuildSetting;
        if (channel?.AskAge == true && player.PlayerAge == 0)
            Dialog.OpenDialog<InputAgeDialog>();
        if (channel?.AskRealName == true)
            Dialog.OpenDialog<AuthenticationDialog>(null, dialog => dialog.EnterCallBack = CheckIdentity);
    }

    /// <summary>Tells the player what the number shows; the number itself goes nowhere.</summary>
    private static void CheckIdentity(string name, string number) =>
        TipDialog.Show(
            TipType.Tip,
            (
                !AuthenticationDialog.CheckIDCard(number) ? "[AuthenticationDialog.Invalid]"
                : AuthenticationDialog.CheckAge(number) ? "[AuthenticationDialog.Adult]"
                : "[AuthenticationDialog.Minor]"
            ).Localized()
        );

    public void LoadSmartPhoneApplicationData(UserData userData)
    {
        ApplicationDataDic.Clear();
        foreach (var app in Databases.Get<SmartPhoneDatabase>().ApplicationConfigs)
            if (userData.UserWorld.GetApplicationData(app.PanelType) is { } record)
                ApplicationDataDic[app] = record;
    }

    /// <summary>A routine is waiting to open the phone; a second entry meanwhile starts no other.</summary>
    private static bool s_IsAwaitingEntry;

    private static bool IsAtTheBase =>
        Game.Scene.CurrentScene == SceneComponent.MotherBase
        && !Scenes.FindAll<LevelScene>().Any(map => map.Node.ActiveInHierarchy);

    private static bool IsQuiet() =>
        !Game.HUD.Loading.IsInLoading
        && !Scenes.FindAll<Flowchart>().Any(story => story.Node.ActiveInHierarchy)
        && !Scenes.FindAll<MaskWindow>().Any(tutorial => tutorial.Node.ActiveInHierarchy);

    private static IEnumerator OpenAtEntry()
    {
        s_IsAwaitingEntry = true;
        yield return Wait.Until(() => ServerComponent.HasSynchronizeWebTime);
        // The base is on screen first, and a story or a tutorial there goes first: the phone would cover what it shows.
        yield return Wait.Until(IsQuiet);
        s_IsAwaitingEntry = false;
        var wallet = UserData.Instance.UserWorld.Application<Wallet>();
        wallet.UpdateData();
        if (IsInLevel || !IsAtTheBase)
            yield break;
        if (wallet.CanClaimAttendanceReward)
        {
            Windows.OpenWindowsAsync<SmartPhoneWindow>(window =>
            {
                // The phone loads over some frames, in which the player may have gone into a level.
                if (IsInLevel || !IsAtTheBase)
                    Windows.CloseWindows<SmartPhoneWindow>();
                else
                    window.ShowApplicationPanel<WalletPanel>(panel => panel.Attendance.Click());
            });
            yield break;
        }
        if (UserData.Instance.UserWorld.Application<SteamAdvertising>().DonNotPopUpAgain)
            yield break;
        Windows.OpenWindowsAsync<SmartPhoneWindow>(window => window.ShowApplicationPanel<SteamAdvertisingPanel>());
    }
}
