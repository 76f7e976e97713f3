namespace Nerovia;

// The login screen's buttons on the debug console.
public sealed partial class LandScene
{
    private const string GuestAccountKey = "TempAccount";

    /// <summary>The files of the save folder, but for those that writes go through, as the next save's in a battle.</summary>
    private static void MailTheSaves() =>
        Utility.Mail.SendEmail(
            $"Nerovia {BuildConfiguration.Instance.VersionCode}存档",
            Directory
                .GetFiles(Game.Save.DirPath, "*", SearchOption.AllDirectories)
                .Where(file => !SafeFile.IsTemporary(file)),
            "",
            null
        );

    private void AddDebugButtons()
    {
        Game.Debugger.AddDebugButton("游客登录", LogInAsGuest);
        Game.Debugger.AddDebugButton(
            "设置实名成功",
            () => Game.Setting.SetBool(SettingKey.IsAuthenticationSuccess, true)
        );
        Game.Debugger.AddDebugButton("邮件发送存档", MailTheSaves);
    }

    /// <summary>A second account beside the device's own, which passes no login kit.</summary>
    private void LogInAsGuest()
    {
        string id = Game.Setting.GetString(GuestAccountKey, UserLoginData.NewId());
        OnLoginSuccess(id);
        Game.Setting.SetString(GuestAccountKey, id);
        Game.Setting.Save();
    }
}
