using System.Buffers.Binary;
using System.IO.Compression;

namespace Nerovia;

/// <summary>
/// The save format: signature, main version, sub version and payload length as little-endian 32-bit integers, then the
/// record as gzipped MS-NRBF. The oldest files are not gzipped.
/// </summary>
public static class SaveFile
{
    public const int Signature = 0x3B6E1D45;
    public const int MainVersion = 1;
    public const int SubVersion = 22;
    public const int HeaderLength = 16;

    /// <summary>The longest record, packed or not: some twenty times a finished game's.</summary>
    public const int MaxLength = 8 << 20;

    /// <summary>A record's file.</summary>
    /// <exception cref="InvalidDataException">The record holds something that could not be loaded again.</exception>
    public static byte[] Encode(object record)
    {
        var file = new MemoryStream();
        Pack(record, file, PackerOf(file));
        return file.Length == file.Capacity ? file.GetBuffer() : file.ToArray();
    }

    /// <summary>
    /// Writes a record's file into a buffer, over what it held, through a packer of <see cref="PackerOf"/> made for that
    /// buffer, which it closes; and returns the file.
    /// </summary>
    /// <remarks>
    /// The game saves in mid-frame, at a battle's end among others: the record is packed straight from the writer's
    /// buffer behind room for the header, into a buffer that the saves can keep from one to the next.
    /// </remarks>
    internal static ReadOnlySpan<byte> Pack(object record, MemoryStream file, GZipStream packer)
    {
        using (packer)
        {
            var plain = RecordWriter.WriteShared(record);
            if (plain.Length > MaxLength)
                throw new InvalidDataException("The record is too large to be loaded again.");
            file.SetLength(0);
            file.Capacity = Math.Max(file.Capacity, HeaderLength + plain.Length / PackedShare);
            file.Write(stackalloc byte[HeaderLength]);
            packer.Write(plain);
        }
        var bytes = file.GetBuffer().AsSpan(0, (int)file.Length);
        WriteHeader(bytes, SubVersion, bytes.Length - HeaderLength);
        return bytes;
    }

    /// <summary>
    /// What packs one file into the buffer: it writes nothing until it is given the record, so it may be made ahead of the
    /// save, and the buffer written to meanwhile.
    /// </summary>
    internal static GZipStream PackerOf(MemoryStream file) => new(file, CompressionLevel.Fastest, leaveOpen: true);

    /// <summary>About how many times its packed length a record is, which a file is first given room for.</summary>
    private const int PackedShare = 4;

    public static byte[] WithHeader(ReadOnlySpan<byte> payload, int subVersion = SubVersion)
    {
        var file = new byte[HeaderLength + payload.Length];
        WriteHeader(file, subVersion, payload.Length);
        payload.CopyTo(file.AsSpan(HeaderLength));
        return file;
    }

    private static void WriteHeader(Span<byte> file, int subVersion, int payloadLength)
    {
        ReadOnlySpan<int> fields = [Signature, MainVersion, subVersion, payloadLength];
        for (int i = 0; i < fields.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(file[(i * sizeof(int))..], fields[i]);
    }

    /// <inheritdoc cref="Decode{T}(Stream, Action{T, int}?, out IReadOnlyList{string})" />
    public static T Decode<T>(Stream file, Action<T, int>? migration = null)
        where T : class => Decode(file, migration, out _);

    /// <summary>
    /// Reads a record and, when it is of an older sub version, hands it to the migration with that number. Values out of
    /// range are brought into it; <paramref name="confined"/> tells of each.
    /// </summary>
    /// <exception cref="NewerSaveException">The file was written by a later build.</exception>
    /// <exception cref="Exception">Of many kinds, for anything but a record of this type that can be played.</exception>
    public static T Decode<T>(Stream file, Action<T, int>? migration, out IReadOnlyList<string> confined)
        where T : class
    {
        var reader = new BinaryReader(file);
        bool signed = reader.ReadInt32() == Signature;
        if (!signed)
            Log.Error("存档签名不正确");
        var (mainVersion, subVersion, length) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
        if (mainVersion < MainVersion)
            throw new InvalidDataException("本地存档太老，需要重新构建");
        // Loaded as ours, a later build's record would be saved back without what that build added. Without the
        // signature the numbers are no version at all.
        if (mainVersion > MainVersion || subVersion > SubVersion)
            throw signed
                ? new NewerSaveException(mainVersion, subVersion)
                : new InvalidDataException(
                    $"The file declares version {mainVersion}.{subVersion} without a signature."
                );
        if (subVersion < 0)
            throw new InvalidDataException($"The save declares sub version {subVersion}.");
        if (length is < 0 or > MaxLength)
            throw new InvalidDataException($"The save declares a length of {length}.");

        var payload = new byte[length];
        file.ReadExactly(payload);
        if (GZipUtil.IsGZipHeader(payload))
            payload = GZipUtil.Decompress(payload, MaxLength);
        var record =
            RecordReader.Read<T>(payload) ?? throw new InvalidDataException($"The save holds no {typeof(T).Name}.");
        if (subVersion < SubVersion)
        {
            Log.Warning("本地存档需要更新");
            migration?.Invoke(record, subVersion);
        }
        confined = RecordCheck.Validate(record);
        return record;
    }
}

/// <summary>A save of a later build than this one, which must neither be read nor replaced.</summary>
public sealed class NewerSaveException(int mainVersion, int subVersion)
    : IOException($"The save is of version {mainVersion}.{subVersion}, newer than this game's.");
