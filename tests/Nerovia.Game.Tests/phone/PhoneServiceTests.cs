using static Nerovia.Tests.LoopbackHttp;

namespace Nerovia.Tests;

/// <summary>The phone against a game server on this machine that misbehaves.</summary>
public sealed class PhoneServiceTests : ServiceTest
{
    private readonly LoopbackHttp m_Server = new();

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("slow", "[RegisterAccountDialog.1eef1addbc4fe6d9043591030c513ad7]")]
    [InlineData("refused", "[RegisterAccountDialog.1eef1addbc4fe6d9043591030c513ad7]")]
    [InlineData("garbage", "[RegisterAccountDialog.55f284bbc8a1a7836c580ebb9d8a44bc]")]
    [InlineData("taken", "[RegisterAccountDialog.DuplicateName]")]
    public void ARegistrationThatFailsSaysSoOnceAndCanBeSentAgain(string fault, string tip)
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url, ["request-timeout"] = fault == "slow" ? "0.3" : "" });
        if (fault == "refused")
            m_Server.Dispose();
        m_Server.Answer = _ =>
            fault switch
            {
                "garbage" => Reply("<html>Log in to our wifi</html>"),
                "taken" => Reply("""{"status":"1"}"""),
                _ => null,
            };
        var dialog = Open<RegisterAccountDialog>();
        dialog.NameInputField.Value = "Boss";

        Click(dialog.OK);
        Assert.False(dialog.OK.Interactable);
        StepInRealTimeUntil(() => Shown<TipDialog>().Count > 0);
        Step(30);

        Assert.Equal(tip.Localized(), Assert.Single(Shown<TipDialog>()).Data.Content);
        Assert.True(dialog.OK.Interactable);
        Assert.True(dialog.Exists());
        Assert.Equal("Boss", dialog.NameInputField.Value);
        Assert.True(string.IsNullOrEmpty(UserData.Instance.PlayerName));
    }

    [Fact]
    public void AnAcceptedNameIsKeptWithTheFaceAndTitleThatWereShown()
    {
        Reboot(new() { ["logic-domain"] = m_Server.Url });
        m_Server.Answer = _ => Reply("""{"status":"0"}""");
        var dialog = Open<RegisterAccountDialog>();
        dialog.NameInputField.Value = "<b>尸,王</b>";
        string title = dialog.Title.Value.Value;

        var logged = Logged(() =>
        {
            Click(dialog.OK);
            StepInRealTimeUntil(() => !dialog.Exists());
        });

        var player = UserData.Instance;
        Assert.Equal(("<b>尸,王</b>", title), (player.PlayerName, player.UserTitle.GetValue()));
        var form = System.Net.WebUtility.UrlDecode(
            Assert.Single(m_Server.Requests, request => request.Line == "POST /modifyName").Text
        );
        Assert.Contains("playerName=<b>尸,王</b>", form);
        Assert.Matches(
            """avatar=\{"AvatarId":\d+,"AvatarBackgroundId":\d+\}&title=\{"FirstNameIndex":\d+,"SecondNameIndex":\d+,"ThirdNameIndex":\d+\}""",
            form
        );
    }

    [Theory]
    [InlineData("garbage", "abc")]
    [InlineData("path", "../abc")]
    [InlineData("path", "a/b")]
    public void ACloudSaveThatCannotBeUsedIsAFailureAndWritesNothing(string fault, string account)
    {
        if (fault == "garbage")
        {
            SafeFile.Write(Game.Save.PathOf("upload"), "<html>Log in to our wifi</html>"u8.ToArray());
            bool? stored = null;
            Game.CenterControl.CorvaleCloudSave.CloudSaveUpload(
                account,
                Game.Save.PathOf("upload"),
                new() { OnSuccess = () => stored = true, OnFailed = () => stored = false }
            );
            StepInRealTimeUntil(() => stored is not null);
        }
        string[] before = SaveFiles();

        string? heard = null;
        Game.CenterControl.CheckCloudSaveData(account, _ => heard = "answer", () => heard = "failure");
        StepInRealTimeUntil(() => heard is not null);

        Assert.Equal("failure", heard);
        Assert.Equal(before, SaveFiles());
        Assert.Contains("连接云存档服务器失败", TakeErrors());
    }

    private static string[] SaveFiles() =>
        Directory.Exists(Game.Save.DirPath) ? [.. Directory.GetFiles(Game.Save.DirPath).Order()] : [];
}
