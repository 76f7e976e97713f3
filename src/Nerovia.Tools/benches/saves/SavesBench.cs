namespace Nerovia.Tools;

/// <summary>Whether saves survive killed processes and damaged files, and what one costs the frame.</summary>
internal sealed class SavesBench : Bench
{
    private const int Kills = 200;
    private const int Mutations = 10_000;

    protected override void Run()
    {
        byte[] file = LateGame.CreateFile();
        var record = SaveFile.Decode<UserData>(new MemoryStream(file));
        Measure("save", 200, () => SaveFile.Encode(record));
        Measure("load", 50, () => SaveFile.Decode<UserData>(new MemoryStream(file)));
        Report("fileBytes", file.Length);
        Report("kills", Kills);
        Report("lost", SaveKills.CountLost(file, Kills));
        Report("mutations", Mutations);
        Report("crashes", SaveMutations.CountCrashes(file, Mutations, SaveMutations.FrameLimit));
    }
}

/// <summary>The save component in a runtime with nothing else in it.</summary>
internal sealed class BareSaves : IDisposable
{
    public const string FileName = "Player";

    /// <param name="withContent">Whether the game's tables are there, which a record needs before it can be played.</param>
    public BareSaves(string dataDirectory, bool withContent = false)
    {
        Runtime.Start(
            new HostInfo { DataDirectory = dataDirectory, ContentRoots = withContent ? [DesktopHost.Content] : [] }
        );
        new Node("Localization").Add<LocalizationComponent>();
        new Node("Save").Add<SaveComponent>();
        Directory.CreateDirectory(Game.Save.DirPath);
    }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, "Save", FileName);

    public void Dispose() => Runtime.Stop();
}
