namespace Nerovia;

/// <summary>
/// The rankings app: the player's card and the boards that the server offers, running ones first. A reply that
/// comes after the app has gone, or that cannot be read, fills nothing: the list then says that it is unavailable.
/// </summary>
public sealed class LeaderBoardPanel : ApplicationPanel<LeaderBoard>
{
    /// <summary>The most boards of a reply that are listed; the server has a few running at a time.</summary>
    public const int MaxBoards = 100;

    public required Template LeaderBoardItem;
    public required ScrollView ScrollRect;
    public required LeaderBoardContentPanel LeaderBoardContentPanel;
    public required Avatar AvatarUIObject;
    public required Text NameText;
    public required Text TitleText;
    public required Text HonorLevelText;
    public required Node Unavailable;

    public override void Show()
    {
        base.Show();
        LeaderBoardContentPanel.Player = Player;
        AvatarUIObject.Init(Player.AvatarData);
        NameText.Value = Player.PlayerName ?? "";
        TitleText.Value = Player.UserTitle.GetValue();
        var (level, exp, need) = NumericalSetup.GetHonorLevel(Player.AnalyzeData.GetInt(Counters.HonorLevel));
        HonorLevelText.Value = "[LeaderBoardPanel.6aac234d9dee94ebe857816331d21ed1]".Localized(level, exp, need);
        Unavailable.Active = false;
        Game.Server.Get("getLeaderBoardType").ThenJson<List<LeaderBoardType?>>(ShowBoards, Fail);
    }

    public override void OnDispose() => LeaderBoardContentPanel.ClearData();

    /// <summary>Running boards in the server's order, then the ended ones, last first.</summary>
    public static List<LeaderBoardType> Order(IReadOnlyList<LeaderBoardType> boards)
    {
        var ordered = boards.ToList();
        for (int i = boards.Count - 1; i >= 0; i--)
            if (boards[i].IsExpired())
            {
                ordered.Remove(boards[i]);
                ordered.Add(boards[i]);
            }
        return ordered;
    }

    /// <summary>
    /// The boards of a reply that can be asked for: those with a name and a type, the first <see cref="MaxBoards"/>.
    /// What is left out, and the challenge boards of levels that this build lacks, are logged in one line.
    /// </summary>
    public static List<LeaderBoardType> Readable(IReadOnlyList<LeaderBoardType?> boards)
    {
        var named = boards.Where(board => board is { Name: not null, Type: not null }).Select(board => board!).ToList();
        var listed = named.Take(MaxBoards).ToList();
        int strangers = listed.Count(LeaderBoard.IsOfUnknownChallenge);
        if (listed.Count < boards.Count || strangers > 0)
            Log.Warning(
                $"The server sent {boards.Count} boards: {boards.Count - named.Count} without a name or type and "
                    + $"{named.Count - listed.Count} beyond the first {MaxBoards} are left out, and {strangers} "
                    + "listed belong to no challenge level that this game has."
            );
        return listed;
    }

    public void GenerateLeaderBoardItem(int index, LeaderBoardType key) =>
        LeaderBoardItem
            .Instantiate(ScrollRect.Content)
            .Require<LeaderBoardItem>()
            .Init(key, (index, LeaderBoardContentPanel));

    private void ShowBoards(List<LeaderBoardType?> boards)
    {
        if (!this.Exists())
            return;
        ScrollRect.Content.DestroyChildren();
        var ordered = Order(Readable(boards));
        for (int i = 0; i < ordered.Count; i++)
        {
            GenerateLeaderBoardItem(i, ordered[i]);
        }
    }

    private void Fail(string error)
    {
        Log.Warning($"The boards could not be had: {error}");
        if (this.Exists())
            Unavailable.Active = true;
    }
}

/// <summary>A board: its name, its period and whether it still runs. On the list a tap opens its ranking.</summary>
public sealed class LeaderBoardItem : UIObject<LeaderBoardType>
{
    private static readonly Sound s_Tap = "event:/UI/UISound_TapPhone";

    public required Image Tag;
    public required Text Status;
    public required Text Name;
    public required Text DateTime;

    public override void Init(LeaderBoardType value, object? userData = null)
    {
        base.Init(value, userData);
        Name.Value = LeaderBoard.GetLeaderBoardTypeName(value);
        DateTime.Value =
            value.StartTime != LeaderBoardType.OpenEnd && value.EndTime != LeaderBoardType.OpenEnd
                ? $"{value.StartTime} – {value.EndTime}"
                : "[LeaderBoardItem.249cc6e8e78fd9ad270e471f4d128098]".Localized();
        bool ended = value.IsExpired();
        Status.Value = (
            ended
                ? "[LeaderBoardItem.047fab657c6f6f440a9074cd030e882c]"
                : "[LeaderBoardItem.fb852fc6cce168301447d1baff276dc5]"
        ).Localized();
        Tag.Sprite = Art.FindSprite(ended ? "icon_ranking_end" : "icon_ranking_progress");
        if (userData is not (int index, LeaderBoardContentPanel content))
            return;
        int k = index % 2 + 1;
        Node.Require<Image>().Sprite = Art.FindSprite(
            ended ? "smartphone_ranking_rankMessage3" : $"smartphone_ranking_rankMessage{k}"
        );
        Name.ShadowColor =
            ended ? Color.FromBytes(176, 177, 172)
            : k == 1 ? Color.FromBytes(156, 106, 117)
            : Color.FromBytes(140, 157, 187);
        Node.Require<Button>().OnClick = () =>
        {
            content.Init(value, null);
            content.Node.Active = true;
            s_Tap.Play();
        };
    }
}
