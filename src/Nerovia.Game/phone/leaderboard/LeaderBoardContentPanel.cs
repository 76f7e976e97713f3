using System.Globalization;

namespace Nerovia;

/// <summary>
/// The ranking of one board, with the player's own row kept below the list. A reply for a board that is no longer
/// open here is dropped; a failed one says that the board is unavailable and shows the player's last score. Only the
/// rows in view are made, so that a long board costs no more than a short one.
/// </summary>
public sealed class LeaderBoardContentPanel : Behaviour
{
    /// <summary>The most rows of a reply that are shown; a board is asked for its top places.</summary>
    public const int MaxRows = 1000;

    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required LeaderBoardItem LeaderBoardItem;
    public required LeaderBoardSubItem Self;
    public required RankingList List;
    public required Button Return;
    public required Node Unavailable;

    /// <summary>The player whose own row is kept below the list; the rankings' panel hands it over as it shows.</summary>
    public UserData Player { get; set; } = null!;

    /// <summary>The board being shown; a reply for any other is stale.</summary>
    private LeaderBoardType? m_Board;

    /// <summary>
    /// The ranking asked for last: a board left and opened again is asked for anew, and the reply to the earlier
    /// request, which may come later or time out, is stale too.
    /// </summary>
    private WebRequest? m_Asked;

    /// <summary>Whether a ranked player's card has been asked for and has not come yet.</summary>
    private bool m_CardComing;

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
        var request = m_Asked = Game.Server.Post("getLeaderBoardInfo", ("leaderBoardName", value.Name));
        request.ThenJson<List<LeaderBoardItemData?>>(
            rows =>
            {
                if (this.Exists() && ReferenceEquals(m_Asked, request))
                    ShowRanking(value, Readable(value, rows));
            },
            _ =>
            {
                if (!this.Exists() || !ReferenceEquals(m_Asked, request))
                    return;
                Log.Warning(
                    $"The board '{value.Name}' could not be had: {(request.Failed ? request.Error : request.Excerpt)}"
                );
                Unavailable.Active = true;
                ShowSelf(value, null, -1);
            }
        );
    }

    /// <summary>
    /// The rows of a reply in their places, with empty texts for missing ones: the first <see cref="MaxRows"/>. Rows
    /// that are not there, and those beyond, are left out, in one line of the log.
    /// </summary>
    public static List<RankedRow> Readable(LeaderBoardType board, IReadOnlyList<LeaderBoardItemData?> rows)
    {
        var shown = new List<RankedRow>(Math.Min(rows.Count, MaxRows));
        int empty = 0;
        foreach (var row in rows)
            if (row is null)
                empty++;
            else if (shown.Count < MaxRows)
                shown.Add(
                    new RankedRow(
                        shown.Count,
                        new LeaderBoardItemData(row.PlayerId ?? "", row.Name ?? "", row.Title ?? "", row.Score ?? ""),
                        board
                    )
                );
        if (empty > 0 || rows.Count - empty > MaxRows)
            Log.Warning(
                $"The board '{board.Name}' came with {rows.Count} rows, of which {empty} empty; the first {shown.Count} are shown."
            );
        return shown;
    }

    public void ClearData()
    {
        List.UpdateData([]);
        m_Board = null;
        m_Asked = null;
    }

    /// <summary>
    /// Asks for what a ranked player took into battle, and shows it on the player's card. One card is asked for at a
    /// time, so that a second tap while the server answers opens no second card; a card that comes once its board has
    /// been left is not shown, though the board has been opened again meanwhile.
    /// </summary>
    public void AskCard(LeaderBoardType board, int rank, LeaderBoardItemData row, UserTitle? title)
    {
        if (m_CardComing)
            return;
        m_CardComing = true;
        var ranking = m_Asked;
        Game.Server.Post("getDetailInfo", ("leaderBoardName", board.Name), ("playerId", row.PlayerId))
            .ThenJson<LeaderBoardPlayerDetailDataMsg>(
                detail =>
                {
                    m_CardComing = false;
                    if (
                        !this.Exists()
                        || !ReferenceEquals(m_Asked, ranking)
                        || Game.CenterControl.Phone.SmartPhoneWindow is not { } phone
                    )
                        return;
                    var avatar = LeaderBoardSubItem.Read<AvatarData>(detail.Avatar) ?? new AvatarData();
                    var data = new LeaderBoardPlayerDetailData(
                        rank,
                        LeaderBoardSubItem.ShownName(row.Name),
                        title ?? new UserTitle(),
                        avatar,
                        LeaderBoard.GetLeaderBoardTypeName(board),
                        board.Type,
                        row.Score,
                        -1,
                        LeaderBoardSubItem.Read<BattleConfig>(detail.BattleConfig)!
                    );
                    Dialog.OpenDialog<LeaderBoardPlayerDetailDialog>(phone.LauncherRoot, data);
                },
                error =>
                {
                    m_CardComing = false;
                    Log.Warning($"The detail of a ranked player could not be had: {error}");
                }
            );
    }

    private void ShowRanking(LeaderBoardType board, List<RankedRow> rows)
    {
        List.UpdateData(rows);
        var own = rows.Find(row => row.Data.PlayerId == Player.PlayerId);
        ShowSelf(board, own?.Data, own?.Rank ?? -1);
    }

    /// <summary>The player's row: as ranked, or else with the last score sent to this board.</summary>
    private void ShowSelf(LeaderBoardType board, LeaderBoardItemData? own, int rank)
    {
        var player = Player;
        string? last = player.AnalyzeData.StringValue.GetValueOrDefault(board.Name)?.Value;
        bool unscored = own is null && string.IsNullOrEmpty(last);
        if (own is null)
        {
            own = new LeaderBoardItemData(
                player.PlayerId,
                player.PlayerName ?? "",
                Utility.Json.ToJson(player.UserTitle),
                last ?? ""
            );
            rank = -1;
        }
        Self.Node.Require<Button>().Interactable = rank >= 0;
        Self.UpdateData(own, (rank, board));
        // Said as it is, not as a score of the board's kind.
        if (unscored)
            Self.ScoreText.Value = "[LeaderBoardContentPanel.21efd88b67a39834582ad99aabb9dc60]".Localized();
        Self.Node.Active = true;
    }
}

/// <summary>A ranked row as the list shows it: its place from 0, and its board.</summary>
public sealed record RankedRow(int Rank, LeaderBoardItemData Data, LeaderBoardType Board);

/// <summary>The ranking, of which only the rows in view exist.</summary>
public sealed class RankingList : RecyclingList<RankedRow>;

/// <summary>A row of the ranking, filled again as it scrolls into view with another place.</summary>
public sealed class RankingCell : ListCell<RankedRow>
{
    public override void UpdateContent(RankedRow row) =>
        Node.Require<LeaderBoardSubItem>().UpdateData(row.Data, (row.Rank, row.Board));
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
        NameText.Value = ShownName(value.Name);
        var title = ReadTitle(value.Title);
        TitleText.Value = title?.GetValue() ?? "";
        ScoreText.Value = LeaderBoard.GetLeaderBoardRankScore(board.Type, value.Score);
        var button = Node.Require<Button>();
        button.OnClick = null;
        if (rank != -1)
            button.OnClick = () => Node.GetInParents<LeaderBoardContentPanel>()?.AskCard(board, rank, value, title);
    }

    /// <summary>
    /// A name as a row and a card show it: its first <see cref="MaxNameLength"/> units, cut between letters, so that
    /// a letter written in two units, or with its accent, is kept whole or left out.
    /// </summary>
    public static string ShownName(string name)
    {
        if (name.Length <= MaxNameLength)
            return name;
        int end = 0;
        for (int next; (next = end + StringInfo.GetNextTextElementLength(name.AsSpan(end))) <= MaxNameLength; )
            end = next;
        // A first letter with more marks than that keeps what fits of it.
        if (end == 0)
            end = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..end];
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

    /// <summary>A member of a card's reply, which is JSON of its own; null for one that is empty or no JSON.</summary>
    internal static T? Read<T>(string json)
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
