/*
 * Plays short drive scripts against a scene and checks what the player accepts, how it words a
 * refusal, and the hash of the game's state afterwards. Each test goes through Play, which writes
 * the script to a temporary file and runs it. A script's own expect lines do the checking where a
 * test asserts nothing itself, since a line that fails throws DriveFailure.
 */
namespace Nerovia.Tools.Tests;

public sealed class DriveTests : ApartTest
{
    [Theory]
    [InlineData("click Buried", "is covered by Canvas/Lid")]
    [InlineData("click Dead", "is disabled")]
    [InlineData("click Faded", "is not shown")]
    [InlineData("click \"Nothing\"", "there is no \"Nothing\"")]
    [InlineData("tap 0,0", "is covered by Canvas/Lid")]
    [InlineData("tap 50,0", "is out of view")]
    [InlineData("expect Camera.Size > 10", "Camera.Size is 9.6")]
    [InlineData("expect Camera.Girth == 1", "no member Girth")]
    [InlineData("expect Camera.Follow.Position.X < 1", "is null")]
    [InlineData("wait until Free is on within 2", "still waiting after 2 s")]
    [InlineData("wait soon", "soon is not a Single")]
    [InlineData("clack Free", "no known wording")]
    [InlineData("call Art.GetSprite(nobody)", "no sprite named 'nobody'")]
    [InlineData("call Audio.Start(\"event:/Silence\")", "event:/Silence")]
    [InlineData("call Log.Warning(\"<NoKey>Title\")", "<NoKey>Title")]
    public void FailsAtTheLineAndSaysWhy(string line, string reason)
    {
        var failure = Assert.Throws<DriveFailure>(() => Play($"wait 0.1\n{line}\nwait 0.1"));
        Assert.Contains($":3: {line}", failure.Message);
        Assert.Contains(reason, failure.Message);
    }

    /// <summary>
    /// The last two lines set the camera's size by one path and read it back by another, so both
    /// must reach the same camera.
    /// </summary>
    [Fact]
    public void ClicksByTextAndPathThroughBlocksAndScrolling() =>
        Play(
            """
            repeat 3
              click Canvas/"Tick me"   # a comment
            expect Free is on
            remember Time.FrameCount as before
            repeat until not Free is on
              if Free is clickable
                click Toggle[0]
            expect Time.FrameCount > $before
            expect not Deep is shown
            click List/Deep
            expect Deep is on
            set Camera.Main.Size to 5
            expect Scenes.Loaded[1].Find("Camera").Behaviours[0].Size == 5
            """
        );

    /// <summary>
    /// The equal pair matters as much as the other: a hash that changed from run to run would pass
    /// the second assertion alone.
    /// </summary>
    [Fact]
    public void TheHashTellsPlaysApart()
    {
        Assert.Equal(Play("click Free"), Play("click Free"));
        Assert.NotEqual(Play("click Free"), Play("click over Buried"));
    }

    /// <summary>
    /// Only the button painted over the title's end: not a label on its own button, words over a button's edge, or words
    /// that a picture hides whole, with other words over them.
    /// </summary>
    [Fact]
    public void AScreenshotFailsOnWordsThatAButtonIsPaintedOver()
    {
        var failure = Assert.Throws<DriveFailure>(() => Play("screenshot crowded", "Crowded"));
        // The message may hold other lines, so only those about covered words are counted, and
        // there must be exactly one.
        var crowded = failure.Message.Split('\n').Where(line => line.Contains("lie under"));
        Assert.EndsWith("crowded: the words of Canvas/Title lie under Canvas/Over", Assert.Single(crowded));
    }

    private static ulong Play(string lines, string scene = "Obstacles")
    {
        using var folder = new TemporaryFolder();
        string file = Path.Combine(folder.Path, "test.drive");
        File.WriteAllText(file, $"scene {scene}\n{lines}");
        ulong hash = 0;
        Drive.Run(
            new DriveOptions(),
            () =>
            {
                Drive.Play(file);
                // Taken while the game still runs, and only if the whole script passed; a failure
                // leaves through Drive.Run to the caller instead.
                hash = StateHash.OfGame();
            }
        );
        return hash;
    }
}
