namespace Nerovia;

/// <summary>
/// The copy of the save in the cloud, and the local file that remembers what the cloud holds. The central control holds
/// it; others reach it as <c>Game.CenterControl.Cloud</c>.
/// </summary>
public sealed class CloudCopy : Behaviour
{
    private const string GameCode = "Nerovia";
    private const string CloudCopyPrefix = "CloudSave";

    private static SaveComponent Save => Game.Save;

    /// <summary>The central control, which knows whether the game has been entered.</summary>
    private CenterControlComponent Owner => Node.Require<CenterControlComponent>();

    public CorvaleCloudSave CorvaleCloudSave => field ??= new(BuildConfiguration.Instance.CloudSaveDomain, GameCode);

    /// <summary>
    /// Sends the save file, as it was last written, to the cloud. Only a build that reads the cloud writes to it, and
    /// never a record with less progress than the copy it would replace: that is a fresh game after a damaged save.
    /// </summary>
    public void UploadSave()
    {
        var player = UserData.Instance;
        string id = player.PlayerId;
        if (!BuildConfiguration.Instance.SupportCloudSave || !SaveComponent.IsPlainFileName(id))
            return;
        if (Save.LoadUserData(CloudCopyPrefix + id) is { } stored && CloudProgress.IsBehind(player, stored))
        {
            Log.Warning("上传取消：本地存档的进度少于云存档");
            return;
        }
        if (File.Exists(Save.PathOf(id)))
            CorvaleCloudSave.CloudSaveUpload(
                id,
                Save.PathOf(id),
                new() { OnFailed = () => Log.Warning("上传失败") },
                Remember
            );

        void Remember(byte[] sent)
        {
            Log.Info("上传成功");
            // The player may have deleted everything while the file was on its way.
            if (Owner.CanSave)
                Save.WriteFile(CloudCopyPrefix + id, sent);
        }
    }

    /// <summary>Finds an account's cloud save, in the local copy or else on the server. Null means that there is none.</summary>
    public void CheckCloudSaveData(string accountId, Action<UserData?> onComplete, Action onNetworkError)
    {
        string copy = CloudCopyPrefix + accountId;
        // The id names a file: one that could lead out of the save folder is never looked up.
        if (!SaveComponent.IsPlainFileName(accountId))
            Fail();
        else if (Save.LoadUserData(copy) is { } known)
            onComplete(known);
        else
            CorvaleCloudSave.CloudSaveDownload(accountId, new() { OnSuccess = Receive, OnFailed = _ => Fail() });

        // A save that cannot be read is a failure and not an absence, or a new record would soon replace it.
        void Receive(byte[]? file)
        {
            if (file is null)
                onComplete(null);
            else if (IsReadable(file) && Save.WriteFile(copy, file) && Save.LoadUserData(copy) is { } fetched)
                onComplete(fetched);
            else
                Fail();
        }

        void Fail()
        {
            Log.Warning("连接云存档服务器失败");
            onNetworkError();
        }
    }

    /// <summary>Whether a downloaded save would load, checked before anything is written.</summary>
    private static bool IsReadable(byte[] file)
    {
        if (file.Length < SaveFile.HeaderLength || BitConverter.ToInt32(file) != SaveFile.Signature)
        {
            Log.Warning("The cloud save is not a save file.");
            return false;
        }
        try
        {
            SaveFile.Decode<UserData>(new MemoryStream(file));
            return true;
        }
        catch (Exception error)
        {
            Log.Warning($"The cloud save cannot be read: {error.Message}");
            return false;
        }
    }
}
