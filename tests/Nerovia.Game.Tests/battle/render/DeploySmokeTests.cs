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
}
