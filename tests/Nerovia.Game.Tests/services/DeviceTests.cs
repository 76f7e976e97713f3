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
            LogPoint.RecordRegisterLog("Mor\r\nty\u2028", " ");
        });
        Assert.Equal(["日志发送：adversee, , ,P1, , ,13", "日志发送：logout", "日志发送：register,Mor  ty , "], lines);
    }

    [Fact]
    public void TheDeviceCodeBelongsToTheInstallation()
    {
        string code = Device.GetIMEICode();
        Preferences.Clear();
        string reinstalled = Device.GetIMEICode();
        Assert.NotEqual(code, reinstalled);
        Reboot();
        Assert.Equal(reinstalled, Device.GetIMEICode());
    }

    [Fact]
    public void SharesBecomeFilesOfTheirOwn()
    {
        Device.Share.ShareText("one");
        Device.Share.ShareText("two");
        Device.Share.ShareImage(new Texture(2, 2));
        Assert.Equal(
            ["one", "two"],
            Directory.GetFiles(DesktopActivity.ShareFolder, "*.txt").Order().Select(File.ReadAllText)
        );
        Assert.Equal(
            "PNG"u8,
            File.ReadAllBytes(Directory.GetFiles(DesktopActivity.ShareFolder, "*.png").Single()).AsSpan(1, 3)
        );

        bool completed = false;
        Device.Share.ShareScreenCapture("look", () => completed = true);
        StepUntil(() => completed);
        Assert.Equal(["截屏不存在"], TakeErrors());
    }
}
