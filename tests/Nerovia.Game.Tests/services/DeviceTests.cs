/*
 * Covers where the game meets the device and the shop: operation records, the installation's code,
 * the login kit, the account's save and shared files. Records are read through Logged, which
 * returns the lines written while its action runs. The login tests load the Boot scene and wait
 * for LandScene before they act on it, and ScriptedKit answers the login with a code chosen by the
 * test.
 */
namespace Nerovia.Tests;

public sealed class DeviceTests : ServiceTest
{
    [Fact]
    public void OperationRecordsKeepTheirShapeAndStayOnOneLine()
    {
        UserData.Instance.PlayerId = "P1";
        var lines = Logged(() =>
        {
            LogPoint.RecordAdsLog("13");
            LogPoint.RecordLogOutLog();
            // Each line-breaking character becomes one space: the carriage return and line feed
            // make two, and the Unicode line separator makes the one after "ty".
            LogPoint.RecordRegisterLog("Mor\r\nty\u2028", " ");
        });
        Assert.Equal(["日志发送：adversee, , ,P1, , ,13", "日志发送：logout", "日志发送：register,Mor  ty , "], lines);
    }

    [Fact]
    public void QuittingWritesTheLogoutLine()
    {
        var player = UserData.Instance;
        (player.PlayerId, player.PlayerName) = ("P1", "Mort");
        // The start is put 90 seconds back, and the record closes with the length of play, 90.0.
        // Restart ends the running game, which writes the line.
        player.StartGameTime = ServerComponent.NetworkTime.AddSeconds(-90);
        Game.CenterControl.CanSave = true;
        Assert.Contains("日志发送：logout, , ,P1,Mort, , , ,90.0", Logged(() => Restart()));
    }

    [Fact]
    public void TheDeviceCodeBelongsToTheInstallation()
    {
        string code = Device.GetIMEICode();
        // Clearing the preferences acts as a new installation: the code changes, and the new one
        // then survives a reboot.
        Preferences.Clear();
        string reinstalled = Device.GetIMEICode();
        Assert.NotEqual(code, reinstalled);
        Reboot();
        Assert.Equal(reinstalled, Device.GetIMEICode());
    }

    [Theory]
    [InlineData(500, true, 1, false)]
    [InlineData(1050, true, 0, false)]
    [InlineData(1095, true, 0, false)]
    [InlineData(1030, false, 0, true)]
    [InlineData(1000, false, 0, false)]
    [InlineData(0, false, 0, false)]
    public void TheLoginKitDecidesWhoGetsIn(int code, bool getsIn, int timesEntered, bool showsTip)
    {
        Game.Setting.SetBool(SettingKey.IsAgreeUserInstruction, true);
        Restart();
        Scenes.Load("Boot");
        StepUntil(() => Scenes.Find<LandScene>() is not null);
        StepSeconds(5);
        var screen = Scenes.Find<LandScene>()!;
        var kit = new ScriptedKit(code);
        // Put in place before Enter is clicked, since that click starts the login.
        screen.LoginKit = kit;
        var said = Logged(() =>
        {
            Click(screen.Enter);
            StepSeconds(3);
        });
        Assert.Equal(
            (getsIn, timesEntered, showsTip),
            (Game.MainHUD.Exists(), kit.TimesEntered, Shown<TipDialog>().Count > 0)
        );
        // Only a code that is not a plain admission is logged, and no line carries markup.
        Assert.Equal(code != LoginKitCode.Admitted, said.Any(line => line.Contains("login kit")));
        Assert.DoesNotContain(said, line => line.Contains("<color"));
    }

    [Fact]
    public void ALoadedRecordIsSavedUnderItsAccountWhateverIdItHolds()
    {
        string account = UserLoginData.LoadOrCreate().LoginId;
        (UserData.Instance.PlayerId, UserData.Instance.PlayerAge) = ("../elsewhere", 41);
        // The file is named by the account, while the record inside holds another id that looks
        // like a path.
        Game.Save.BinarySave(account, UserData.Instance);
        Restart();
        Scenes.Load("Boot");
        StepUntil(() => Scenes.Find<LandScene>() is not null);

        Scenes.Find<LandScene>()!.OnLoginSuccess(account);
        StepUntil(() => Game.CenterControl.CanSave);
        UserData.Instance.PlayerAge++;
        Assert.True(Game.Save.SaveGame());
        // The age went from 41 to 42 after the login, so reading 42 under the account shows that
        // the save went there and not to the id's path.
        Assert.Equal(42, Game.Save.LoadUserData(account)!.PlayerAge);
    }

    [Fact]
    public void SharesBecomeFilesOfTheirOwn()
    {
        Device.Share.ShareText("one");
        Device.Share.ShareText("two");
        Device.Share.ShareImage(new Texture(2, 2));
        // The files are ordered by name, so the names have to sort in the order of sharing.
        Assert.Equal(
            ["one", "two"],
            Directory.GetFiles(DesktopActivity.ShareFolder, "*.txt").Order().Select(File.ReadAllText)
        );
        // A PNG file holds these three letters right after its first byte.
        Assert.Equal(
            "PNG"u8,
            File.ReadAllBytes(Directory.GetFiles(DesktopActivity.ShareFolder, "*.png").Single()).AsSpan(1, 3)
        );

        bool completed = false;
        Device.Share.ShareScreenCapture("look", () => completed = true);
        StepUntil(() => completed);
        // There is no capture of that name, so one error is logged, but the callback still runs.
        Assert.Equal(["截屏不存在"], TakeErrors());
    }

    private sealed class ScriptedKit(int code) : ILoginKit
    {
        private Action<int, string>? m_OnResult;

        public int TimesEntered { get; private set; }

        public void Init(string clientId, Action<int, string> onResult) => m_OnResult = onResult;

        /// <summary>
        /// Answers inside the call, before it returns. Init has to come first, as it supplies the
        /// callback.
        /// </summary>
        public void StartUp(string userId) => m_OnResult!(code, "");

        public void EnterGame() => TimesEntered++;
    }
}
