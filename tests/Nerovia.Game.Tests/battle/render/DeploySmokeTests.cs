namespace Nerovia.Tests;

public sealed class DeploySmokeTests : GameTest
{
    [Fact]
    public void AtMostTwentyPuffsShowAndEachIsReusedAfterASecond()
    {
        for (int i = 0; i < 21; i++)
            Game.Effect.TrySpawnDeploySmoke(new Vector3(i, 0, 0));
        var puffs = Shown<ParticleEffect>();
        Assert.Equal(20, puffs.Count);

        StepSeconds(1.1f);
        Game.Effect.TrySpawnDeploySmoke(new Vector3(3, 4, 0));
        var reused = Assert.Single(Shown<ParticleEffect>());
        Assert.Contains(reused, puffs);
        Assert.Equal(new Vector3(3, 4, 5), reused.Node.Position);
    }

    /// <summary>Readied with a level, the puffs of its first burst of deploys are taken from the pool, not made.</summary>
    [Fact]
    public void TheFirstBurstOfDeploysTakesThePuffsReadiedWithTheLevel()
    {
        Game.Effect.Ready();
        Assert.Empty(Shown<ParticleEffect>());
        // One of them, shown and taken back, runs the code once.
        Game.Effect.TrySpawnDeploySmoke(Vector3.Zero);
        StepSeconds(1.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Game.Effect.TrySpawnDeploySmoke(new Vector3(i, 0, 0));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, Shown<ParticleEffect>().Count);
    }
}
