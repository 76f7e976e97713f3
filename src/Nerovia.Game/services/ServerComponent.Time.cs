namespace Nerovia;

public sealed partial class ServerComponent
{
    /// <summary>Whether <see cref="NetworkTime"/> can be trusted. Nothing that goes by the day changes until it can.</summary>
    public static bool HasSynchronizeWebTime => true;

    /// <summary>The local time by which days are counted. Without a time server that is the device's clock.</summary>
    public static DateTime NetworkTime => Host.Now;

    /// <summary>The best time there is, trusted or not.</summary>
    public static DateTime UnTrustNow => NetworkTime;
}
