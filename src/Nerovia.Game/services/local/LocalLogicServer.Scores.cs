using System.Buffers.Text;
using System.Text.Json;

namespace Nerovia;

/// <summary>
/// A score's JSON, read from its bytes as the serializer reads the record with <see cref="s_Strict"/>: the members by
/// their exact names, unknown ones passed over, the last of a name given twice; a missing text or set-up, a null, a
/// value of another type, a number out of range and anything after the object are refused. The honour sends the same
/// player, board and set-up again and again in mid-battle, so what is the same as in the last score read is taken from
/// it, and the serializer's own state for the nested record is never made.
/// </summary>
internal sealed partial class LocalLogicServer
{
    /// <summary>The last score read.</summary>
    private LeaderBoardUploadData? m_LastScore;

    /// <summary>How many scores a battle sends with nothing made: a purchase's and the honour's.</summary>
    private const int SpareCount = 2;

    /// <summary>The scores and set-ups that the scores read in a battle fill, made as its level starts.</summary>
    private readonly Spares<LeaderBoardUploadData> m_SpareScores = new(SpareCount);
    private readonly Spares<BattleConfig> m_SpareSetUps = new(SpareCount);

    /// <summary>
    /// Makes again, as a level starts, the scores and set-ups that the last battle's took, and the boards' next file.
    /// </summary>
    internal void ReadySpares()
    {
        m_SpareScores.Ready(LeaderBoardUploadData.Spare);
        m_SpareSetUps.Ready(static () => new());
        try
        {
            BoardsFile.Ready();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The score's own write will meet the same trouble, and answer it.
            Log.Warning(error.Message);
        }
    }

    /// <summary>
    /// Reads a score; its player's id and its board's name are the texts that <paramref name="boards"/> hold where they
    /// read the same, as the first score of a game comes in mid-battle with no last score to take them from.
    /// </summary>
    /// <exception cref="JsonException">The JSON is no such score.</exception>
    internal static LeaderBoardUploadData ReadScore(
        ReadOnlySpan<byte> json,
        LeaderBoardUploadData? last,
        LocalLogicServer? boards = null
    )
    {
        var reader = new Utf8JsonReader(json);
        Expect(ref reader, JsonTokenType.StartObject);
        var (id, board, score, setUp) = ((string?)null, (string?)null, (string?)null, (BattleConfig?)null);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("PlayerId"u8))
                id = Text(ref reader, last?.PlayerId, boards, isBoard: false);
            else if (reader.ValueTextEquals("LeaderBoardName"u8))
                board = Text(ref reader, last?.LeaderBoardName, boards, isBoard: true);
            else if (reader.ValueTextEquals("Score"u8))
                score = Text(ref reader, last?.Score, isScore: true);
            else if (reader.ValueTextEquals("BattleConfig"u8))
                setUp = SetUpOf(ref reader, last?.BattleConfig, boards);
            else
                reader.Skip();
        }
        // The reader itself refuses anything but white space after the object.
        if (reader.Read() || id is null || board is null || score is null || setUp is null)
            throw new JsonException("The score lacks a member.");
        if (
            last is not null
            && ReferenceEquals(setUp, last.BattleConfig)
            && (id, board, score) == (last.PlayerId, last.LeaderBoardName, last.Score)
        )
            return last;
        if (boards?.m_SpareScores.TryTake(out var spare) != true)
            return new(id, board, score, setUp);
        (spare.PlayerId, spare.LeaderBoardName, spare.Score, spare.BattleConfig) = (id, board, score, setUp);
        return spare;
    }

    private static BattleConfig SetUpOf(ref Utf8JsonReader reader, BattleConfig? last, LocalLogicServer? boards)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        float time = 0;
        var (team, skills) = (Array.Empty<int>(), Array.Empty<int>());
        var (ability, physique, building) = (0, 0, 0);
        while (Next(ref reader) == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("Time"u8))
                time = Expect(ref reader, JsonTokenType.Number).TryGetSingle(out float seconds)
                    ? seconds
                    : throw Refused();
            else if (reader.ValueTextEquals("TeamConfig"u8))
                team = Numbers(ref reader, last?.TeamConfig);
            else if (reader.ValueTextEquals("SkillConfig"u8))
                skills = Numbers(ref reader, last?.SkillConfig);
            else if (reader.ValueTextEquals("AbilitySkillLevel"u8))
                ability = Number(ref reader);
            else if (reader.ValueTextEquals("PhysiqueSkillLevel"u8))
                physique = Number(ref reader);
            else if (reader.ValueTextEquals("BuildingSkillLevel"u8))
                building = Number(ref reader);
            else
                reader.Skip();
        }
        // The same bits, as -0 and 0 are written apart.
        bool same =
            last is not null
            && BitConverter.SingleToInt32Bits(time) == BitConverter.SingleToInt32Bits(last.Time)
            && (team, skills) == (last.TeamConfig, last.SkillConfig)
            && (ability, physique, building)
                == (last.AbilitySkillLevel, last.PhysiqueSkillLevel, last.BuildingSkillLevel);
        if (same)
            return last!;
        var setUp = boards?.m_SpareSetUps.TryTake(out var spare) == true ? spare : new BattleConfig();
        (setUp.Time, setUp.TeamConfig, setUp.SkillConfig) = (time, team, skills);
        (setUp.AbilitySkillLevel, setUp.PhysiqueSkillLevel, setUp.BuildingSkillLevel) = (ability, physique, building);
        return setUp;
    }

    /// <summary>
    /// A string, which is the last score's own, or else the boards' own, or for a score the text made ahead of its number,
    /// where it reads the same.
    /// </summary>
    private static string Text(
        ref Utf8JsonReader reader,
        string? last = null,
        LocalLogicServer? boards = null,
        bool isBoard = false,
        bool isScore = false
    )
    {
        Expect(ref reader, JsonTokenType.String);
        try
        {
            return last is not null && reader.ValueTextEquals(last) ? last
                : isScore ? KnownNumber(ref reader) ?? reader.GetString()!
                : boards?.Known(ref reader, isBoard) ?? reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escape of half a surrogate pair, which is no text.
            throw Refused();
        }
    }

    /// <summary>
    /// The id of a player or the name of a board that the boards hold and the reader's text reads as; or the name of a
    /// board that the game sends to, as a player's first score to it comes in mid-battle.
    /// </summary>
    private string? Known(ref Utf8JsonReader reader, bool isBoard)
    {
        foreach (var player in Players)
        {
            if (!isBoard && reader.ValueTextEquals(player.Id))
                return player.Id;
            if (isBoard)
                foreach (string board in player.Entries.Keys)
                    if (reader.ValueTextEquals(board))
                        return board;
        }
        if (isBoard)
            foreach (string board in LeaderBoard.GameBoards)
                if (reader.ValueTextEquals(board))
                    return board;
        return null;
    }

    /// <summary>The text made ahead of the whole number that the reader's text is, as the honour's next totals are.</summary>
    private static string? KnownNumber(ref Utf8JsonReader reader) =>
        !reader.ValueIsEscaped
        && Utf8Parser.TryParse(reader.ValueSpan, out int value, out int read)
        && read == reader.ValueSpan.Length
        && NumberTexts.Find(value) is { } text
        && reader.ValueTextEquals(text)
            ? text
            : null;

    private static int Number(ref Utf8JsonReader reader) => Value(ref Expect(ref reader, JsonTokenType.Number));

    private static int Value(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value) ? value : throw Refused();

    /// <summary>
    /// An array of numbers, which is the last score's own where it holds the same: it is counted first, from a copy of
    /// the reader, so that it is made once at its length.
    /// </summary>
    private static int[] Numbers(ref Utf8JsonReader reader, int[]? last)
    {
        var start = Expect(ref reader, JsonTokenType.StartArray);
        int count = 0;
        bool same = last is not null;
        for (; Next(ref reader) != JsonTokenType.EndArray; count++)
        {
            int value = Value(ref reader);
            same = same && count < last!.Length && last[count] == value;
        }
        if (same && count == last!.Length)
            return last;
        var numbers = new int[count];
        reader = start;
        for (int i = 0; i < count; i++)
        {
            Next(ref reader);
            numbers[i] = reader.GetInt32();
        }
        Next(ref reader);
        return numbers;
    }

    private static ref Utf8JsonReader Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type)
            throw Refused();
        return ref reader;
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) => reader.Read() ? reader.TokenType : throw Refused();

    private static JsonException Refused() => new("The score is not one that the boards take.");
}
