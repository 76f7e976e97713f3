using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Nerovia;

/// <summary>Asks a time server what time it is (RFC 4330).</summary>
public static class Ntp
{
    private const int Port = 123;
    private const int PacketLength = 48;
    private const int OriginateStampOffset = 24;
    private const int TransmitStampOffset = 40;
    private const int TimeoutMilliseconds = 3000;

    /// <summary>No leap warning, version 3, client mode.</summary>
    private const byte ClientHeader = 0x1B;

    private const int ModeMask = 0b111;
    private const int ServerMode = 4;
    private const int MaxStratum = 15;
    private const long EraSeconds = 1L << 32;

    private static readonly DateTimeOffset s_Epoch = new(1900, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="server">A name or an IPv4 address, optionally with ":port".</param>
    /// <param name="resolve">Finds the addresses of a name; by default the name service.</param>
    /// <exception cref="FormatException">The answer is not a time.</exception>
    public static async Task<DateTimeOffset> Ask(string server, Func<string, Task<IPAddress[]>>? resolve = null)
    {
        var uri = new Uri("ntp://" + server);
        var addresses = await (resolve ?? Dns.GetHostAddressesAsync)(uri.IdnHost).ConfigureAwait(false);
        var address =
            addresses.FirstOrDefault(found => found.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new SocketException((int)SocketError.HostNotFound);
        Log.Debug("IP:" + address);

        using var socket = new UdpClient(AddressFamily.InterNetwork);
        using var patience = new CancellationTokenSource(TimeoutMilliseconds);
        socket.Connect(address, uri.IsDefaultPort ? Port : uri.Port);
        byte[] request = new byte[PacketLength];
        request[0] = ClientHeader;
        // A stamp that nobody can guess, which the server sends back: a datagram without it answers no question of ours.
        RandomNumberGenerator.Fill(request.AsSpan(TransmitStampOffset, sizeof(ulong)));
        await socket.SendAsync(request, patience.Token).ConfigureAwait(false);
        return ReadTime(
            (await socket.ReceiveAsync(patience.Token).ConfigureAwait(false)).Buffer,
            request.AsSpan(TransmitStampOffset, sizeof(ulong))
        );
    }

    private static DateTimeOffset ReadTime(ReadOnlySpan<byte> answer, ReadOnlySpan<byte> stamp)
    {
        if (answer.Length < PacketLength || (answer[0] & ModeMask) != ServerMode || answer[1] is 0 or > MaxStratum)
            throw new FormatException("The answer is not that of a synchronised time server.");
        if (!answer.Slice(OriginateStampOffset, sizeof(ulong)).SequenceEqual(stamp))
            throw new FormatException("The answer is not to this request.");
        long seconds = BinaryPrimitives.ReadUInt32BigEndian(answer[TransmitStampOffset..]);
        long fraction = BinaryPrimitives.ReadUInt32BigEndian(answer[(TransmitStampOffset + sizeof(uint))..]);
        if (seconds == 0 && fraction == 0)
            throw new FormatException("The answer has no time stamp.");

        // The seconds wrap in 2036: a count that would lie before 1968 belongs to the next era.
        if (seconds < EraSeconds / 2)
            seconds += EraSeconds;
        return s_Epoch + TimeSpan.FromMilliseconds(seconds * 1000 + fraction * 1000 / EraSeconds);
    }
}
