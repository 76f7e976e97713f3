namespace Nerovia.Tests;

/// <summary>A new player's record over the real tables, counting as after the prison escape, with its notices gathered.</summary>
public abstract class RecordTest : EngineTest
{
    protected RecordTest()
        : base(withGameContent: true)
    {
        UserData.Instance.Activate().AnalyzeData.Enable = true;
        Notices.Posted += Posted.Add;
    }

    protected static UserData Player => UserData.Instance;
    protected static UserWorld World => Player.UserWorld;
    protected static int HonorExp => Player.AnalyzeData.GetInt(Counters.HonorLevel);
    protected List<Notice> Posted { get; } = [];

    /// <summary>Saves the record and logs in again with what was saved.</summary>
    protected static void Relog() =>
        RecordReader
            .Read<UserData>(RecordWriter.Write(Player))!
            .Activate()
            .UserWorld.Application<Achievement>()
            .GenerateData();

    /// <summary>Puts a table in the place of the game's own.</summary>
    protected void ReplaceTable(string type, string rows) => Write($"config/{type}", $"type: {type}\n{rows}");

    protected void AddLevel(int id, string fields = "") =>
        Write($"TestLevel{id}", $"type: LevelDataConfig\nId: {id}\nName: Test\n{fields}");
}
