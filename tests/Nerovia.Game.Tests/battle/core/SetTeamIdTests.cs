namespace Nerovia.Tests;

/// <summary>Changes of side, which bosses ask for of their nodes and organs, on a yard without any boss.</summary>
public sealed class SetTeamIdTests : LevelTest
{
    [Fact]
    public void A_change_of_side_waits_for_the_next_frame_and_never_reaches_the_dead()
    {
        WriteLevel("");
        Start();
        var (living, dead) = (Zombie(3, 3), Zombie(5, 3));
        Battle.Add<Dead>(dead);
        Battle.Commands.Add(living, new SetTeamId(Constant.HumanTeamId));
        Battle.Commands.Add(dead, new SetTeamId(Constant.HumanTeamId));
        Step(2);
        Assert.Equal(Constant.HumanTeamId, Battle.Get<TeamId>(living).Value);
        Assert.False(Battle.Has<SetTeamId>(living));
        Assert.Equal(Constant.PlayerZombieTeamId, Battle.Get<TeamId>(dead).Value);
    }
}
