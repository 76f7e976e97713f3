/*
 * Drives a singer built by hand, together with the separate stage entity that she is tied to
 * through MusicStage. Her FemaleSinger component holds the state that the tests set and read: the
 * current Behavior, its LogicStatus, her Stage and the number of skills since the last reset. A
 * test either starts her in a chosen skill through Ready or gives her a target and lets her
 * choose. She begins skills only while she has an AttackAction, so Fight comes before the steps
 * that should show one.
 */
namespace Nerovia.Tests;

public sealed class FemaleSingerTests() : BattleTest(withGameContent: true)
{
    /// <summary>A singer on the human side with a stage of her own; she fights only while the test gives her a target.</summary>
    private (Entity Singer, Entity Stage) Singer(float x = 15, float y = 15, FemaleSinger state = default)
    {
        // The stage gets the same 1000 hit points as the singer and a damage buffer of its own,
        // since hits on it are passed to her.
        var stage = Spawn(x, y - 1, new TeamId(Constant.HumanTeamId), new HPData(1000));
        World.Add<DamageEvent>(stage);
        // Zero defense lets damage arrive in full, so 100 dealt is 100 lost.
        var singer = Walker(x, y, Constant.HumanTeamId, state, new MusicStage(stage), new DefenseData(0));
        World.Get<HPData>(singer) = new HPData(1000);
        // These buffers start empty; a test fills the ones it needs, such as SpurtFire for the
        // spurters.
        World.AddBuffer<SingerSound>(singer);
        World.AddBuffer<SpurtFire>(singer);
        World.AddBuffer<AudienceSupport>(singer);
        World.AddBuffer<DamageEvent>(singer);
        return (singer, stage);
    }

    /// <summary>A walker that can be hurt and pushed.</summary>
    private Entity Target(float x, float y, int team = Constant.PlayerZombieTeamId)
    {
        // Walker alone lacks the defense and the two buffers through which damage and pushes
        // arrive.
        var unit = Walker(x, y, team, new DefenseData(0));
        World.AddBuffer<DamageEvent>(unit);
        World.AddBuffer<ForceBuffer>(unit);
        return unit;
    }

    private void Fight(Entity singer, Entity target) => World.Add(singer, new AttackAction { Target = target });

    /// <summary>
    /// In the Wait status with the skill already set, she starts that skill without drawing one.
    /// </summary>
    private static FemaleSinger Ready(FemaleSingerBehavior skill) =>
        new() { Behavior = skill, LogicStatus = LogicStatus.Wait };

    /// <summary>One step of the stream from the draw plus her place among the singers, scaled to three.</summary>
    [Theory]
    [InlineData(12345u, 0, FemaleSingerBehavior.MicBoomerang)]
    [InlineData(12344u, 1, FemaleSingerBehavior.MicBoomerang)]
    [InlineData(1u, 0, FemaleSingerBehavior.StartDancing)]
    [InlineData(0x80000000u, 0, FemaleSingerBehavior.CircularSoundWave)]
    [InlineData(0x40000000u, 0, FemaleSingerBehavior.StartDancing)]
    public void Her_skill_is_drawn_from_the_draw_and_her_place(uint draw, int index, FemaleSingerBehavior skill) =>
        Assert.Equal(skill, FemaleSingerSystem.DrawSkill(draw, index));

    /// <summary>
    /// Two singers far apart choose in the same frames: the first from the frame's draw, the second from the draw after it,
    /// each mixed with her place.
    /// </summary>
    [Fact]
    public void Singers_who_choose_together_take_the_frames_draws_in_turn()
    {
        // Built alike, each with a target 3 away, they stay in step and reach each choice in the
        // same frame.
        var singers = new[] { Singer(5, 15).Singer, Singer(25, 15).Singer };
        foreach (var (singer, x) in singers.Zip([8f, 22f]))
        {
            var zombie = Target(x, 15);
            // The target has to last for the whole 90 seconds, since she stops choosing when it is
            // gone.
            World.Get<HPData>(zombie) = new HPData(1e6f);
            Fight(singer, zombie);
        }
        var system = World.GetSystem<FemaleSingerSystem>();
        int drawn = 0;
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            // Taken before the step, so that a change from the normal attack marks the very frame
            // of the choice.
            var before = World.Get<FemaleSinger>(singers[0]).Behavior;
            Step();
            var after = singers.Select(singer => World.Get<FemaleSinger>(singer).Behavior).ToArray();
            // Skips frames without a choice, and those in which the finale came up, because it is
            // not drawn. The range relies on the order of the enum's values.
            if (
                before != FemaleSingerBehavior.NormalAttack
                || after[0] is not (>= FemaleSingerBehavior.StartDancing and <= FemaleSingerBehavior.MicBoomerang)
            )
                continue;
            // FrameDraw still holds the draw of the frame just stepped. The second singer's draw
            // is one Xorshift step further, mixed with place 1 instead of 0.
            Assert.Equal(FemaleSingerSystem.DrawSkill(system.FrameDraw, 0), after[0]);
            Assert.Equal(FemaleSingerSystem.DrawSkill(Xorshift.Step(system.FrameDraw), 1), after[1]);
            drawn++;
        }
        // Without this count the test would also pass if no frame had ever matched.
        Assert.True(drawn >= 8, $"only {drawn} skills were drawn");
    }

    [Fact]
    public void Every_sixth_skill_is_the_finale_and_only_the_microphone_leaves_her_free_to_move()
    {
        var zombie = Target(18, 15);
        World.Get<HPData>(zombie) = new HPData(1e6f);
        var (singer, _) = Singer();
        Fight(singer, zombie);
        var started = new List<FemaleSingerBehavior>();
        var stunned = new List<bool>();
        var previous = FemaleSingerBehavior.NormalAttack;
        for (int frame = 0; frame < 120 * 60 && started.Count < 12; frame++)
        {
            Step();
            var now = World.Get<FemaleSinger>(singer);
            // A skill begins where the behavior changes to something other than the normal attack.
            if (now.Behavior != previous && now.Behavior != FemaleSingerBehavior.NormalAttack)
            {
                // The stun arrives a little after the behavior changes, so two more frames pass
                // before it is read; the frame count is raised to match.
                Step(2);
                started.Add(now.Behavior);
                stunned.Add(World.Has<Dizziness>(singer));
                frame += 2;
            }
            // Read again, since the two extra steps may have moved her on.
            previous = World.Get<FemaleSinger>(singer).Behavior;
        }

        Assert.Equal(12, started.Count);
        // Indexes 5 and 11 are the sixth and the twelfth skill.
        Assert.Equal(
            [5, 11],
            started.Index().Where(s => s.Item == FemaleSingerBehavior.FinalesFunkeln).Select(s => s.Index)
        );
        Assert.Equal(started.Select(skill => skill != FemaleSingerBehavior.MicBoomerang), stunned);
        Assert.Equal(0, World.Get<FemaleSinger>(singer).ShowValue);
        // Despite its name this is a count of skills begun, twelve here, and not a time.
        Assert.Equal(12, World.Get<FemaleSinger>(singer).SkillReleaseTime);
    }

    [Fact]
    public void A_dance_stuns_everyone_within_eight_but_her_and_ends_on_time_after_she_has_lost_her_target()
    {
        // The radius is 8: two stand at 7.9, one of them on her own side, and the third at 8.1.
        var near = Target(15 + 7.9f, 15);
        var guard = Target(15, 15 - 7.9f, Constant.HumanTeamId);
        var far = Target(15 - 8.1f, 15);
        var (singer, _) = Singer(state: Ready(FemaleSingerBehavior.StartDancing));
        Fight(singer, near);
        Step(3);
        Assert.True(World.Has<FemaleSingerDancing>(singer));
        Assert.True(World.Has<Dizziness>(near));
        Assert.True(World.Has<Dizziness>(guard));
        Assert.False(World.Has<Dizziness>(far));
        // She is stunned as well, but by herself, which holds her in place for the dance.
        Assert.Equal(singer, World.Get<Dizziness>(singer).Creator);

        // Her target is gone, yet the dance stops after its four seconds and no further skill begins.
        World.Remove<AttackAction>(singer);
        StepSeconds(4.2f);
        Assert.False(World.Has<FemaleSingerDancing>(singer));
        Assert.Equal(LogicStatus.Finish, World.Get<FemaleSinger>(singer).LogicStatus);
        // Without a target the behavior stays on the finished dance however long she waits.
        StepSeconds(8);
        Assert.Equal(FemaleSingerBehavior.StartDancing, World.Get<FemaleSinger>(singer).Behavior);
    }

    [Fact]
    public void The_microphone_flies_out_to_where_its_target_stood_and_comes_back_to_be_caught()
    {
        var zombie = Target(25, 15);
        var (singer, _) = Singer(state: Ready(FemaleSingerBehavior.MicBoomerang));
        Fight(singer, zombie);
        Step(2);
        var mic = Assert.Single(AllWith<MicBoomerang>());
        // Moves the target away after the throw; the microphone must keep to y 15, towards the
        // place it was thrown at.
        World.Get<Translation>(zombie).Value = new Vector2(25, 25).WithDepth();
        StepSeconds(1.45f);
        // After about a second and a half it is some 7.5 out, on its way to the target's old place
        // 10 away.
        Assert.Equal(15 + 7.5f, PositionOf(mic).X, 0.3f);
        Assert.Equal(15, PositionOf(mic).Y, 0.01f);

        StepUntil(() => !World.Has<Translation>(mic), 6);
        // The zombie left the path before the microphone came by, and nothing followed it.
        Assert.Equal(0, HpLost(zombie));
    }

    [Fact]
    public void A_microphone_whose_target_is_gone_before_the_throw_goes_too()
    {
        var zombie = Target(25, 15);
        var (singer, _) = Singer(state: Ready(FemaleSingerBehavior.MicBoomerang));
        Fight(singer, zombie);
        // One frame readies the throw without making it, so the target vanishes in between.
        Step();
        World.Destroy(zombie);
        Step(3);
        Assert.Empty(AllWith<MicBoomerang>());
    }

    [Fact]
    public void The_wave_hurts_and_pushes_only_her_enemies_within_six_and_harder_near_her()
    {
        // They stand 1, 4.5 and 6.2 away from her, and the guard 1 away on her own team.
        var close = Target(16, 15);
        var edge = Target(15, 15 + 4.5f);
        var beyond = Target(15, 15 - 6.2f);
        var guard = Target(14, 15, Constant.HumanTeamId);
        foreach (var unit in new[] { close, edge, beyond, guard })
            World.Add(unit, new ImmuneForce());
        var (singer, _) = Singer(state: Ready(FemaleSingerBehavior.CircularSoundWave));
        Fight(singer, close);
        Step(2);
        // Both lose their immunity together, so their first pushes come from the same frame and
        // can be compared.
        World.Remove<ImmuneForce>(close);
        World.Remove<ImmuneForce>(edge);
        Step();
        // The nearer one is pushed harder by 2 / 60 * (4.5 - 1) / 6, about 0.019.
        float pushClose = World.GetBuffer<ForceBuffer>(close)[0].Value;
        float pushEdge = World.GetBuffer<ForceBuffer>(edge)[0].Value;
        // Both have lost as much to the push's decay since; the difference is the wave's own.
        Assert.Equal(2 / 60f * (4.5f - 1) / 6, pushClose - pushEdge, 0.0005f);
        StepSeconds(1);
        Assert.InRange(HpLost(close), 20, 30);
        Assert.Equal(0, HpLost(beyond));
        Assert.Equal(0, HpLost(guard));
    }

    [Fact]
    public void Her_stage_passes_its_hits_on_carries_her_hit_points_and_falling_takes_her_with_it()
    {
        var zombie = Target(20, 20);
        var (singer, stage) = Singer();
        // The damage is laid on the stage alone, yet she loses the 100 and the stage then shows
        // her remaining 900.
        World.GetBuffer<DamageEvent>(stage).Add(new DamageEvent(zombie, new Vector3(20, 20, 0), 100, 0, 5, 1));
        Step(3);
        Assert.Equal(100, HpLost(singer));
        Assert.Equal(900, World.Get<HPData>(stage).Hp.CurrentValue);
        Assert.Equal(Constant.HumanTeamId, World.Get<TeamId>(stage).Value);

        // Death runs in order: a frame later she is Dead, in the next she has HeroDyingData, and
        // within two more her entity is gone.
        World.Get<HPData>(stage).Hp.CurrentValue = 0;
        Step();
        Assert.True(World.Has<Dead>(singer));
        Step();
        Assert.True(World.Has<HeroDyingData>(singer));
        Step(2);
        Assert.False(World.Has<Translation>(singer));
    }

    [Fact]
    public void At_a_third_of_her_hit_points_she_is_low_for_good_and_six_skills_bring_a_heal_past_her_full_strength()
    {
        // Six skills are already counted, so the heal is due as soon as she is low.
        var (singer, _) = Singer(state: new FemaleSinger { SkillReleaseTime = 6 });
        // 350 of 1000 is low enough for the stage to change; the heal then adds 100 and sets the
        // count back to 0.
        World.Get<HPData>(singer).Hp.CurrentValue = 350;
        Step(3);
        Assert.Equal(FemaleSingerStage.LowBloodStage, World.Get<FemaleSinger>(singer).Stage);
        Assert.True(World.Has<FemaleSingerLowBlood>(singer));
        Assert.Equal(450, World.Get<HPData>(singer).Hp.CurrentValue);
        Assert.Equal(0, World.Get<FemaleSinger>(singer).SkillReleaseTime);

        // Near full health she remains in the low stage, and the next heal takes her to 1080,
        // above her 1000.
        World.Get<HPData>(singer).Hp.CurrentValue = 980;
        World.Get<FemaleSinger>(singer).SkillReleaseTime = 6;
        Step();
        Assert.Equal(1080, World.Get<HPData>(singer).Hp.CurrentValue);
        Assert.Equal(FemaleSingerStage.LowBloodStage, World.Get<FemaleSinger>(singer).Stage);
    }

    [Fact]
    public void When_she_is_low_each_skill_sets_her_spurters_burning_and_each_throws_no_more_stars_than_it_has()
    {
        // Five zombies stand close together about 2.5 below the spurter, in the direction it
        // points.
        Entity[] zombies = [.. Enumerable.Range(0, 5).Select(i => Target(12 + 0.1f * i, 13.5f))];
        // Her last skill is finished and its status time well advanced, so the next skill starts
        // at once and lights the spurters.
        var low = new FemaleSinger
        {
            Stage = FemaleSingerStage.LowBloodStage,
            LogicStatus = LogicStatus.Finish,
            StatusTime = 5,
        };
        var (singer, _) = Singer(state: low);
        World.Add<FemaleSingerLowBlood>(singer);
        var spurter = Spawn(12, 16);
        World.GetBuffer<SpurtFire>(singer).Add(new SpurtFire(spurter, new Vector3(0, -1, 0), 2, 30));
        Fight(singer, zombies[0]);
        Step(2);
        Assert.True(World.Has<HeroHelpAttack>(spurter));
        // Five targets are in reach but only two stars fly, the number given in SpurtFire.
        Assert.Equal(2, AllWith<FireStar>().Length);
        Step(30);
        Assert.Equal(0, World.Get<HeroHelpAttack>(spurter).FireStarNumber);
        // All five are hurt although the spurter had only two stars to throw.
        Assert.True(zombies.All(zombie => HpLost(zombie) > 0));

        StepSeconds(4.5f);
        Assert.False(World.Has<HeroHelpAttack>(spurter));
        Assert.False(World.Get<FemaleSinger>(singer).IsSpurtFireAtk);
    }
}
