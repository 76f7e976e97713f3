/*
 * Steps battles that hold the game's content and checks what witches, sages and ghosts do to the
 * units around them. A test places its units, most of them rooted, then steps frames until a
 * component appears or a time has passed, and reads the hit points lost. Two tests call a method
 * of a system directly instead of waiting for a unit to bring it about.
 */
namespace Nerovia.Tests;

public sealed class WitchAndSageTests() : BattleTest(withGameContent: true)
{
    private static int Shambler => Rows.Unit("shambler");
    private static int WitchId => Rows.Unit("witch");
    private static int SageId => Rows.Unit("sage");
    private static int Warden => Rows.Unit("the_warden");

    /// <summary>At the higher speed a bottle crosses more than a cell in a frame.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public void A_witch_pays_with_her_blood_to_heal_the_badly_hurt(float speed)
    {
        TimeSystem.DefaultTimeSpeed = speed;
        var (witch, patient, sage) = (Rooted(WitchId, 10, 10), Hurt(Shambler, 13.5f, 0.35f), Hurt(SageId, 13, 0.5f));
        // Dividing by the speed keeps the game time at three seconds in both runs. Losses of 65
        // and 50 percent are not yet enough to make her pay.
        StepSeconds(3 / speed);
        Assert.Equal(0, HpLost(witch));
        Assert.False(World.Has<AttackEvaluate>(witch));

        World.Add(patient, new HPData { Hp = new(100, 20) });
        StepUntil(() => AllWith<BloodBottleMove>().Length > 0);
        Assert.Equal(World.Get<HPData>(witch).Hp.OriginalValue * 0.4f, HpLost(witch), 0.5f);
        StepUntil(() => AllWith<RestoreHpRange>().Length > 0, seconds: 1);
        float sagesLoss = HpLost(sage);
        StepSeconds(2 / speed);
        // Counted from when the healing area appears, the patient goes from 80 lost to 8 at most,
        // while the sage half a unit away gets back 5 at most.
        Assert.InRange(HpLost(patient), 0, 8);
        Assert.InRange(sagesLoss - HpLost(sage), 0, 5);
        Assert.Empty(AllWith<RestoreHpRange>());
    }

    [Fact]
    public void A_witch_who_bottles_the_last_of_her_blood_dies_of_it()
    {
        var (witch, patient) = (Rooted(WitchId, 10, 10), Hurt(Shambler, 13.5f, 0.2f));
        // Her price is 0.4 of the original value, here 64, which is more than the 50 she has left.
        World.Add(witch, World.Get<HPData>(witch) with { Hp = new(160, 50) });
        StepUntil(() => AllWith<BloodBottleMove>().Length > 0);
        Step(2);
        Assert.Equal(0, World.Get<HPData>(witch).Hp.CurrentValue);
        Assert.True(World.Has<Dead>(witch));
    }

    [Fact]
    public void Shared_blood_leaves_out_the_seriously_injured_and_the_enemy()
    {
        Entity[] units =
        [
            Hurt(Shambler, 10, 0.2f),
            Hurt(Shambler, 11, 0.8f),
            Hurt(SageId, 12, 0.1f),
            Hurt(Warden, 9, 0.9f),
        ];
        World.GetSystem<WitchSystem>().ShareOfBloodInRangeZombie(new Vector3(10, 10, 0), 3);
        // The two shamblers pool 20 and 80 and get 50 each; the sage at 10 and the enemy at 90
        // keep what they had.
        Assert.Equal([50, 50, 90, 10], units.Select(HpLost));
    }

    [Fact]
    public void A_sage_dies_when_his_staff_is_spent()
    {
        var (sage, enemy) = (Unit(SageId, 10, 10), Rooted(Warden, 14, 10));
        StepUntil(() => World.Has<Poison>(enemy));
        Assert.False(World.Has<Dead>(sage));
        StepUntil(() => World.Has<Dead>(sage), seconds: 40);
    }

    [Fact]
    public void A_ghost_poisons_an_enemy_and_vanishes_when_there_is_none()
    {
        Rooted(Shambler, 5, 5);
        Release();
        Step(3);
        Assert.Empty(AllWith<GhostData>());

        var enemy = Hurt(Warden, 10, 1);
        Release();
        StepSeconds(5);
        Assert.Equal(4 * 10, HpLost(enemy));
        Assert.Empty(AllWith<GhostData>());

        void Release() =>
            World
                .GetSystem<SageDeadSystem>()
                .FindEntityAddSkillEffect(new Vector3(5, 5, 0), new ResentSoulData(0.1f, 1.9f));
    }

    private Entity Hurt(int unitId, float x, float share)
    {
        var unit = Rooted(unitId, x, 10);
        // The original value is 100 whatever the unit, so a share of 0.35 means 35 left and 65
        // lost.
        World.Add(unit, new HPData { Hp = new(100, 100 * share) });
        return unit;
    }
}
