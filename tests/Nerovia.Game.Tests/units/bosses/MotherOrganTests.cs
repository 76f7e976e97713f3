/*
 * Checks how the organs that grow around the Mother behave, each in a level whose YAML joins Body
 * with the organs under test. Begin writes that level, starts it and steps past 1.1 seconds of
 * level time; the ripe eye's test does this itself, because it has to equip a skill before the
 * start. A test then sets a timer just short of its limit, or simply waits, and reads components
 * from the battle. Zombies that serve as targets are made dizzy without end, so that they stay at
 * the distance under test.
 */
namespace Nerovia.Tests;

/// <summary>The Mother's special mouth, eyes and mouths on a small yard, with her body at A.</summary>
public sealed class MotherOrganTests : LevelTest
{
    /// <summary>
    /// The blank last line leaves a newline at the end, so that the organs joined to this text
    /// start an entry of their own.
    /// </summary>
    private const string Body = """
        /Mother: { Place: A, DeployUnit: 92, MotherAuthoring: { NodeList: [] } }

        """;

    /// <summary>
    /// The array is a snapshot: its entities can still be examined after they have lost the
    /// component they were found by, as the sprouts do on landing.
    /// </summary>
    private static Entity[] With<T>()
        where T : struct => Battle.Query().All(typeof(T)).ToArray();

    private void Begin(string organs)
    {
        WriteLevel("", Body + organs);
        Start();
        StepUntil(() => Game.Goal.LevelTime > 1.1f, seconds: 3);
    }

    [Fact]
    public void A_burst_throws_three_sprouts_beside_and_below_the_mouth_that_root_and_grow_into_lumps()
    {
        Begin(
            "/Spitter: { Place: { Mark: A, Offset: [0, 22] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: SpecialMouth } }"
        );
        var mouth = EntityOf("Spitter");
        var at = Battle.Get<Translation>(mouth).Value;
        // Get returns a reference, so this writes into the battle's own component. From 24.9 the
        // burst falls within the 0.2 seconds stepped next, instead of after a long wait.
        Battle.Get<OrganSpecialMouthData>(mouth).CurrentTime = 24.9f;
        StepSeconds(0.2f);
        var sprouts = With<SproutMove>();
        Assert.Equal(3, sprouts.Length);
        foreach (var sprout in sprouts)
        {
            var target = Battle.Get<SproutMove>(sprout).TargetPos - at;
            // A target lies at least 1.5 to either side, so one straight below the mouth fails.
            // The reach is uneven: up to 7.5 to the left and just under 10.5 to the right.
            Assert.True(target.X is >= -7.5f and < -1.5f or >= 1.5f and < 10.5f, $"{target.X}");
            Assert.InRange(target.Y, -18.5f, -2.5f);
        }
        // A sprout carries SproutMove only while it flies, so none left means that all three have
        // landed.
        StepUntil(() => With<SproutMove>().Length == 0, seconds: 6);
        Step(2);
        Assert.All(sprouts, sprout => Assert.Equal(1000, Battle.Get<HPData>(sprout).Hp.OriginalValue));
        Assert.All(sprouts, sprout => Assert.Equal(Constant.HumanTeamId, Battle.Get<TeamId>(sprout).Value));
        // Rooted sprouts need about five seconds to turn into lumps of level 1.
        StepSeconds(5.2f);
        Assert.All(
            sprouts,
            sprout =>
                Assert.Equal(
                    (OrganStyle.Lump, 1),
                    (Battle.Get<SproutData>(sprout).OrganStyle, Battle.Get<SproutData>(sprout).Level)
                )
        );
        Assert.All(sprouts, sprout => Assert.Equal(15, Battle.Get<OrganLumpData>(sprout).ClodDown));
    }

    [Fact]
    public void A_burst_over_ground_that_cannot_be_walked_ends_with_no_sprouts()
    {
        // Every cell that the mouth can draw lies below the yard's bottom row.
        Begin(
            "/Spitter: { Place: { Mark: A, Offset: [0, -4] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: SpecialMouth } }"
        );
        var mouth = EntityOf("Spitter");
        Battle.Get<OrganSpecialMouthData>(mouth).CurrentTime = 24.9f;
        StepSeconds(0.5f);
        Assert.Empty(With<SproutMove>());
        // The timer stood at 24.9, so a reading below 1 shows that it has started over: a burst
        // that finds no ground is spent and not tried again in the next frame.
        Assert.True(Battle.Get<OrganSpecialMouthData>(mouth).CurrentTime < 1);
    }

    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(5.5f, false)]
    public void A_small_eye_shoots_a_quarter_of_a_zombie_within_five(float distance, bool hit)
    {
        Begin(
            "/Eye: { Place: { Mark: A, Offset: [-8, 10] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Eye } }"
        );
        var at = Battle.Get<Translation>(EntityOf("Eye")).Value;
        var zombie = Zombie(at.X + distance, at.Y);
        Battle.Add(zombie, new Dizziness(SwarmMath.Infinity));
        StepSeconds(8);
        var health = Battle.Get<HPData>(zombie).Hp;
        // Only one shot may fall within the eight seconds, since a second would leave the zombie
        // well below 0.75. At 5.5 it is out of reach and keeps everything.
        Assert.Equal(hit ? 0.75f : 1, health.CurrentValue / health.OriginalValue, 0.02f);
    }

    [Fact]
    public void A_wave_heals_a_zombie_to_full_and_five_seconds_later_takes_three_quarters()
    {
        Begin(
            "/Gob: { Place: { Mark: A, Offset: [-8, 10] }, HPDataAuthoring: 100000, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Mouth } }"
        );
        var mouth = EntityOf("Gob");
        var at = Battle.Get<Translation>(mouth).Value;
        // The wave leaves half a unit above the mouth and keeps to that row.
        var zombie = Zombie(at.X + 3, at.Y + 0.5f);
        Battle.Add(zombie, new Dizziness(SwarmMath.Infinity));
        ref var hp = ref Battle.Get<HPData>(zombie).Hp;
        // At half health the healing shows; a zombie that was already full would pass the check
        // for full health without any.
        hp.CurrentValue = hp.OriginalValue / 2;
        Battle.Get<OrganMouthData>(mouth).CurrentWaitTime = 14.9f;
        // The wave marks the zombie it touches with NormalMouthDamage. The mark stays through the
        // delay and goes once the damage has been dealt.
        StepUntil(() => Battle.Has<NormalMouthDamage>(zombie), seconds: 3);
        Step(3);
        var health = Battle.Get<HPData>(zombie).Hp;
        Assert.Equal(health.OriginalValue, health.CurrentValue);
        StepSeconds(5.2f);
        health = Battle.Get<HPData>(zombie).Hp;
        Assert.Equal(0.25f, health.CurrentValue / health.OriginalValue, 0.02f);
        Assert.False(Battle.Has<NormalMouthDamage>(zombie));
    }

    [Fact]
    public void A_ripe_eye_burns_a_zombie_within_three_once_eight_seconds_have_passed_and_seals_at_sixteen()
    {
        WriteLevel(
            "",
            Body
                + "/Eye: { Place: { Mark: A, Offset: [-8, 10] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Eye, Level: 3 } }"
        );
        // The last check accepts a sealed skill in place of sealed cards, so one has to be
        // equipped, and that before the level starts.
        Player.EquipCharacterSkill.SetSkillA(1);
        Start();
        var at = Battle.Get<Translation>(EntityOf("Eye")).Value;
        Assert.False(Battle.Has<OrganEyeNormalAttack>(EntityOf("Eye")));
        var zombie = Zombie(at.X + 2, at.Y);
        Battle.Add(zombie, new Dizziness(SwarmMath.Infinity));
        // Level time is measured from the start here. The zombie has to live at 8.5 and be dead by
        // 10.5, which places the burn between the two.
        StepUntil(() => Game.Goal.LevelTime > 8.5f, seconds: 10);
        Assert.True(Battle.Get<HPData>(zombie).Hp.CurrentValue > 0);
        StepUntil(() => Game.Goal.LevelTime > 10.5f, seconds: 3);
        Assert.True(Battle.Get<HPData>(zombie).Hp.CurrentValue <= 0 || Battle.Has<Dead>(zombie));

        Assert.DoesNotContain(Game.MainHUD.Team.TeamSlots, slot => slot.GetSealState());
        StepUntil(() => Game.Goal.LevelTime > 17.5f, seconds: 8);
        int occupied = Game.MainHUD.Team.TeamSlots.Count(slot => slot.UnitId != Team.EmptySlot);
        int sealedCards = Game.MainHUD.Team.TeamSlots.Count(slot => slot.GetSealState());
        // Either two cards are sealed, or the only one if just one slot is filled, or skill A is
        // locked. With no slot filled the first half cannot hold, so only the skill can pass the
        // test.
        Assert.True(
            sealedCards == Math.Min(2, occupied) && sealedCards > 0 || Game.MainHUD.Skills.SkillA.LockMask.Active,
            $"{sealedCards} of {occupied} cards sealed, skill A {(Game.MainHUD.Skills.SkillA.LockMask.Active ? "" : "not ")}sealed"
        );
    }

    [Fact]
    public void Fifty_biomass_buys_the_first_two_small_organs_a_level_seven_seconds_later()
    {
        Begin(
            """
            /Spitter: { Place: { Mark: A, Offset: [0, 22] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: SpecialMouth } }
            /Bud: { Place: { Mark: A, Offset: [-10, 4] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Lump } }
            /Bud#2: { Place: { Mark: A, Offset: [-4, 4] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Lump } }
            /Bud#3: { Place: { Mark: A, Offset: [4, 4] }, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Lump } }
            """
        );
        var body = EntityOf("Mother");
        // Just under the price, so that her own growth carries her over 50 within the three
        // frames. Being back between 0 and 1 afterwards shows that one purchase was made and paid
        // in full.
        Battle.Get<Mother>(body).Biomass = 49.99f;
        Step(3);
        var chosen = With<CanUpgradeSign>();
        Assert.Equal(2, chosen.Length);
        Assert.InRange(Battle.Get<Mother>(body).Biomass, 0, 1);
        StepSeconds(7.1f);
        Assert.Empty(With<CanUpgradeSign>());
        foreach (var lump in chosen)
        {
            var organ = Battle.Get<SproutData>(lump);
            // The chosen lumps go up from 1 to 2, and the flag is cleared along with the sign.
            Assert.Equal((2, false), (organ.Level, organ.IsCanUpgrade));
            Assert.Equal(15, Battle.Get<OrganLumpData>(lump).ClodDown);
            Assert.Equal(SpriteSheetParticleValue.Mother_meatBall2, Battle.Get<SpriteSheetParticleData>(lump).Id);
        }
        // The query finds the special mouth as well, so the style is checked too. What remains is
        // the third bud, which the 50 did not cover.
        Assert.Single(
            With<SproutData>(),
            organ => Battle.Get<SproutData>(organ) is { OrganStyle: OrganStyle.Lump, Level: 1 }
        );
    }
}
