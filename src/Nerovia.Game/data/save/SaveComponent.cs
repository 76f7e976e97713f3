using System.IO.Compression;

namespace Nerovia;

public sealed partial class Game
{
    public static SaveComponent Save => Service<SaveComponent>();
}

/// <summary>
/// Keeps records as files. A write replaces the old file whole or not at all, and a file that cannot be read is set
/// aside, never overwritten. Either mishap is logged and shown to the player.
/// </summary>
public sealed partial class SaveComponent : CorvaleFrameworkComponent
{
    /// <summary>Unreadable files that could not be moved either.</summary>
    private readonly HashSet<string> m_Protected = [];

    /// <summary>Files whose values out of range the player has been told of, and that have been copied aside.</summary>
    private readonly HashSet<string> m_Confined = [];
    private bool m_LastSaveFailed;
    private bool m_Erased;

    /// <summary>The file of the last record saved: kept for the next, since the game saves in mid-frame.</summary>
    private readonly MemoryStream m_File = new();

    /// <summary>
    /// What packs the next file into <see cref="m_File"/>, made while no battle runs: a packer serves one file, and
    /// making one makes its state, while a purchase saves in mid-battle.
    /// </summary>
    private GZipStream? m_Packer;

    /// <summary>Where the last record went, kept for the next save of it, which a purchase in mid-battle makes.</summary>
    private (string FileName, SafeFile.Target File)? m_Target;

    public string DirPath { get; private set; } = "";

    /// <summary>Told of each file that has reached the disk, with its bytes: what the game would be left with if cut now.</summary>
    public event Action<string, byte[]>? Written;

    /// <summary>Names come from loaded records, so one must not be able to lead out of the save folder.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name != "."
        && !name.Contains("..")
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    /// <exception cref="ArgumentException">The name is not that of a plain file.</exception>
    public string PathOf(string fileName) =>
        IsPlainFileName(fileName)
            ? DirPath + fileName
            : throw new ArgumentException($"'{fileName}' is not a save's name.");

    /// <summary>False when the record was not saved.</summary>
    public bool BinarySave(string fileName, object saveObject) => TryWrite(fileName, saveObject, encode: null);

    /// <summary>Keeps a file that is encoded already. False when it was not written.</summary>
    public bool WriteFile(string fileName, byte[] file) => TryWrite(fileName, record: null, () => file);

    /// <summary>The record in a file; null when there is no such file, or it was unreadable and has been set aside.</summary>
    /// <param name="saveUpdateLogic">Brings a record of an older sub version, which it is given, up to date.</param>
    /// <remarks>
    /// A value out of range is brought into it and the rest is loaded; the file as it was is copied aside, and the
    /// player is told, once.
    /// </remarks>
    public T? BinaryLoad<T>(string fileName, Action<T, int>? saveUpdateLogic = null)
        where T : class =>
        TryRead(
            fileName,
            file =>
            {
                var record = SaveFile.Decode(file, saveUpdateLogic, out var confined);
                if (confined.Count > 0 && m_Confined.Add(fileName))
                    KeepConfined(fileName, confined);
                return record;
            }
        );

    /// <summary>A player's record, migrated.</summary>
    public UserData? LoadUserData(string fileName) => BinaryLoad<UserData>(fileName, SaveMigration.Apply);

    /// <summary>Stamps the live record and saves it under the player's id.</summary>
    public bool SaveGame()
    {
        var player = UserData.Instance;
        if (ServerComponent.HasSynchronizeWebTime)
            player.LastSaveTime = DayStamp.Later(player.LastSaveTime, ServerComponent.NetworkTime);
        player.CloudSaveTimes = Host.Now;
        return BinarySave(player.PlayerId, player);
    }

    /// <summary>Removes every save. Once it has, nothing is written again: the live record would only bring them back.</summary>
    public bool EraseAll()
    {
        try
        {
            if (Directory.Exists(DirPath))
                Directory.Delete(DirPath, recursive: true);
            m_Erased = true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Exception(error);
        }
        return m_Erased;
    }

    /// <summary>Makes the packer of the next file while no battle runs, unless it is made.</summary>
    private void ReadyPacker()
    {
        if (m_Packer is null && !CenterControlComponent.IsLevelStart)
            m_Packer = SaveFile.PackerOf(m_File);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        DirPath = Host.DataDirectory + "/Save/";
        SafeFile.RemoveTemporaries(DirPath);
    }

    internal void SetAside(string fileName)
    {
        string keptAs = fileName;
        try
        {
            keptAs = Path.GetFileName(SafeFile.SetAside(PathOf(fileName)));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Exception(error);
            m_Protected.Add(fileName);
        }
        Notices.Post(new ProblemNotice("[SaveComponent.Damaged]".Localized(keptAs)));
    }

    private void KeepConfined(string fileName, IReadOnlyList<string> confined)
    {
        const int Named = 5;
        Log.Warning(
            $"'{fileName}' had {confined.Count} values out of range, now in it: {string.Join("; ", confined.Take(Named))}"
                + (confined.Count > Named ? "; ..." : "")
        );
        try
        {
            string keptAs = Path.GetFileName(SafeFile.CopyAside(PathOf(fileName)));
            Notices.Post(new ProblemNotice("[SaveComponent.Confined]".Localized(keptAs)));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The original cannot be kept, so the file is not replaced by the corrected record either.
            Log.Exception(error);
            m_Protected.Add(fileName);
            Notices.Post(new ProblemNotice("[SaveComponent.Damaged]".Localized(fileName)));
        }
    }

    /// <summary>Writes a record, packed in the buffer kept for it, or else the file that <paramref name="encode"/> makes.</summary>
    private bool TryWrite(string fileName, object? record, Func<byte[]>? encode)
    {
        if (m_Erased)
            return false;
        // The player was told of this file when it was read.
        if (m_Protected.Contains(fileName))
        {
            Log.Warning($"'{fileName}' could not be read or moved, so it is not overwritten.");
            return false;
        }
        try
        {
            byte[]? encoded = encode?.Invoke();
            ReadOnlySpan<byte> file = encoded ?? Pack(record!);
            TargetOf(fileName).Write(file);
            m_LastSaveFailed = false;
            Written?.Invoke(fileName, encoded ?? file.ToArray());
        }
        catch (Exception error)
        {
            Log.Exception(error);
            // A full disk fails every save, and the player needs telling only once.
            if (!m_LastSaveFailed)
                Notices.Post(new ProblemNotice("[SaveComponent.WriteFailed]".Localized()));
            m_LastSaveFailed = true;
        }
        return !m_LastSaveFailed;
    }

    private SafeFile.Target TargetOf(string fileName)
    {
        if (m_Target is not { } last || last.FileName != fileName)
        {
            m_Target?.File.Release();
            m_Target = last = (fileName, new(PathOf(fileName)));
        }
        return last.File;
    }

    /// <summary>
    /// Makes the next file of the player's record ahead, as a level starts, for a purchase in mid-battle to save without
    /// making its handle; nothing is made for a file that is not to be written.
    /// </summary>
    public void ReadySave()
    {
        if (!UserData.HasInstance || m_Erased || !IsPlainFileName(UserData.Instance.PlayerId))
            return;
        string fileName = UserData.Instance.PlayerId;
        if (m_Protected.Contains(fileName))
            return;
        try
        {
            TargetOf(fileName).Ready();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The save itself will meet the same trouble, and tell the player.
            Log.Warning(error.Message);
        }
    }

    private ReadOnlySpan<byte> Pack(object record)
    {
        var packer = m_Packer ?? SaveFile.PackerOf(m_File);
        m_Packer = null;
        var file = SaveFile.Pack(record, m_File, packer);
        // The log keeps the text and the number apart, as a save in a battle is to make nothing.
        Log.Debug("存档长度:", file.Length - SaveFile.HeaderLength);
        return file;
    }

    private T? TryRead<T>(string fileName, Func<Stream, T?> decode)
        where T : class
    {
        // A file that is kept as it is has been reported once already.
        if (!IsPlainFileName(fileName) || !Path.Exists(PathOf(fileName)) || m_Protected.Contains(fileName))
            return null;
        try
        {
            using var file = File.OpenRead(PathOf(fileName));
            return decode(file);
        }
        catch (NewerSaveException error)
        {
            // Left where it is for the build that wrote it, and never replaced by this one.
            Log.Warning(error.Message);
            m_Protected.Add(fileName);
            Notices.Post(new ProblemNotice("[SaveComponent.Newer]".Localized(fileName)));
            return null;
        }
        catch (Exception error)
        {
            Log.Exception(error);
            SetAside(fileName);
            return null;
        }
    }
}
