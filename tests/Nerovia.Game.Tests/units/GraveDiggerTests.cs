/*
 * Runs the grave digger boss in a whole level and checks his skills, his figure and his ending.
 * Most tests call Enter first, which writes the Arena level, starts it and steps one frame; only
 * then can Boss, Feet and Figure be resolved, and they are looked up anew at each use. A skill
 * test then calls Begin, which writes the skill into his GraveDigger component in place of a
 * random draw, and steps frames until the effect shows. The figure is reached through a static of
 * GraveDiggerUnitSystem, which has to be cleared when the level ends.
 */
namespace Nerovia.Tests;

public sealed class GraveDiggerTests : LevelTest
{
    /// <summary>
    /// GraveDiggerHelpAuthoring refers to the nodes Avatar and Figure by name, and the tests look
    /// up Boss and Avatar by name too, so a renamed node must be changed in all these places.
    /// </summary>
    private const string Arena = """
        /Avatar: { Place: { Mark: A, Offset: [0, -1] }, DeployUnit: grave_digger_avatar }
        /Boss:
          Place: A
          DeployUnit: grave_digger
          GraveDiggerHelpAuthoring: { GraveDiggerDamageAvator: Avatar, AnimGo: Figure }
          /Figure:
            scale: 3
            SpriteRenderer: { SortByY: true }
            Rig: { Look: boss_grave_digger, Large: true, Animation: Idle }
            GraveDiggerEntityFollowPuppetRecord:
            /mouth: {}
        """;

    private static Entity Boss => EntityOf("Boss");
    private static Rig Figure => GraveDiggerUnitSystem.BossSkelvaGo!.Require<Rig>();

    private static Vector3 Feet => Battle.Get<Translation>(Boss).Value;

    private void Enter()
    {
        WriteLevel("", Arena);
        Start();
        Step();
    }

    /// <summary>Starts a skill at once, as a draw would; the machine opens it in the next frame.</summary>
    private static void Begin(GraveDiggerBehavior skill)
    {
        // The ref lets the tuple write into the stored component instead of a copy. StatusTime
        // returns to 0 so that time spent in the previous status does not count towards the new
        // skill.
        ref var digger = ref Battle.Get<GraveDigger>(Boss);
        (digger.Behavior, digger.LogicStatus, digger.StatusTime) = (skill, LogicStatus.Wait, 0);
    }

    private static float HpOf(Entity unit) => Battle.Get<HPData>(unit).Hp.CurrentValue;

    [Fact]
    public void Each_animation_of_his_figure_lasts_as_long_as_the_skill_that_plays_it()
    {
        foreach (
            var (skill, anim) in new[]
            {
                (GraveDiggerBehavior.ArmSweeping, GraveDiggerAnimType.ArmSweeping),
                (GraveDiggerBehavior.Clap, GraveDiggerAnimType.Clap_In),
                (GraveDiggerBehavior.CallZombie, GraveDiggerAnimType.CallZombie),
                (GraveDiggerBehavior.Roar, GraveDiggerAnimType.Roar_In),
            }
        )
        {
            // The prefix matches the look and the large size that Arena gives the figure. A skill
            // whose running time changes needs a flipbook of the same length, to within 0.01
            // seconds.
            var flipbook = Art.FindFlipbook($"boss_grave_digger_large_{GraveDiggerAnimations.Of(anim)}")!;
            Assert.Equal(GraveDiggerUnitSystem.RunningSeconds(skill), flipbook.Duration, 0.01f);
            Assert.False(flipbook.Loop);
        }
        Assert.True(Art.FindFlipbook("boss_grave_digger_large_Idle")!.Loop);
        // These two clips have no running time of their own to compare with, so only their
        // presence is checked; "2_1" is the one that follows "2" in the clap.
        Assert.NotNull(Art.FindFlipbook("boss_grave_digger_large_2_1"));
        Assert.NotNull(Art.FindFlipbook("boss_grave_digger_large_4_1"));
    }

    [Fact]
    public void His_avatar_takes_his_hits_without_their_push_and_shows_his_hit_points()
    {
        Enter();
        var avatar = EntityOf("Avatar");
        float before = HpOf(Boss);
        // The hit goes to the avatar, yet the loss is read from the boss, so it must be passed on
        // within the three frames that follow.
        Battle.Append(avatar, new DamageEvent(Entity.Null, Feet, 500, RepulseForce: 0.2f));
        Step(3);
        Assert.Equal(before - 500, HpOf(Boss), 1);
        Assert.Equal(HpOf(Boss), HpOf(avatar));
        Assert.True(Battle.Has<ImmuneForce>(Boss));
    }

    [Fact]
    public void A_pause_inside_the_clap_hurts_nobody_and_the_clap_goes_on_after_it()
    {
        Enter();
        var zombie = Zombie(Feet.X + 1, Feet.Y - 3);
        Step();
        Begin(GraveDiggerBehavior.Clap);
        StepUntil(() => HpOf(zombie) < Battle.Get<HPData>(zombie).Hp.OriginalValue, 2);
        TimeSystem.TimeScale = 0;
        // The hits of the last frame before the pause are dealt in the first frame of it.
        Step();
        // The baseline is taken after that one paused frame, so any later difference would come
        // from the pause itself.
        float hurt = HpOf(zombie);
        var frame = Figure.Node.Require<SpriteRenderer>().Sprite;
        Step(60);
        Assert.Equal(hurt, HpOf(zombie));
        // The same sprite object after 60 frames shows that the animation stood still as well as
        // the damage.
        Assert.Same(frame, Figure.Node.Require<SpriteRenderer>().Sprite);
        TimeSystem.TimeScale = 1;
        TimeSystem.GameSpeed = 2;
        Step();
        // With a time scale of 1 and a game speed of 2 the figure must play at 2, or it would lag
        // behind the skill.
        Assert.Equal(2, Figure.TimeScale);
        Step(5);
        // A zombie killed by the clap may have lost its HPData, so its absence counts as being
        // hurt and is tested before HpOf reads it.
        Assert.True(!Battle.Has<HPData>(zombie) || HpOf(zombie) < hurt);
    }

    /// <summary>
    /// The marked zombie is once the first and once the second of the pair, so that passing over it
    /// may not end the search for the other.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_roar_passes_over_a_zombie_that_it_has_just_hit_and_still_hits_the_rest(int heard)
    {
        Enter();
        Entity[] zombies = [Zombie(Feet.X - 1, Feet.Y - 1), Zombie(Feet.X + 1, Feet.Y - 1)];
        Step();
        Battle.Add(zombies[heard], new GraveDiggerRoarDamagedState(100));
        // 1 - heard picks the unmarked one: 0 gives 1, and 1 gives 0.
        var other = zombies[1 - heard];
        float full = HpOf(other);
        Begin(GraveDiggerBehavior.Roar);
        StepUntil(() => Battle.Has<GraveDiggerRoarDamagedState>(other), 2);
        // The mark can come before the damage is dealt, hence two more frames before the hit
        // points are read.
        Step(2);
        Assert.True(HpOf(other) < full);
    }

    [Fact]
    public void The_hands_meet_before_he_idles_again()
    {
        Enter();
        Begin(GraveDiggerBehavior.Clap);
        Step(2);
        Assert.Equal("2", Figure.Animation);
        StepUntil(() => Figure.Animation == "2_1", 3);
        Step(3);
        // Three frames in, the closing clip must still be running; a return to idle at the end of
        // "2" would cut it off.
        Assert.Equal(("2_1", true), (Figure.Animation, Figure.IsPlaying));
        StepUntil(() => Figure.Animation == GraveDiggerAnimations.Idle, 2);
        Assert.Equal(LogicStatus.Wait, Battle.Get<GraveDigger>(Boss).LogicStatus);
    }

    [Fact]
    public void Called_zombies_rise_below_him_for_his_side_tinted_and_dazed()
    {
        Enter();
        Zombie(Feet.X, Feet.Y - 5);
        Step();
        Begin(GraveDiggerBehavior.CallZombie);
        var risen = new List<Entity>();
        StepUntil(
            () =>
            {
                // Being dazed is what tells the risen from the zombie placed above, so nothing
                // else in this level may carry Dizziness.
                risen = [.. Battle.Query().All(typeof(Dizziness), typeof(TeamId)).ToArray()];
                return risen.Count > 0;
            },
            2
        );
        foreach (var unit in risen)
        {
            Assert.Equal(Constant.HumanTeamId, Battle.Get<TeamId>(unit).Value);
            Assert.True(Battle.Get<Translation>(unit).Value.Y <= Feet.Y + 0.01f);
            // Vector4.One is the untinted colour.
            Assert.NotEqual(Vector4.One, Battle.Get<SpriteColor>(unit).Value);
        }
    }

    [Fact]
    public void His_figure_is_forgotten_when_his_level_ends()
    {
        Enter();
        Assert.NotNull(GraveDiggerUnitSystem.BossSkelvaGo);
        Leave();
        Assert.Null(GraveDiggerUnitSystem.BossSkelvaGo);
    }

    [Fact]
    public void The_ending_shares_one_fall_over_the_hud_and_leaves_his_body_in_his_level()
    {
        Enter();
        var stage = Scenes.Loaded.Single(scene => scene.Name == "TestScene");
        var standing = GraveDiggerUnitSystem.BossSkelvaGo!;
        // The first step starts the fall and, through the YAML anchor, lends its settings to the
        // other two: the second waits for the same fall to finish, the third removes it. The long
        // wait at the end keeps the script from finishing during the checks.
        var script = Make(
                """
                Flowchart:
                  Variables: { Fallen: false }
                  Script:
                  - EndShowSkelvaAnimation: &fall { AnimationObject: GraveDiggerFall, GraveDiggerDeadGo: GraveDiggerBody, AnimationName: dead }
                  - EndShowSkelvaAnimation: { <<: *fall, WaitUntilAnimationFinish: true }
                  - SetVariable: { Name: Fallen, To: true }
                  - EndShowSkelvaAnimation: { <<: *fall, DestroyAnimGo: true }
                  - Wait: 99
                """
            )
            .Require<Flowchart>();
        Step(2);
        var fall = EndShowSkelvaAnimation.AnimationGo!;
        Assert.Equal(Game.HUD.Canvas.Node, fall.Parent);
        Assert.False(standing.Active);
        // The body must lie in a scene other than the test's own.
        Assert.NotEqual(stage, EndShowSkelvaAnimation.DeadGo!.Scene);
        StepUntil(() => script.GetVariable("Fallen").Get() is true, 5);
        Step(2);
        // DestroyAnimGo takes away the fall only; the body has to outlast it.
        Assert.False(fall.Exists());
        Assert.True(EndShowSkelvaAnimation.DeadGo.Exists());
    }
}
