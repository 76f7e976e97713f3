namespace Nerovia.Tests;

public sealed class ParticleTests : SpriteTest
{
    private const SpriteSheetParticleValue Spark = SpriteSheetParticleValue.BecomeZombie;
    private const SpriteSheetParticleValue Glow = SpriteSheetParticleValue.Shining;

    private readonly List<string> m_Sounds = [];

    public ParticleTests()
    {
        Write(
            "config/SwarmParticleDatabase",
            """
            type: SwarmParticleDatabase
            SpriteSheetParticle:
              - { Id: BecomeZombie, Sprites: zombie_shambler_dead, Interval: 0.1, AwakeEventReference: "event:/Sound/Sound_Zap" }
              - { Id: Shining, Sprites: zombie_shambler_idle, Interval: 0.1 }
            """
        );
        Audio.Started += m_Sounds.Add;
    }

    [Fact]
    public void AOneShotLivesForOnePlayAndALoopGoesRound()
    {
        int frames = Art.FindFlipbook("zombie_shambler_idle")!.Frames.Length;
        var once = World.CreateParticle(new(Spark, default));
        var held = World.CreateParticle(new(Spark, default) { LifeTime = SpriteSheetParticleData.Endless });
        var loop = World.CreateParticle(new(Glow, default));
        StepSeconds(0.25f);
        AssertShows(once, "zombie_shambler_dead#2");
        StepSeconds(frames * 0.3f - 0.1f);
        Assert.False(World.Exists(once));
        AssertShows(held, Art.FindFlipbook("zombie_shambler_dead")!.Frames[^1].Name);
        AssertShows(loop, "zombie_shambler_idle#1");
    }

    [Fact]
    public void AParticleFollowsItsParentAndGoesWithIt()
    {
        var (unit, gone) = (Spawn(1, 1), Spawn(3, 3));
        World.RequestParticle(Glow, Vector3.UnitY, unit);
        World.RequestParticle(Glow, Vector3.UnitX, gone);
        World.Destroy(gone);
        Step();
        World.Get<Translation>(unit).Value = new Vector3(4, 5, 0.5f);
        Step();
        Assert.Equal(
            [new(4, 6), new(1, 0)],
            Painted().Select(quad => Vector2.Round(new Vector2(quad.Center.X, quad.Y)))
        );

        World.Destroy(unit);
        Step(2);
        Assert.Equal(Vector2.UnitX, PositionOf(Assert.Single(AllWith<ParticleData>())));
    }

    [Fact]
    public void ADelayedParticleIsHiddenAndSilentAndARequestedOneStaysSilent()
    {
        var particle = World.CreateParticle(new(Spark, default));
        World.Add(particle, new ParticleDelayEnable(1));
        World.RequestParticle(Spark, new Vector3(100, 0, 0));
        StepSeconds(0.95f);
        Assert.Empty(Painted());
        Assert.Empty(m_Sounds);
        StepSeconds(0.1f);
        AssertShows(particle, "zombie_shambler_dead#0");
        StepSeconds(0.3f);
        Assert.Equal(["event:/Sound/Sound_Zap"], m_Sounds);
    }

    /// <summary>
    /// A level's world runs while its scene loads, before its storage note readies it: the particles take the readied
    /// room once the map has come, so that the first burst of a battle larger than the world's first room makes nothing.
    /// The first battle is for the code that the runtime compiles.
    /// </summary>
    [Fact]
    public void TheFirstBurstWithinTheRoomReadiedBeforeTheMapCameMakesNoGarbage()
    {
        FirstBurst();
        NewBattle();
        Assert.Equal(0, FirstBurst());
        Assert.Equal(301, AllWith<ParticleData>().Length);

        long FirstBurst()
        {
            State.DisposeData();
            Step();
            World.ReadyIndices(1024);
            World.ReadyCommands(4096);
            Map([.. Enumerable.Repeat(new string('.', 30), 30)]);
            World.RequestParticle(Glow, default);
            Step(2);
            // As a level's note would: the storage of every type that the world holds, for the burst's indices.
            var held = new List<HeldStorage>();
            World.ListStorage(held);
            foreach (var storage in held)
                World.Ready(storage with { UpToIndex = 1023, CommandRoom = 4096 });
            for (int i = 0; i < 300; i++)
                World.RequestParticle(Glow, new Vector3(i % 30, i / 30, 0));
            long before = GC.GetAllocatedBytesForCurrentThread();
            Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// A collection may let go of what the runtime keeps of an enum's names: a gun handed out after one, as to a car's
    /// passenger in mid-battle, still finds its muzzle flash without making them all again.
    /// </summary>
    [Fact]
    public void AnEffectIsFoundByItsNameWithoutGarbageAfterACollection()
    {
        var flash = new EffectDeployConfig { EffectName = nameof(SpriteSheetParticleValue.Shining) };
        Assert.Equal(Glow, flash.GetParticleId());
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var id = flash.GetParticleId();
        Assert.Equal((0L, Glow), (GC.GetAllocatedBytesForCurrentThread() - before, id));
    }

    [Theory]
    [InlineData("shining")]
    [InlineData("")]
    [InlineData("1")]
    public void AnUnknownEffectIsLoggedAndMakesNothing(string name)
    {
        var id = new EffectDeployConfig { EffectName = name }.GetParticleId();
        World.RequestParticle(id, default);
        Assert.True(World.CreateParticle(new(id, default)).IsNull);
        Step(2);
        Assert.Equal(2, TakeErrors().Length);
        Assert.Empty(AllWith<ParticleData>());
    }
}
