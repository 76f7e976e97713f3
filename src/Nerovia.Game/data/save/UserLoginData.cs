namespace Nerovia;

/// <summary>The device's account id, under which the player's record is saved.</summary>
[Stored]
public sealed class UserLoginData : Singleton<UserLoginData>
{
    public const string FileName = "AccountId";
    private const string IdPrefix = "CorvaleAccount";

    public string LoginId = "";

    private UserLoginData() { }

    /// <summary>
    /// Reads the id, or makes and saves one. When its file is missing or damaged the id is taken from the name of the
    /// newest save, which would otherwise never be found again.
    /// </summary>
    public static UserLoginData LoadOrCreate()
    {
        var stored = Game.Save.BinaryLoad<UserLoginData>(FileName);
        if (stored is not null && SaveComponent.IsPlainFileName(stored.LoginId))
            return Instance = stored;
        if (stored is not null)
            Game.Save.SetAside(FileName);

        Instance.LoginId = FindNewestSave() ?? NewId();
        Game.Save.BinarySave(FileName, Instance);
        return Instance;
    }

    /// <summary>
    /// Encodes an id that goes nowhere, as a start does on another thread before its first screen asks for the real one,
    /// and then makes what writes the player's record: the first record that a process writes waits otherwise for the
    /// writer's code and tables to be made.
    /// </summary>
    internal static void WriteAhead()
    {
        _ = SaveFile.Encode(new UserLoginData { LoginId = IdPrefix });
        RecordWriter.Prepare();
    }

    public static string NewId() => IdPrefix + Utility.Random.GetGuid();

    private static string? FindNewestSave() =>
        !Directory.Exists(Game.Save.DirPath)
            ? null
            : new DirectoryInfo(Game.Save.DirPath)
                .EnumerateFiles(IdPrefix + "*")
                .Where(file => Guid.TryParse(file.Name.AsSpan(IdPrefix.Length), out _))
                .MaxBy(file => file.LastWriteTimeUtc)
                ?.Name;
}
