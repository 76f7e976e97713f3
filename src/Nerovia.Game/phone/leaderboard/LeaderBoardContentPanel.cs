namespace Nerovia;

/// <summary>
/// The ranking of one board, with the player's own row kept below the list. A reply for a board that is no longer
/// open here is dropped; a failed one says that the board is unavailable and shows the player's last score.
/// </summary>
public sealed class LeaderBoardContentPanel : Behaviour
{
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required LeaderBoardItem LeaderBoardItem;
    public required LeaderBoardSubItem Self;
    public required Template LeaderBoardSubItem;
    public required ScrollView ScrollRect;
    public required Button Return;
    public required Node Unavailable;
    public List<Node> Rows = [];

    /// <summary>The board being shown; a reply for any other is stale.</summary>
    private LeaderBoardType? m_Board;

    public void Init(LeaderBoardType value, object? userData)
    {
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
            ClearData();
        };
        ClearData();
        m_Board = value;
        LeaderBoardItem.Init(value, userData);
        LeaderBoardItem.Node.Get<Button>()?.Interactable = false;
        Self.Node.Active = Unavailable.Active = false;
        Game.Server.Post("getLeaderBoardInfo", ("leaderBoardName", value.Name))
            .Then(reply =>
            {
                if (!this.Exists() || !ReferenceEquals(m_Board, value))
                    return;
                if (reply.TryRead(out List<LeaderBoardItemData>? rows) && !rows.Contains(null!))
                    ShowRanking(value, rows);
                else
                {
                    Log.Warning(
                        $"The board '{value.Name}' could not be had: {(reply.Failed ? reply.Error : reply.Excerpt)}"
                    );
                    Unavailable.Active = true;
                    ShowSelf(value, null, -1);
                }
            });
    }

    public void GenerateLeaderBoardSubItem(LeaderBoardType board, int rank, LeaderBoardItemData data)
    {
        var row = LeaderBoardSubItem.Instantiate(ScrollRect.Content);
        Rows.Add(row);
        row.Require<LeaderBoardSubItem>().UpdateData(data, (rank, board));
    }

    public void ClearData()
    {
        foreach (var row in Rows.Where(row => row.Exists()))
            row.Destroy();
        Rows.Clear();
        m_Board = null;
    }

    private void ShowRanking(LeaderBoardType board, List<LeaderBoardItemData> rows)
    {
        (LeaderBoardItemData? own, int ownRank) = (null, -1);
        for (int rank = 0; rank < rows.Count; rank++)
        {
            GenerateLeaderBoardSubItem(board, rank, rows[rank]);
            if (rows[rank].PlayerId == UserData.Instance.PlayerId)
                (own, ownRank) = (rows[rank], rank);
        }
        ShowSelf(board, own, ownRank);
    }

    /// <summary>The player's row: as ranked, or else with the last score sent to this board.</summary>
    private void ShowSelf(LeaderBoardType board, LeaderBoardItemData? own, int rank)
    {
        var player = UserData.Instance;
        if (own is null)
        {
            string score = player.AnalyzeData.StringValue.GetValueOrDefault(board.Name)?.Value is { Length: > 0 } last
                ? last
                : "[LeaderBoardContentPanel.21efd88b67a39834582ad99aabb9dc60]".Localized();
            own = new LeaderBoardItemData(
                player.PlayerId,
                player.PlayerName ?? "",
                Utility.Json.ToJson(player.UserTitle),
                score
            );
            rank = -1;
        }
        Self.Node.Require<Button>().Interactable = rank >= 0;
        Self.UpdateData(own, (rank, board));
        Self.Node.Active = true;
    }
}

/// <summary>One ranked player; a tap asks for what that player took into battle.</summary>
public sealed class LeaderBoardSubItem : UIObject<LeaderBoardItemData>
{
    public const int MaxNameLength = 14;

    public required Image RankImg;
    public required Text RankText;
    public required Text NameText;
    public required Text TitleText;
    public required Text ScoreText;

    public override void UpdateData(LeaderBoardItemData value, object? userData = null)
    {
        base.UpdateData(value, userData);
        if (userData is not (int rank, LeaderBoardType board))
            return;
        RankImg.Sprite = Art.FindSprite(LeaderBoard.GetLeaderBoardRankSpriteName(rank));
        RankText.Value =
            rank == -1 ? "[LeaderBoardSubItem.9fd1a9eb832faac2bc88b9a7829bf8f8]".Localized() : $"{rank + 1}";
        NameText.Value = value.Name.Length > MaxNameLength ? value.Name[..MaxNameLength] : value.Name;
        var title = ReadTitle(value.Title);
        TitleText.Value = title?.GetValue() ?? "";
        ScoreText.Value = LeaderBoard.GetLeaderBoardRankScore(board.Type, value.Score);
        var button = Node.Require<Button>();
        button.OnClick = null;
        if (rank != -1)
            button.OnClick = () => AskDetail(board, rank, value, title);
    }

    public static UserTitle? ReadTitle(string json)
    {
        try
        {
            return string.IsNullOrEmpty(json) ? null : Utility.Json.ToObject<UserTitle>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private void AskDetail(LeaderBoardType board, int rank, LeaderBoardItemData row, UserTitle? title) =>
        Game
            .Server.Post("getDetailInfo", ("leaderBoardName", board.Name), ("playerId", row.PlayerId))
            .ThenJson<LeaderBoardPlayerDetailDataMsg>(
                detail =>
                {
                    if (!this.Exists() || Game.CenterControl.SmartPhoneWindow is not { } phone)
                        return;
                    var avatar = Read<AvatarData>(detail.Avatar) ?? new AvatarData();
                    var data = new LeaderBoardPlayerDetailData(
                        rank,
                        row.Name,
                        title ?? new UserTitle(),
                        avatar,
                        LeaderBoard.GetLeaderBoardTypeName(board),
                        board.Type,
                        row.Score,
                        -1,
                        Read<BattleConfig>(detail.BattleConfig)!
                    );
                    Dialog.OpenDialog<LeaderBoardPlayerDetailDialog>(phone.LauncherRoot, data);
                },
                error => Log.Warning($"The detail of a ranked player could not be had: {error}")
            );

    private static T? Read<T>(string json)
        where T : class
    {
        try
        {
            return string.IsNullOrEmpty(json) ? null : Utility.Json.ToObject<T>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
