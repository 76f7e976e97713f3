namespace Nerovia.Tests;

/// <summary>The DogWhisperer in a running level, whose books list the fallen dogs and count the hounds.</summary>
public sealed class DogWhispererLevelTests : LevelTest
{
    private const int Mongrel = DogWhispererGenerativeDog.MongrelId;

    private Entity StartWithBoss()
    {
        WriteLevel("", "/Boss: { Place: A, DeployUnit: dog_whisperer }");
        Start();
        return EntityOf("Boss");
    }

    private static ref DogWhisperer Of(Entity boss) => ref Battle.Get<DogWhisperer>(boss);

    private static Entity Dog(float x, float y) =>
        CenterControlComponent.SpawnUnitEntity(Constant.HumanTeamId, Mongrel, new Vector3(x, y, 0));

    private static Entity[] Dogs() => Battle.Query().All(typeof(DogSign)).ToArray();

    private static void Pause(bool paused) => TimeSystem.TimeScale = paused ? 0 : 1;

    [Fact]
    public void A_hit_to_half_calls_five_dogs_in_each_of_three_frames_but_not_in_a_pause_and_no_fourth_hound()
    {
        var boss = StartWithBoss();
        Game.Goal.SpawnCount[DogWhispererGenerativeDog.HoundId] = 3;
        Assert.Equal(0.85f, Of(boss).ResidualHp, 0.001f);
        ref var health = ref Battle.Get<HPData>(boss);
        health.Hp.CurrentValue = health.Hp.OriginalValue / 2;
        Pause(true);
        Step(20);
        Assert.Empty(Dogs());

        Pause(false);
        Step();
        Assert.Equal(5, Dogs().Length);
        Step(4);
        Assert.Equal(0.4f, Of(boss).ResidualHp, 0.001f);
        var grades = Dogs().Select(dog => Battle.Get<DogSign>(dog).Grade).ToArray();
        Assert.Equal(15, grades.Length);
        Assert.DoesNotContain(5, grades);
        Assert.All(grades.Chunk(5), call => Assert.Single(call.Distinct()));
        Assert.Equal(3, Game.Goal.SpawnCount[DogWhispererGenerativeDog.HoundId]);
    }

    /// <summary>A quarter of 10 is 2, and four times 2 would be 8: he gets back the 10 that he had.</summary>
    [Fact]
    public void Anger_at_a_fallen_dog_quarters_his_attack_and_gives_back_all_of_it_when_it_ends_also_when_renewed()
    {
        var boss = StartWithBoss();
        var at = Battle.Get<Translation>(boss).Value;
        var (near, enhanced) = (Dog(at.X + 2, at.Y), Dog(at.X + 12, at.Y));
        Of(boss) = Of(boss) with
        {
            DogFlying = new(30, 0, false, false),
            DogTornado = new(1000, 0, false, false),
            DogEnhancement = new(1000, 0, false, false),
            Anger = new(1000, 0, true, false),
        };
        Battle.Get<AttackData>(boss).BasicAtk = 10;
        Battle.Append(near, new DamageEvent { Damage = Constant.MaxDamage });

        // The fallen dog is listed when its body goes, some seconds after it fell.
        StepUntil(() => Battle.Has<DogWhispererAnger>(boss), seconds: 5);
        Assert.Equal(2, Battle.Get<AttackData>(boss).BasicAtk);
        Assert.Equal(new FixValue(0.25f, 0), Battle.Get<SpeedData>(boss).FixValue);
        Assert.InRange(Of(boss).DogFlying.CurrentWaitTime, 10, 20);

        // The enhanced dog's fall angers him wherever it falls, and the renewed anger lasts from then on.
        StepSeconds(1);
        Of(boss).Anger = new(1000, 0, true, false);
        Battle.Add<DogEnhancement>(enhanced);
        Battle.Append(enhanced, new DamageEvent { Damage = Constant.MaxDamage });
        StepUntil(() => Battle.Get<DogWhispererAnger>(boss).IsReady && !Of(boss).Anger.IsCanUse, seconds: 5);
        Assert.Equal(2, Battle.Get<AttackData>(boss).BasicAtk);

        // Battle time runs at 1.1 here: 13.2 s and then 2.75 s more.
        StepSeconds(12);
        Assert.True(Battle.Has<DogWhispererAnger>(boss));
        StepSeconds(2.5f);
        Assert.False(Battle.Has<DogWhispererAnger>(boss));
        Assert.Equal(10, Battle.Get<AttackData>(boss).BasicAtk);
        Assert.Equal(default, Battle.Get<SpeedData>(boss).FixValue);
    }
}
