/*
 * Builds a DogWhisperer by hand as a walker on the human team and gives him only the skills that a
 * test is about. Each test starts from Idle, swaps s_Ready into one or more skills and steps a few
 * frames. It then reads the marker components that a running skill leaves on entities, together
 * with the skill's own IsCooling and IsCanUse. Distances are chosen just inside or exactly on a
 * skill's limit.
 */
namespace Nerovia.Tests;

public sealed class DogWhispererTests() : BattleTest(withGameContent: true)
{
    private const int Shambler = Constant.DefaultZombieUnitId;
    private static int Police => Rows.Unit("police_officer");
    private const int BossAtk = 40;
    private static readonly DogWhispererSkillData s_Never = new(1000, 0, false, false);
    /// <summary>
    /// Differs from s_Never in the third argument alone, which makes the skill usable from the next
    /// frames on.
    /// </summary>
    private static readonly DogWhispererSkillData s_Ready = new(1000, 0, true, false);

    /// <summary>A boss who uses no skill and calls no dog before a test asks him to.</summary>
    private static DogWhisperer Idle =>
        new()
        {
            DogFlying = s_Never,
            DogTornado = s_Never,
            DogEnhancement = s_Never,
            Anger = s_Never,
            ResidualHp = -1,
        };

    /// <summary>
    /// The whisperer, attack and target go in as extra components, so a test can change one of them
    /// and leave the others at their defaults.
    /// </summary>
    private Entity Boss(
        DogWhisperer whisperer,
        float x = 15,
        float y = 15,
        Entity target = default,
        int atk = BossAtk
    ) =>
        Walker(
            x,
            y,
            Constant.HumanTeamId,
            [whisperer, new AttackData(atk, 1, 1, 0), new AttackAction { Target = target }]
        );

    private Entity Dog(float x, float y, int grade = 1) =>
        Walker(x, y, Constant.HumanTeamId, [new DogSign(grade), new AttackData(20, 1, 1, 0)]);

    private DogWhisperer Of(Entity boss) => World.Get<DogWhisperer>(boss);

    [Fact]
    public void The_tornado_hurts_and_throws_the_zombies_strictly_within_two_and_nobody_else()
    {
        // The zombies stand 1.5 and exactly 2 away, and the policeman only 1 away but on the
        // boss's own team.
        var near = Rooted(Shambler, 16.5f, 15);
        var edge = Rooted(Shambler, 15, 17);
        var human = Rooted(Police, 14, 15);
        var boss = Boss(Idle with { DogTornado = s_Ready });
        Step(2);
        // The push is read after two frames, before the further two after which the damage is
        // checked.
        var thrown = Assert.Single(World.GetBuffer<ForceBuffer>(near).AsSpan().ToArray());
        Assert.Equal(0.3f, thrown.Value, 0.001f);
        Assert.Equal(Vector3.UnitX, thrown.Dir);
        Assert.Empty(World.GetBuffer<ForceBuffer>(edge).AsSpan().ToArray());
        Step(2);

        // The tornado deals a quarter of his attack: 40 / 4 = 10 for the near zombie and nothing
        // for the others.
        Assert.Equal([BossAtk / 4, 0, 0], new[] { near, edge, human }.Select(HpLost));
        Assert.True(Of(boss).DogTornado.IsCooling);
        Assert.Empty(AllWith<DogTornado>());
    }

    [Fact]
    public void A_leap_lands_on_a_zombie_within_five_and_one_at_five_is_not_leapt_at()
    {
        var far = Rooted(Shambler, 20, 15);
        var boss = Boss(Idle with { DogFlying = s_Ready });
        Step(3);
        Assert.Empty(AllWith<DogFlyingMove>());
        // The attempt costs him the skill even though nobody was in reach.
        Assert.True(Of(boss).DogFlying.IsCooling);

        // Half a cell nearer makes the distance 4.5. The skill has to be made ready again because
        // the first attempt left it cooling.
        World.Get<Translation>(boss).Value = new Vector2(15.5f, 15).WithDepth();
        World.Get<DogWhisperer>(boss).DogFlying = s_Ready;
        Step(3);
        Assert.Equal(far, World.Get<DogFlyingMove>(boss).Target);
        StepUntil(() => !World.Has<DogFlyingMove>(boss), seconds: 2);
        Step(2);
        Assert.Equal(new Int2(20, 15), Int2.Floor(PositionOf(boss)));
        Assert.True(World.Get<HPData>(far).Hp.CurrentValue < World.Get<HPData>(far).Hp.OriginalValue);
        Assert.True(Of(boss).DogFlying.IsCooling);
    }

    /// <summary>The enhanced dog runs to the point by itself: no ordinary walk brings it there in these tests.</summary>
    [Fact]
    public void He_throws_the_bone_to_his_best_dog_near_him_which_runs_to_his_target_and_bites_it_dead()
    {
        var victim = Rooted(Shambler, 20, 15);
        Dog(11, 15, grade: 2);
        var best = Dog(12, 15, grade: 5);
        Dog(13, 15, grade: 3);
        // Has the highest grade but stands 17 away from him, so the choice must fall on the grade
        // 5 dog 2 away.
        Dog(27, 15, grade: 9);
        Boss(Idle with { DogEnhancement = s_Ready }, x: 10, target: victim);
        Step(3);

        Assert.Equal([best], AllWith<DogEnhancement>());
        Assert.Single(AllWith<DogBoneMove>());
        Assert.Equal(3600, World.Get<HPData>(best).Hp.OriginalValue);
        // The dog's attack drops from the 20 it was given to 5, while its hit points and speed are
        // set by the enhancement.
        Assert.Equal(5, World.Get<AttackData>(best).BasicAtk);
        Assert.Equal(new FixValue(0.25f, 0), World.Get<SpeedData>(best).FixValue);

        // DogCommonUseSkill marks the end of the run; the bite follows within two frames, and by
        // then the bone is gone too.
        StepUntil(() => World.Has<DogCommonUseSkill>(best), seconds: 6);
        Step(2);
        Assert.True(World.Has<Dead>(victim));
        Assert.Empty(AllWith<DogBoneMove>());
    }

    [Fact]
    public void With_only_dogs_of_grade_zero_near_him_the_enhancement_is_spent_on_nobody()
    {
        Dog(16, 15, grade: 0);
        var boss = Boss(Idle with { DogEnhancement = s_Ready });
        Step(3);
        // The skill is used up although grade 0 does not qualify and no dog received the bone.
        Assert.False(Of(boss).DogEnhancement.IsCanUse);
        Assert.Empty(AllWith<DogEnhancement>());
        Assert.Empty(AllWith<DogBoneMove>());
    }

    [Fact]
    public void Corpses_neither_leap_nor_whirl_nor_enhance_nor_call_dogs()
    {
        Rooted(Shambler, 17, 15);
        Dog(16, 16, grade: 3);
        // Everything is due at once: three ready skills, a zombie 2 away, a graded dog nearby and
        // a ResidualHp of 1 that a call for dogs would lower.
        var boss = Boss(
            Idle with
            {
                DogFlying = s_Ready,
                DogTornado = s_Ready,
                DogEnhancement = s_Ready,
                ResidualHp = 1,
            }
        );
        var dog = Dog(14, 14);
        World.Add(dog, new DogCommonUseSkill(s_Ready, s_Ready));
        // Both die before the first step, so no system ever sees them alive with these skills.
        World.Add(boss, new Dead());
        World.Add(dog, new Dead());
        Step(10);

        Assert.Empty(AllWith<DogFlyingMove>());
        Assert.Empty(AllWith<DogEnhancement>());
        // Only the two dogs placed by the test are left, so no further one was called.
        Assert.Equal(2, AllWith<DogSign>().Length);
        Assert.Equal(1, Of(boss).ResidualHp);
        Assert.True(Of(boss).DogTornado.IsCanUse);
    }
}
