using System.Buffers;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nerovia;

/// <summary>The logic server's functions: versions, names, boards and challenges. It knows only this machine's players.</summary>
internal sealed partial class LocalLogicServer
{
    private const string NameAccepted = "0";
    private const string NameTaken = "1";
    private const string NameRefused = "2";

    private static readonly JsonSerializerOptions s_Strict = new()
    {
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    /// <summary>The boards' file, which keeps its names from one score to the next.</summary>
    private SafeFile.Target BoardsFile => field ??= new(Path.Combine(LocalServer.Folder, "players.json"));
    private static LocalSchedule Schedule => Assets.Load<LocalSchedule>(nameof(LocalSchedule));
    private static DateTime Today => ServerComponent.NetworkTime.Date;

    private List<Player> Players => field ??= Load();

    /// <summary>What the boards' file is written from, kept from one write to the next as scores come in mid-battle.</summary>
    private readonly ArrayBufferWriter<byte> m_File = new();

    private Utf8JsonWriter FileWriter => field ??= new(m_File);

    /// <summary>What a score's set-up is written into, for its board's entry to copy.</summary>
    private readonly ArrayBufferWriter<byte> m_SetUp = new();

    private Utf8JsonWriter SetUpWriter => field ??= new(m_SetUp);

    /// <summary>Null when the request is not for this server.</summary>
    public HttpResponseMessage? Answer(LocalRequest request) =>
        request.Path switch
        {
            "/getMinimumVersionCode" or "/getTheLatestVersionCode" => LocalServer.Text(
                BuildConfiguration.Instance.VersionCode
            ),
            "/modifyName" => LocalServer.Json(new { status = ModifyName(request) }),
            "/getLeaderBoardType" => LocalServer.Json(Schedule.BoardsOn(Today)),
            "/getLeaderBoardInfo" => LocalServer.Json(Ranking(request["leaderBoardName"])),
            "/getDetailInfo" => Details(request["leaderBoardName"], request["playerId"]),
            "/getDMComics" => LocalServer.Json(Schedule.ChallengesOn(Today)),
            "/uploadData" => KeepScore(
                request.Read("uploadData", this, static (json, server) => ReadScore(json, server.m_LastScore, server))
            ),
            "/validate" => LocalServer.Text(request["string"]),
            _ => null,
        };

    private List<Player> Load()
    {
        if (!File.Exists(BoardsFile.Path))
            return [];
        try
        {
            var players = JsonSerializer.Deserialize<List<Player>>(File.ReadAllBytes(BoardsFile.Path), s_Strict);
            if (players is null || players.Contains(null!))
                throw new JsonException();
            players.ForEach(player => player.ReadySpares());
            return players;
        }
        catch (JsonException)
        {
            Log.Warning($"The local boards could not be read and were kept as {SafeFile.SetAside(BoardsFile.Path)}.");
            return [];
        }
    }

    private string ModifyName(LocalRequest form)
    {
        var (id, name, avatar, title) = (form["playerId"], form["playerName"], form["avatar"], form["title"]);
        if (string.IsNullOrWhiteSpace(name))
            return NameRefused;
        if (Players.Exists(other => other.Name == name && other.Id != id))
            return NameTaken;
        var player = PlayerOf(id);
        (player.Name, player.Avatar, player.Title) = (name, avatar, title);
        Save();
        return NameAccepted;
    }

    private HttpResponseMessage KeepScore(LeaderBoardUploadData upload)
    {
        m_LastScore = upload;
        var player = PlayerOf(upload.PlayerId);
        var setUp = SetUpText(upload.BattleConfig);
        if (player.Entries.GetValueOrDefault(upload.LeaderBoardName) is { } entry)
            entry.Keep(upload.Score, setUp);
        else
            player.Entries[upload.LeaderBoardName] = player.FirstEntry(upload.LeaderBoardName, upload.Score, setUp);
        Save();
        return LocalServer.Done;
    }

    /// <summary>The text of a set-up, as the board keeps it, in room kept for it until the next score.</summary>
    private ReadOnlySpan<byte> SetUpText(BattleConfig setUp)
    {
        m_SetUp.ResetWrittenCount();
        SetUpWriter.Reset();
        JsonSerializer.Serialize(SetUpWriter, setUp, BoardsJson.Default.BattleConfig);
        SetUpWriter.Flush();
        return m_SetUp.WrittenSpan;
    }

    private IEnumerable<LeaderBoardItemData> Ranking(string board)
    {
        bool isRace = Schedule.IsRace(board);
        return Players
            .Where(player => player.Entries.ContainsKey(board))
            .Select(player => new LeaderBoardItemData(
                player.Id,
                player.Name,
                player.Title,
                player.Entries[board].Score
            ))
            .OrderBy(row => double.TryParse(row.Score, out double score) ? (isRace ? score : -score) : double.MaxValue);
    }

    private HttpResponseMessage Details(string board, string playerId) =>
        Players.Find(known => known.Id == playerId) is { } player && player.Entries.TryGetValue(board, out var entry)
            ? LocalServer.Json(new LeaderBoardPlayerDetailDataMsg(player.Avatar, entry.SetUp))
            : new(HttpStatusCode.NotFound);

    /// <summary>The player of that id, who is added if the boards do not know them yet.</summary>
    private Player PlayerOf(string playerId)
    {
        foreach (var known in Players)
            if (known.Id == playerId)
                return known;
        var player = new Player { Id = playerId };
        player.ReadySpares();
        Players.Add(player);
        return player;
    }

    private void Save()
    {
        m_File.ResetWrittenCount();
        FileWriter.Reset();
        JsonSerializer.Serialize(FileWriter, Players, BoardsJson.Default.ListPlayer);
        FileWriter.Flush();
        BoardsFile.Write(m_File.WrittenSpan);
    }

    /// <summary>The avatar and the title are the JSON texts that the client sent.</summary>
    private sealed class Player
    {
        public required string Id { get; init; }
        public string Name { get; set; } = "";
        public string Avatar { get; set; } = "{}";
        public string Title { get; set; } = "{}";

        /// <summary>The latest upload to each board: the game sends a result only when it counts.</summary>
        public Dictionary<string, Entry> Entries { get; init; } = [];

        /// <summary>
        /// An entry, with its room, for each board that the game sends to and that has no score of the player yet: a
        /// first purchase's score comes in mid-battle. They wait here, apart from the entries that the file holds.
        /// </summary>
        private readonly Dictionary<string, Entry> m_Spares = [];

        /// <summary>Makes the spares as the player becomes known, and room for them among the entries.</summary>
        public void ReadySpares()
        {
            foreach (string board in LeaderBoard.GameBoards)
                if (!Entries.ContainsKey(board))
                    m_Spares.TryAdd(board, Entry.Spare());
            Entries.EnsureCapacity(Entries.Count + m_Spares.Count);
        }

        /// <summary>The entry of a first score to a board: its spare, or else a new one.</summary>
        public Entry FirstEntry(string board, string score, ReadOnlySpan<byte> setUp)
        {
            if (!m_Spares.Remove(board, out var spare))
                return new(score, setUp);
            spare.Keep(score, setUp);
            return spare;
        }
    }

    /// <summary>
    /// The boards' file and a score's set-up as the serializer's defaults write them, by code made for them as the game is
    /// built: scores come in mid-battle, and the general writing made a stack of frames for each.
    /// </summary>
    [JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Serialization)]
    [JsonSerializable(typeof(List<Player>))]
    [JsonSerializable(typeof(BattleConfig))]
    private sealed partial class BoardsJson : JsonSerializerContext;
}
