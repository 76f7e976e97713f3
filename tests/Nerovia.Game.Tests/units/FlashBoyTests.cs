/*
 * Tests the boss's fusion meter, storms, lightning, chaos and televisions by adding their
 * components by hand and stepping the world. Boss puts his next skill 1000 seconds off, so
 * whatever happens comes from the test and not from his own choice. Most tests step two frames
 * first, because his set-up adds the meter and the skill buffer that the later steps work on.
 * Pause stops time while frames still run, which shows whether an effect depends on time or on the
 * number of updates.
 */
namespace Nerovia.Tests;

public sealed class FlashBoyTests() : BattleTest(withGameContent: true)
{
    private static readonly Electrification s_Shock = new(Entity.Null, 3, default, 0, 0, 0, 10, 10, 10);

    /// <summary>A boss who takes no skill of his own before a test asks for one.</summary>
    private Entity Boss(float x = 15, float y = 15, FlashBoyFusionData fusion = default, params object[] more) =>
        Walker(
            x,
            y,
            Constant.HumanTeamId,
            [
                new FlashBoy
                {
                    // Only TvDuration is replaced, so the rates and speeds that a test passes in
                    // stay as given.
                    FlashBoyFusionData = fusion with { TvDuration = 3 },
                    SkillElectrificationData = s_Shock,
                    NextSkillTime = 1000,
                    ThunderstormData = new(3, 10),
                    ThunderstormWeight = 1,
                },
                new LinkWeaponData(Entity.Null),
                new ObeyEvaluate(0),
                .. more,
            ]
        );

    /// <summary>
    /// A scale of 0 lets the systems still update in each step, but with no time passing.
    /// </summary>
    private static void Pause(bool paused) => TimeSystem.TimeScale = paused ? 0 : 1;

    [Fact]
    public void His_set_up_gives_him_the_meter_six_skills_and_a_speed_that_the_stages_raise()
    {
        var fast = new FixValue(0.5f, 0);
        // From 0.35 at 0.2 a second the meter reaches about 0.55 after one second, past the stage
        // at 0.5.
        var boss = Boss(fusion: new() { FusionIncreasePerSecond = 0.2f, SpeedIncrease_50Fusion = fast });
        Step(2);
        Assert.Equal(0.35f, World.Get<FlashBoyFusionState>(boss).FusionRatio, 0.01f);
        var skills = World.GetBuffer<FlashBoySkill>(boss);
        // The skills lie in the buffer in the order of their enum values 1 to 6, and only the last
        // is unlocked at the start.
        Assert.Equal(Enumerable.Range(1, 6), skills.AsSpan().ToArray().Select(skill => (int)skill.FlashBoyBehavior));
        Assert.Equal(
            [false, false, false, false, false, true],
            skills.AsSpan().ToArray().Select(skill => skill.UnLock)
        );

        StepSeconds(1);
        Assert.Equal(FlashBoyFusionStage.Stage50, World.Get<FlashBoyFusionState>(boss).CurrentStage);
        // The speed follows the new stage one frame later.
        Step();
        Assert.Equal(fast, World.Get<SpeedData>(boss).FixValue);
        Assert.Single(AllWith<Parent>(), aura => World.Get<Parent>(aura).Value == boss);
    }

    [Fact]
    public void A_dead_boss_neither_fuses_nor_casts()
    {
        var boss = Boss(fusion: new() { FusionIncreasePerSecond = 1 });
        Step(2);
        World.Add(boss, new Dead());
        // A skill falls due only after his death, and at a rate of 1 a second a meter that still
        // ran would climb far beyond 0.35.
        World.Get<FlashBoy>(boss).NextSkillTime = 0;
        StepSeconds(1);
        Assert.Equal(0.35f, World.Get<FlashBoyFusionState>(boss).FusionRatio, 0.02f);
        Assert.Equal(FlashBoyBehavior.NormalAttack, World.Get<FlashBoy>(boss).Behavior);
    }

    [Fact]
    public void A_storm_begun_in_a_pause_strikes_once_when_time_runs_and_kills_a_second_later()
    {
        Entity[] zombies = [.. Enumerable.Range(0, 5).Select(i => Walker(5 + i, 5))];
        var boss = Boss();
        Step(2);
        Pause(true);
        World.Add(boss, new Thunderstorm(3, 0));
        // Thirty frames without time must not let the storm strike even once.
        Step(30);
        Assert.Empty(AllWith<Electrification>());

        Pause(false);
        Step(2);
        int struck = AllWith<Electrification>().Length;
        // The storm picks at most three of the five zombies.
        Assert.InRange(struck, 1, 3);
        StepSeconds(1.2f);
        // The struck zombies, and no others, are dead after the delay of about a second.
        Assert.Equal(struck, zombies.Count(World.Has<Dead>));
        Assert.False(World.Has<Thunderstorm>(boss));
    }

    [Fact]
    public void A_lightning_in_a_pause_kills_nobody_more()
    {
        Entity[] zombies = [.. Enumerable.Range(0, 6).Select(i => Walker(5 + i, 5))];
        var lightning = Spawn(5, 5, new DissociativeLightning(6, 0.1f, 0));
        // Stops right after the first death, so that the pause falls between two strikes.
        StepUntil(() => zombies.Count(World.Has<Dead>) == 1, seconds: 1);
        Pause(true);
        Step(30);
        Assert.Equal(1, zombies.Count(World.Has<Dead>));
        Pause(false);
        Step(20);
        Assert.Equal(6, zombies.Count(World.Has<Dead>));
        // The lightning's entity is removed once its six strikes are spent.
        Assert.False(World.Exists(lightning));
    }

    /// <summary>The dead keep the marks that the books gave them, and a lightning whose victim went strikes another.</summary>
    [Fact]
    public void A_lightning_passes_over_a_victim_that_died_or_went_and_strikes_the_next()
    {
        var (dead, gone, next) = (Walker(5, 5), Walker(6, 5), Walker(7, 5));
        // The corpse already carries the mark; adding a fresh Dead to it would clear the mark and
        // have it counted again.
        World.Add(dead, new Dead { HasBeenStatistics = true, Time = 2 });
        Step(2);
        var lightning = Spawn(5, 5, new DissociativeLightning(2, 0, 0), new DissociativeLightningTargetFound(dead));
        Step();
        Assert.True(World.Get<Dead>(dead).HasBeenStatistics);

        // Points the lightning at a unit that is destroyed before the next step, so the stored
        // target is stale.
        World.Set(lightning, new DissociativeLightningTargetFound(gone));
        World.Destroy(gone);
        StepUntil(() => World.Has<Dead>(next), seconds: 0.5f);
        // Neither of the two passed over used up a strike: after killing the third it still has
        // one of its two left.
        Assert.True(World.Exists(lightning));
    }

    /// <summary>A map begins at the origin, so the square of his chaos stands around its middle, never on its edges.</summary>
    [Fact]
    public void In_his_chaos_he_strays_to_points_of_the_square_around_the_middle_of_the_map()
    {
        // Starts well away from the middle, so the points cannot be mistaken for places near where
        // he stands.
        var boss = Boss(5, 5);
        Step(2);
        // The chaos of 30 seconds outlasts the 20 that are watched.
        World.Add(boss, new FlashBoyChaosState(30));
        var middle = State.PathFindingGrid.Area.Center;
        // A set, because the same order is seen in many frames and should count once.
        var points = new HashSet<Vector2>();
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            Step();
            if (World.TryGet(boss, out ActionTrend order))
                points.Add(order.Value.XY());
        }
        Assert.True(points.Count > 5, $"{points.Count} points");
        Assert.All(points, point => Assert.True(Vector2.Abs(point - middle) is { X: <= 2, Y: <= 2 }, $"{point}"));
        // Points below the middle on both axes show that the square surrounds it and does not just
        // begin there.
        Assert.Contains(points, point => point.X < middle.X);
        Assert.Contains(points, point => point.Y < middle.Y);
    }

    [Fact]
    public void Standing_at_the_television_he_keeps_his_wish_to_obey_so_that_chaos_still_ends()
    {
        var boss = Boss();
        Step(2);
        // The television's place is his own position, so he has arrived at once and the watching
        // begins.
        World.Add(boss, new FlashBoyWatchTvState(World.Get<LocalToWorld>(boss).Position, 0.5f));
        World.Add(boss, new FlashBoyChaosState(0.8f));
        Step(3);
        Assert.True(World.Has<Dizziness>(boss));
        // His wish to obey drops to a score of 0 while he watches, but the component has to stay
        // for the chaos to run out.
        Assert.Equal(0, World.Get<ObeyEvaluate>(boss).Score);
        StepSeconds(1.5f);
        Assert.False(World.Has<FlashBoyChaosState>(boss));
        Assert.True(World.Has<ObeyEvaluate>(boss));
    }

    [Fact]
    public void A_triggered_ready_television_draws_him_unlocks_a_skill_and_leaves_him_open()
    {
        // Only this one can be activated; the disabled one comes first in his list and is
        // triggered too, so it must be passed over.
        var tv = Spawn(20, 15, new FlashBoyTv(FlashBoyTvState.CanActivate, 5, 5, 5));
        var idle = Spawn(25, 15, new FlashBoyTv(FlashBoyTvState.Disable, 5, 5, 5));
        var boss = Boss(more: [new HPData(1000) { Shield = 200 }]);
        World.AddBuffer(boss, new FlashBoyTvData(idle), new FlashBoyTvData(tv));
        Step(2);
        // A burst lays the trigger for one frame.
        World.Add(tv, new TriggerFlashBoyTv());
        World.Add(idle, new TriggerFlashBoyTv());
        Step(2);
        Assert.Equal(1, World.Get<FlashBoy>(boss).TvShowTimes);
        Assert.Equal(FlashBoyTvState.Activated, World.Get<FlashBoyTv>(tv).FlashBoyTvState);
        Assert.Equal(FlashBoyTvState.Disable, World.Get<FlashBoyTv>(idle).FlashBoyTvState);
        // The whole shield of 200 is taken away and Vulnerable added, which leaves him open.
        Assert.Equal(0, World.Get<HPData>(boss).Shield);
        Assert.True(World.Has<Vulnerable>(boss));
        Assert.Equal(20, World.Get<FlashBoyWatchTvState>(boss).Pos.X, 0.01f);
        // One skill was unlocked from the start and the television added the second.
        Assert.Equal(2, World.GetBuffer<FlashBoySkill>(boss).AsSpan().ToArray().Count(skill => skill.UnLock));
    }
}
