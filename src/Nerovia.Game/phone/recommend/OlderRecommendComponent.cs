using System.Collections;
using System.Text.Json.Serialization;

namespace Nerovia;

/// <summary>
/// The first list of the maker's games, before the recommend app: when it starts it asks once, with a fixed form, and
/// adds one row of name and icon for each game, whose click opens the game's page. Its close button hides it.
/// </summary>
public sealed class OlderRecommendComponent : Behaviour
{
    public const string Path = "/corvalegames";
    private const int Success = 200;

    /// <summary>More than a list of a maker's games ever holds; the rest of a longer one is left out.</summary>
    private const int MostGames = 50;

    public required Template RecommendItemTemplate;
    public required ScrollView GameScrollRect;
    public required Button Close;

    protected override void OnStart()
    {
        Close.OnClick = () => Node.Active = false;
        Routine.Start(Query(), this);
    }

    private IEnumerator Query()
    {
        string game = Host.Setting(RecommendComponent.GameSetting) is { Length: > 0 } name ? name : "nerovia";
        var request = WebRequest.Post(
            LocalServer.Unless(Host.Setting(RecommendComponent.UrlSetting)) + Path,
            ("game", game),
            ("platform", "wechat"),
            ("channel", "官网")
        );
        while (!request.IsDone)
            yield return null;
        if (request.Failed)
            Log.Warning(request.Error);
        else if (request.TryRead(out OlderRecommendData? data) && data.Code == Success)
            Build((data.Msg ?? []).OfType<OlderGameInfo>().Take(MostGames));
    }

    private void Build(IEnumerable<OlderGameInfo> games)
    {
        foreach (var game in games)
        {
            var item = RecommendItemTemplate.Instantiate(GameScrollRect.Content);
            item.Find("Text")!.Require<Text>().Value = game.Game ?? "";
            ShowIcon(item.Find("Icon")!.Require<Image>(), game);
            item.Require<Button>().OnClick = () =>
            {
                if (RecommendComponent.IsWebAddress(game.DownloadURL))
                    Host.OpenUrl(game.DownloadURL!);
                else
                    Log.Warning($"The page of '{game.Game}' is not a web address.");
            };
        }
    }

    private static void ShowIcon(Image icon, OlderGameInfo game)
    {
        if (!RecommendComponent.IsWebAddress(game.GameIcon))
            return;
        WebRequest
            .Get(game.GameIcon!)
            .Then(reply =>
            {
                if (reply.Failed || RecommendComponent.Decode(game.Game ?? "", reply.Data) is not { } sprite)
                    return;
                if (!icon.Exists())
                    return;
                icon.Sprite = sprite;
                icon.SetNativeSize();
            });
    }
}

/// <summary>The testers' way to the older list: a button of the debug console in a test build.</summary>
internal sealed class OlderRecommendDebugButton : IDebugButtons
{
    public void AddTo(DebugComponent console) =>
        console.AddDebugButton(
            "旧版推荐",
            () => Assets.Load<Template>("OlderRecommendList").Instantiate(Game.HUD.DialogRoot)
        );
}

/// <summary>The older list service's reply.</summary>
public sealed class OlderRecommendData
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    /// <summary>Null, or with nulls, as a server may send it.</summary>
    [JsonPropertyName("msg")]
    public List<OlderGameInfo?>? Msg { get; set; } = [];
}

public sealed class OlderGameInfo
{
    public string? Game { get; set; }
    public string? DownloadURL { get; set; }
    public string? GameIcon { get; set; }
}
