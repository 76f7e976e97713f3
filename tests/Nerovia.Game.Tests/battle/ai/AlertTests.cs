/*
 * Checks when the alert level sends a police car, and that a car still loading does not outlive
 * its battle. Begin builds the field with one human and the car's point and sets the alert; a test
 * then adds a zombie to start the fight.
 */
using System.Runtime.CompilerServices;

namespace Nerovia.Tests;

public sealed class AlertTests() : BattleTest(withGameContent: true)
{
    [Theory]
    [InlineData(1.99f, 0)]
    [InlineData(2, 1)]
    public void FromAlertTwoTheFirstFightBringsOnePoliceCar(float alert, int cars)
    {
        Begin(alert);
        StepSeconds(1);
        Assert.Empty(AllWith<VehicleData>());
        Unit(Constant.DefaultZombieUnitId, 5.5f, 5);
        StepSeconds(2);
        // Repeating the point zero times gives an empty list, so one comparison serves both rows.
        // The field has one human, so any more came with the car.
        Assert.Equal(Enumerable.Repeat(new Vector2(20, 20), cars), AllWith<VehicleData>().Select(PositionOf));
        Assert.Equal(cars == 1, AllWith<HumanData>().Length > 1);
    }

    [Fact]
    public void ACarThatIsStillLoadingDoesNotDriveIntoTheNextBattle()
    {
        var alert = Begin(2);
        Unit(Constant.DefaultZombieUnitId, 5.5f, 5);
        StepUntil(() => alert.IsExecuteLevel2Action);
        NewBattle();
        Step(5);
        Assert.Empty(Scenes.FindAll<DeployVehicle>());
    }

    [Fact]
    public void TheSirenIsNamedAsTheLevelLoads()
    {
        Begin(2);
        // A class constructor runs once, so no allocation here means that loading the level has
        // already run it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RuntimeHelpers.RunClassConstructor(typeof(AlertSystem).TypeHandle);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private AlertStatus Begin(float alert)
    {
        // The doubled backslash leaves an escape in the text, which the quoted value turns into
        // line breaks.
        string rows = string.Join("\\n", Enumerable.Repeat(new string('.', 30), 30));
        Make(
            $$"""
            Map: { Rows: "{{rows}}", Legend: { ".": grass }, PoliceCarPoint: [Kerb] }
            /Kerb: { at: [20, 20] }
            """
        );
        Unit(0, 5, 5);
        var system = World.GetSystem<AlertSystem>();
        system.ResetAlert(alert);
        return system.AlertStatus!;
    }
}
