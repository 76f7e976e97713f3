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
}
