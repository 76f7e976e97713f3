using System.Globalization;
using System.Text.Json.Serialization;
using SkiaSharp;

namespace Nerovia;

/// <summary>
/// The maker's other games, as the list service names them for this game and a store: each time its object is switched
/// on it asks once, and fills the list, reusing its rows and keeping the icons that it has fetched.
/// </summary>
public sealed class RecommendComponent : Behaviour
{
    public const string UrlSetting = "recommend-url";
    public const string GameSetting = "recommend-game";
    private const int LargestIcon = 1024;

    /// <summary>More than a list of a maker's games ever holds; the rest of a longer one is left out.</summary>
    public const int MostGames = 50;

    /// <summary>More tags than a row has room for.</summary>
    public const int MostTags = 5;

    public string m_Url = LocalServer.Unless(Host.Setting(UrlSetting)) + "/listGames";
    public string m_Game = Host.Setting(GameSetting) is { Length: > 0 } game ? game : "nerovia";

    /// <summary>Set by the host before the object is switched on.</summary>
    public string m_Channel = "";
    public required Template RecommendItemTemplate;
    public required ScrollView GameScrollRect;

    /// <summary>In seconds.</summary>
    public int m_timeOut = 10;
    public Action<string>? ClickEvent;
    public Action<List<GameInfo>>? ShowUI;
    public readonly Dictionary<string, Sprite> SpriteCache = [];

    /// <summary>The query in flight; a reply to any other is dropped.</summary>
    private object? m_RequestCancellation;

    /// <summary>The game that each row shows now: an icon that comes for a row's earlier game is only kept.</summary>
    private readonly Dictionary<Node, GameInfo> m_Shown = [];

    /// <summary>Only web addresses are opened or fetched: a server's list must not run a file on this machine.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>The player count as shown; null when it is 0, empty or not a whole number.</summary>
    public static string? PlayerCountText(string? players) =>
        long.TryParse(string.IsNullOrEmpty(players) ? "0" : players, CultureInfo.InvariantCulture, out long count)
        && count != 0
            ? count.ToString("N0", CultureInfo.InvariantCulture)
            : null;

    public void CancelWebRequest() => m_RequestCancellation = null;

    public void QueryRecommendCorvaleGames()
    {
        var query = m_RequestCancellation = new object();
        // A long reply is read on another core, so that no frame waits for it.
        WebRequest
            .Post(m_Url, TimeSpan.FromSeconds(m_timeOut), ("game", m_Game), ("channel", m_Channel))
            .ThenJson<RecommendData>(
                data =>
                {
                    if (!IsAnswerTo(query) || data.Code != 0)
                        return;
                    var games = Listed(data.Msg);
                    if (ShowUI is not null)
                        ShowUI(games);
                    else
                        Build(games);
                },
                error =>
                {
                    if (IsAnswerTo(query))
                        Log.Warning(error);
                }
            );
    }

    /// <summary>The games of a reply that a row can show: the first <see cref="MostGames"/> that are there.</summary>
    public static List<GameInfo> Listed(List<GameInfo?>? games) =>
        [.. (games ?? []).OfType<GameInfo>().Take(MostGames)];

    private bool IsAnswerTo(object query)
    {
        if (m_RequestCancellation != query || !this.Exists())
            return false;
        m_RequestCancellation = null;
        return true;
    }

    protected override void OnEnable() => QueryRecommendCorvaleGames();

    protected override void OnDisable() => CancelWebRequest();

    private void Build(List<GameInfo> games)
    {
        var content = GameScrollRect.Content;
        foreach (var child in content.Children)
            child.Active = false;
        for (int i = 0; i < games.Count; i++)
        {
            var game = games[i];
            var item = i < content.Children.Count ? content.Children[i] : RecommendItemTemplate.Instantiate(content);
            ShowIcon(item, game);
            SetText(item, "GroupTxt/Name", game.Game);
            SetText(item, "GroupTxt/Desc", game.GameDes);
            SetText(item, "GroupTxt/ScoreAndDesc/Desc", game.SubDes);
            SetText(item, "GroupTxt/ScoreAndDesc/ScoreIcon/Score", game.ChannelRate);
            var players = item.Find("DownAndView/View")!;
            players.Active = PlayerCountText(game.ChannelPlayer) is not null;
            players.Require<Text>().Value = PlayerCountText(game.ChannelPlayer) ?? "";
            item.Find("Download")!.Require<Button>().OnClick = () =>
            {
                ClickEvent?.Invoke(game.Game ?? "");
                if (IsWebAddress(game.DownloadURL))
                    Host.OpenUrl(game.DownloadURL!);
                else
                    Log.Warning($"The store page of '{game.Game}' is not a web address.");
            };
            ShowTags(item.Find("GroupTxt/Tags")!, game.GameTags);
            item.Active = true;
        }
    }

    private static void SetText(Node item, string path, string? text) =>
        item.Find(path)!.Require<Text>().Value = text ?? "";

    private static void ShowTags(Node row, List<string?>? tags)
    {
        row.Active = tags is { Count: > 0 };
        if (tags is not { Count: > 0 })
            return;
        foreach (var child in row.Children)
            child.Active = false;
        for (int j = 0; j < tags.Count && j < MostTags; j++)
        {
            var tag = j < row.Children.Count ? row.Children[j] : row.Children[0].Clone(row);
            tag.Find("Text")!.Require<Text>().Value = tags[j] ?? "";
            tag.Active = true;
        }
    }

    private void ShowIcon(Node item, GameInfo game)
    {
        var icon = item.Find("Icon")!.Require<Image>();
        var loading = item.Find("Load");
        m_Shown[item] = game;
        icon.Enabled = false;
        if (SpriteCache.TryGetValue(game.Game ?? "", out var known))
        {
            (icon.Sprite, icon.Enabled) = (known, true);
            loading?.Active = false;
            return;
        }
        if (!IsWebAddress(game.GameIcon))
            return;
        WebRequest
            .Get(game.GameIcon!)
            .Then(reply =>
            {
                if (reply.Failed || Decode(game.Game ?? "", reply.Data) is not { } sprite)
                    return;
                SpriteCache[game.Game ?? ""] = sprite;
                if (!icon.Exists() || m_Shown.GetValueOrDefault(item) != game)
                    return;
                (icon.Sprite, icon.Enabled) = (sprite, true);
                loading?.Active = false;
            });
    }

    /// <summary>A PNG or JPEG as a sprite; null for anything else, or for a picture too large for an icon.</summary>
    public static Sprite? Decode(string name, byte[] bytes)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(bytes));
        if (
            codec is null
            || codec.EncodedFormat is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg)
            || codec.Info.Width is < 1 or > LargestIcon
            || codec.Info.Height is < 1 or > LargestIcon
        )
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            return null;
        byte[] pixels = bitmap.Bytes;
        var texture = new Texture(info.Width, info.Height, paint: into => pixels.CopyTo(into, 0));
        return new Sprite(name, texture) { Pivot = Vector2.Zero };
    }
}

/// <summary>The list service's reply.</summary>
public sealed class RecommendData
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("msg")]
    public List<GameInfo?>? Msg { get; set; } = [];
}

public sealed class GameInfo
{
    [JsonPropertyName("game")]
    public string? Game { get; set; }

    [JsonPropertyName("downloadURL")]
    public string? DownloadURL { get; set; }

    [JsonPropertyName("gameIcon")]
    public string? GameIcon { get; set; }

    [JsonPropertyName("gameDes")]
    public string? GameDes { get; set; }

    [JsonPropertyName("subDes")]
    public string? SubDes { get; set; }

    [JsonPropertyName("gameTags")]
    public List<string?>? GameTags { get; set; }

    [JsonPropertyName("channelRate")]
    public string? ChannelRate { get; set; }

    [JsonPropertyName("channelPlayer")]
    public string? ChannelPlayer { get; set; }
}
