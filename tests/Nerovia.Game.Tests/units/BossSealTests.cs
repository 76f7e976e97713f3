/*
 * Checks how long the boss's seals hold the skill buttons and the unit cards, and that the energy
 * income stopped by a stagnation comes back. Each test writes a level with a guard, starts it, and
 * calls the current BossSealSystem directly in place of a boss. A stagnation lasts three seconds
 * of running time, and the tests overlap it with a pause, the end of the battle or another seal.
 * The waits are chosen to fall between the end of one seal and the end of the other.
 */
namespace Nerovia.Tests;

public sealed class BossSealTests : LevelTest
{
    /// <summary>The save of a test has no team, but both skill buttons are sealed all the same.</summary>
    private static bool Sealed() => Game.MainHUD.Skills.SkillA.LockMask.Active;

    [Fact]
    public void A_stagnation_holds_through_a_pause_and_gives_back_the_income_with_what_was_mutated()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        // Changed before the stagnation, so that giving back the income by resetting the stats to
        // their base values would show as a lost bonus.
        Player.ModifyStatValue(StatType.ZombieMeleeDamage, 0.5f);
        float strength = Player.GetStatValue(StatType.ZombieMeleeDamage);
        float income = Player.EnergyIncreasePerSecond;
        BossSealSystem.Current!.StagnateEnergy();
        Assert.True(Sealed());
        Assert.Equal(0, Player.EnergyIncreasePerSecond);

        TimeSystem.Pause();
        // Five seconds would outlast the seal if it counted paused time; it still needs its three
        // seconds after the resume.
        StepSeconds(5);
        Assert.True(Sealed());
        TimeSystem.Resume();
        StepSeconds(3.2f);
        Assert.False(Sealed());
        Assert.Equal(income, Player.EnergyIncreasePerSecond);
        Assert.Equal(strength, Player.GetStatValue(StatType.ZombieMeleeDamage));
    }

    [Fact]
    public void The_end_of_the_battle_lifts_a_pending_seal_and_the_income()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        float income = Player.EnergyIncreasePerSecond;
        BossSealSystem.Current!.StagnateEnergy();
        // Leaves with the seal still running, so the clean-up has to come from the end of the
        // battle and not from the timer.
        Leave();
        Assert.False(Sealed());
        Assert.Equal(income, Player.EnergyIncreasePerSecond);
    }

    /// <summary>The lady's capture seals a skill for seven seconds, and her stagnation, before or after, both for three.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seal_of_a_skill_lasts_its_seconds_through_a_stagnation_that_overlaps_it(bool stagnationFirst)
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        Player.UnlockSkill(CharacterSkillDatabase.StarterSkillId);
        Player.EquipCharacterSkill.SetSkillA(CharacterSkillDatabase.StarterSkillId);
        var seals = BossSealSystem.Current!;
        Action[] casts = stagnationFirst
            ? [seals.StagnateEnergy, seals.SealSkill]
            : [seals.SealSkill, seals.StagnateEnergy];
        casts[0]();
        StepSeconds(1);
        casts[1]();
        // This brings the time to 4.5 seconds after the first cast. The stagnation has ended, at 3
        // or at 4, but the capture runs to 7, or to 8 if cast second, so the button must still be
        // sealed.
        StepSeconds(3.5f);
        Assert.True(Sealed());
        // Checks just past the capture's end: at 7.5 seconds when it came first, at 8.5 when it
        // came second.
        StepSeconds(stagnationFirst ? 4 : 3);
        Assert.False(Sealed());
    }

    [Fact]
    public void The_cards_that_a_silence_seals_stay_sealed_through_a_stagnation_that_ends_first()
    {
        WriteLevel("", "/Guard: { Place: A, DeployUnit: 0 }");
        Start();
        // Gives the HUD a team directly, as the save has none and there would be no card to seal.
        Game.MainHUD.Team.RefreshTeam(new Team { UnitIds = [Rows.Unit("shambler"), Rows.Unit("sprinter")] });
        var card = Game.MainHUD.Team.GetTeamSlot(0)!;
        BossSealSystem.Current!.SealUnits(BossSealSystem.ShortSeal);
        StepSeconds(1);
        BossSealSystem.Current!.StagnateEnergy();
        // At 4.5 seconds the stagnation, cast at 1, has been over for half a second, and its end
        // must not open cards that the silence still holds. One second later the silence is over
        // too.
        StepSeconds(3.5f);
        Assert.True(card.GetSealState());
        StepSeconds(1);
        Assert.False(card.GetSealState());
    }
}
