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
        Player.ModifyStatValue(StatType.ZombieMeleeDamage, 0.5f);
        float strength = Player.GetStatValue(StatType.ZombieMeleeDamage);
        float income = Player.EnergyIncreasePerSecond;
        BossSealSystem.Current!.StagnateEnergy();
        Assert.True(Sealed());
        Assert.Equal(0, Player.EnergyIncreasePerSecond);

        TimeSystem.Pause();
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
        Leave();
        Assert.False(Sealed());
        Assert.Equal(income, Player.EnergyIncreasePerSecond);
    }
}
