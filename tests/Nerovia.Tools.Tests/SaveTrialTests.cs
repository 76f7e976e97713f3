namespace Nerovia.Tools.Tests;

/// <summary>The short form of <c>bench saves</c>, which plays a game as a drive does.</summary>
public sealed class SaveTrialTests : ApartTest
{
    private static readonly byte[] s_File = LateGame.CreateFile();

    [Fact]
    public void AKilledProcessLeavesTheOldRecordOrTheNew() => Assert.Equal(0, SaveKills.CountLost(s_File, kills: 6));

    // The bench holds a load to one frame; here, beside the other tests, only a hang counts.
    [Fact]
    public void NoFileCrashesTheLoader() =>
        Assert.Equal(0, SaveMutations.CountCrashes(s_File, mutations: 150, timeLimit: TimeSpan.FromSeconds(10)));
}
