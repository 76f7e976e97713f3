namespace Nerovia.Tests;

public sealed class MixTests : BattleTest
{
    [Fact]
    public void A_merging_zombie_that_waits_plays_its_merging_though_it_idles()
    {
        Map([.. Enumerable.Repeat(new string('.', 20), 20)]);
        var mix = new MixData(3, 4, 2, Constant.DefaultZombieUnitId);
        var waiting = Walker(5, 5, components: [mix, new IdleAction(), new MixLoadingState()]);
        var idle = Walker(10, 5, components: [mix, new IdleAction()]);
        StepSeconds(0.5f);

        Assert.Equal(UnitAnimType.CustomSkill0, World.Get<UnitData>(waiting).UnitAnimType);
        Assert.Equal(UnitAnimType.Idle, World.Get<UnitData>(idle).UnitAnimType);
    }
}
