using System.Security.Cryptography;
using System.Text;

namespace Nerovia;

public sealed partial class SaveComponent
{
    /// <summary>The key of encrypted files, 16, 24 or 32 bytes long: the start-up setting "save-key".</summary>
    private static string Key => Host.Setting("save-key");

    /// <summary>Saves an object as encrypted JSON; false when it was not saved.</summary>
    public bool JsonSave(string fileName, object saveObject) =>
        TryWrite(
            fileName + ".json",
            record: null,
            () => Encoding.UTF8.GetBytes(Rijndael.RijndaelEncrypt(Utility.Json.ToJson(saveObject), Key))
        );

    public object? JsonLoad(string fileName, Type type) =>
        TryRead(
            fileName + ".json",
            file => Utility.Json.ToObject(type, Rijndael.RijndaelDecrypt(new StreamReader(file).ReadToEnd(), Key))
        );
}

/// <summary>Text under AES in CBC mode, as Base64 with a fresh initialisation vector in front.</summary>
public static class Rijndael
{
    private const int BlockLength = 16;

    public static string RijndaelEncrypt(string text, string key)
    {
        using var aes = Create(key);
        return Convert.ToBase64String([.. aes.IV, .. aes.EncryptCbc(Encoding.UTF8.GetBytes(text), aes.IV)]);
    }

    public static string RijndaelDecrypt(string text, string key)
    {
        using var aes = Create(key);
        byte[] bytes = Convert.FromBase64String(text);
        return Encoding.UTF8.GetString(aes.DecryptCbc(bytes.AsSpan(BlockLength), bytes.AsSpan(0, BlockLength)));
    }

    private static Aes Create(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
