/*
 * Checks how units follow a chain of route elements, and what happens when an order, an enemy or
 * the end of the battle cuts in. Send lays the elements out in a row at y = 5.5 and puts a human
 * on the first with the chosen logic, so progress can be read from x and any departure from the
 * route from y. A vehicle's route is built by hand in its own test.
 */
namespace Nerovia.Tests;

public sealed class RouteTests() : BattleTest(withGameContent: true)
{
    private const string Line = "{ Content: { en: Halt!, zh: 站住！ } }";

    [Fact]
    public void APatrolWaitsTurnsRoundAndTakesUpItsRouteAgainAfterAnInterruption()
    {
        // The elements are at x = 2.5, 6.5 and 10.5. The guard is still at the first after 0.9 of
        // its 1 second, and passing 9.9 and then falling below 9 shows that he turned at the end.
        var guard = Send(UnitLogicType.Patrol, "{ Time: 1 }", "{}", "{}");
        StepSeconds(0.9f);
        Assert.Equal(2.5f, PositionOf(guard).X, 0.1f);
        StepUntil(() => PositionOf(guard).X > 9.9f);
        StepUntil(() => PositionOf(guard).X < 9);

        // The order leads off the row, so coming back to (2.5, 5.5) can only be the route taken up
        // again.
        World.Commands.Order(guard, new(9.5f, 8.5f, 0));
        StepUntil(() => PositionOf(guard).Y > 7.9f);
        StepUntil(() => PositionOf(guard).WithZ().IsAt(new(2.5f, 5.5f, 0)));
    }

    [Theory]
    [InlineData(UnitLogicType.Follow)]
    [InlineData(UnitLogicType.Patrol)]
    public void TheLineAtTheEndOfAChainIsSaidOnceAndGoesWithItsSpeaker(UnitLogicType logic)
    {
        var guard = Send(logic, "{ Time: 0.1 }", Line);
        StepUntil(() => Scenes.Find<ChatTextItem>() is not null);
        // The extra second gives a patrol or a finished chain time to say the line again, which
        // Assert.Single would catch.
        StepSeconds(1);
        var item = Assert.Single(Scenes.FindAll<ChatTextItem>());
        Assert.Equal(("Halt!", PositionOf(guard).Y + 1.8f), ((string)item.Chat.Value, item.Node.Position.Y));
        World.Destroy(guard);
        Step();
        Assert.False(item.Exists());
    }

    [Fact]
    public void ALineThatLoadsAfterItsBattleIsDropped()
    {
        new CreateChatText(Walker(5, 5), "Too late").Action(World);
        // The battle is replaced before a single frame has run, so the line is still on its way.
        // The new unit at the same place gives a late line someone to appear over.
        NewBattle();
        Walker(5, 5);
        Step(2);
        Assert.Empty(Scenes.FindAll<ChatTextItem>());
    }

    [Fact]
    public void AForcedMoveCrossesWallsAndAnExitEndsTheRoute()
    {
        // The wall fills column 4 in every row, so x = 9.9 can be passed only by going through it.
        Map([.. Enumerable.Repeat("....#.......", 8)]);
        var guard = Send(UnitLogicType.Follow, "{}", "ForceTranslation", "Exit");
        StepUntil(() => World.IsIdling(guard));
        Assert.True(PositionOf(guard).X > 9.9f);
        Assert.False(World.Has<BehaviorEvaluate>(guard));
    }

    [Fact]
    public void AUnitCalledAwayFromAForcedMoveCanWalkAgain()
    {
        var guard = Send(UnitLogicType.Follow, "{}", "ForceTranslation");
        // The order has to arrive during the forced move itself; given earlier, it would not show
        // whether normal walking comes back afterwards.
        StepUntil(() => World.Has<ForceMove>(guard));
        World.Commands.Order(guard, new(2.5f, 9.5f, 0));
        StepUntil(() => PositionOf(guard).Y > 8.9f);
    }

    [Fact]
    public void ARunnerFollowsItsRouteOnlyWhileAnEnemyIsNear()
    {
        var runner = Send(UnitLogicType.RunAwayFollow, "{}", "{}", "{}");
        StepSeconds(2);
        Assert.Equal(2.5f, PositionOf(runner).X, 0.1f);
        Walker(1.5f, 5.5f);
        StepSeconds(4);
        // The enemy stands at 1.5 and the check range is 3, so the runner stops at 4.5, short of
        // the next element at 6.5.
        Assert.Equal(4.5f, PositionOf(runner).X, 0.1f);
        Assert.Equal(UnitAnimType.Idle, World.Get<UnitData>(runner).UnitAnimType);
    }

    [Fact]
    public void AVehicleDrivesItsRouteAndUnloadsWhenTold()
    {
        UserData.Instance.Activate();
        var car = Make(
                """
                /Stop: { at: [12.5, 5.5], CustomBehavior: {} }
                /Van:
                  at: [2.5, 5.5]
                  DeployVehicle: { AssetGuid: car_van_left, CustomBehavior: Stop, ExitPoints: [[0, -1]] }
                """
            )
            .GetInChildren<DeployVehicle>()!;
        StepSeconds(3);
        // The passenger is added only after the drive, so the place where he gets out tells how
        // far the van has come.
        car.AddPassengerToEntity(unitId: 0, count: 1);
        Step();
        Assert.Equal(12, PositionOf(Assert.Single(AllWith<HumanData>())).X, 0.2f);
    }

    /// <summary>A human at the start of a chain whose elements lie four apart, from x = 2.5.</summary>
    private Entity Send(UnitLogicType logic, params string[] elements)
    {
        var children = elements.Select(
            (element, i) => $"/E{i}: {{ at: [{2.5 + 4 * i}, 5.5], CustomBehavior: {element} }}"
        );
        var chain = Make("BehaviorChain:\n" + string.Join('\n', children));
        var human = Unit(0, 2.5f, 5.5f);
        // Deploying the first element is enough to start the whole chain. The human already stands
        // on it, so no time is spent walking there.
        chain.GetInChildren<CustomBehavior>()!.DeployBehavior(human, logic, checkRange: 3);
        return human;
    }
}
