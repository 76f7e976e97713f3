/*
 * Checks the older list of recommended games against a loopback server: the form it posts, the
 * rows it builds from the reply, and what a click on a row does. Each test restarts the game with
 * the server as the recommend address, then instantiates the list's template straight into the
 * dialog root, which sets off the request. A code of 200 means success here.
 */
using static Nerovia.Tests.LoopbackHttp;

namespace Nerovia.Tests;

public sealed class OlderRecommendTests : ServiceTest
{
    private readonly LoopbackHttp m_Server = new();

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(200, 2)]
    [InlineData(0, 0)]
    public void TheFirstListAsksWithItsFixedFormAndShowsEachGameOnASuccess(int code, int rows)
    {
        Reboot(new() { ["recommend-url"] = m_Server.Url });
        using var bitmap = new SkiaSharp.SKBitmap(4, 4);
        using var png = SkiaSharp.SKImage.FromBitmap(bitmap).Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        // The reply names two games whatever the code, so with code 0 it is the code alone that
        // keeps the list empty.
        m_Server.Answer = request =>
            request.Line.StartsWith("GET /icon", StringComparison.Ordinal)
                ? Reply(png.ToArray())
                : Reply(
                    $$"""{"code":{{code}},"msg":[{"Game":"Graves","DownloadURL":"file:///bin/sh","GameIcon":"{{m_Server.Url}}/icon"},{"Game":"Crypts","DownloadURL":"https://example.com/crypts"}]}"""
                );

        var list = Assets.Load<Template>("OlderRecommendList").Instantiate(Game.HUD.DialogRoot);
        var component = list.Require<OlderRecommendComponent>();
        // Sign makes this two requests when rows are expected, the list and an icon, and one when
        // the list is refused.
        StepInRealTimeUntil(() => m_Server.Requests.Count >= 1 + Math.Sign(rows));
        Step(3);

        var form = m_Server.Requests.First();
        Assert.StartsWith("POST /corvalegames", form.Line, StringComparison.Ordinal);
        Assert.Equal("game=nerovia&platform=wechat&channel=%E5%AE%98%E7%BD%91", form.Text);
        var items = component.GameScrollRect.Content.Children;
        Assert.Equal(rows, items.Count);
        if (rows == 0)
            return;
        Assert.Equal(["Graves", "Crypts"], items.Select(item => item.Find("Text")!.Require<Text>().Value.Value));
        StepInRealTimeUntil(() => items[0].Find("Icon")!.Require<Image>().Sprite is not null);
        // The address is that of a local file, so the click must log a refusal.
        var logged = Logged(items[0].Require<Button>().Click);
        Assert.Contains(logged, line => line.Contains("is not a web address", StringComparison.Ordinal));

        Click(component.Close);
        Assert.False(component.Node.Active);
    }

    [Theory]
    [InlineData("null", 0)]
    [InlineData("""[null,{"Game":"Graves"}]""", 1)]
    public void AFirstListWithHolesShowsTheGamesThatAreThere(string msg, int rows)
    {
        Reboot(new() { ["recommend-url"] = m_Server.Url });
        m_Server.Answer = _ => Reply($$"""{"code":200,"msg":{{msg}}}""");

        var list = Assets.Load<Template>("OlderRecommendList").Instantiate(Game.HUD.DialogRoot);
        StepInRealTimeUntil(() => m_Server.Requests.Count == 1);
        // The request is counted as soon as the server has it, before the reply is read. With 0
        // rows expected the count would already match, so the test waits for the network to fall
        // idle.
        StepInRealTimeUntil(() => !WebRequest.IsAskingOverNetwork);
        Step(3);

        Assert.Equal(rows, list.Require<OlderRecommendComponent>().GameScrollRect.Content.Children.Count);
    }
}
