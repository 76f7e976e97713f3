using Nerovia.Desktop;

namespace Nerovia.Tools.Tests;

public sealed class DesktopHostTests
{
    /// <summary>
    /// An install that the player cannot write to, as one shared by the computer's users, keeps its cache among the
    /// player's files, or every start would bake the art again; one that can be written keeps it beside the content.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCacheLiesWhereItCanBeWritten(bool installWritable)
    {
        using var install = new TemporaryFolder();
        string content = Directory.CreateDirectory(Path.Combine(install.Path, "content")).FullName;
        // A file where the cache's folder would be stands in for a folder that cannot be written, for any user.
        if (!installWritable)
            File.WriteAllText(Path.Combine(install.Path, ".cache"), "");
        string data = Path.Combine(install.Path, "player");

        var host = DesktopHost.Describe(data, content);

        Assert.Equal(installWritable ? null : Path.Combine(data, "cache"), host.Settings.GetValueOrDefault("ArtCache"));
        // Finding out leaves nothing behind.
        if (installWritable)
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(install.Path, ".cache", "art")));
    }

    /// <summary>
    /// The game's time runs on the host's timer, so the timer counts the hours that the computer slept with the game
    /// open: the uptime does, and a timer that stopped would make the night look like the clock set ahead.
    /// </summary>
    [Fact]
    public void TheTimerCountsTheComputersSleep()
    {
        using var install = new TemporaryFolder();
        string content = Directory.CreateDirectory(Path.Combine(install.Path, "content")).FullName;
        var clock = DesktopHost.Describe(Path.Combine(install.Path, "player"), content).Clock;
        Assert.Same(WakefulClock.Instance, clock);
        if (!OperatingSystem.IsLinux())
            return;

        Assert.True(WakefulClock.Instance.CountsSleep);
        double since = clock.GetTimestamp() / (double)clock.TimestampFrequency;
        string uptime = File.ReadAllText("/proc/uptime").Split(' ')[0];
        Assert.Equal(double.Parse(uptime, System.Globalization.CultureInfo.InvariantCulture), since, 1.0);
    }
}
