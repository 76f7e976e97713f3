/*
 * Runs the boss in a written level and checks that his FusionRatio and the goal value under
 * FusionKey follow each other both ways.
 */
namespace Nerovia.Tests;

public sealed class FlashBoyLevelTests : LevelTest
{
    [Fact]
    public void The_goal_shows_his_meter_in_percent_and_a_change_of_it_moves_the_meter_by_as_many_points()
    {
        WriteLevel("", "/Boss: { Place: A, DeployUnit: flash_boy }\n/Fusion: { FlashBoyBossLogic: }");
        Start();
        var values = Game.Goal.CustomGoalValues;
        var boss = EntityOf("Boss");
        StepSeconds(0.5f);
        float shown = values[FlashBoyBossLogic.FusionKey];
        Assert.Equal(MathF.Truncate(Battle.Get<FlashBoyFusionState>(boss).FusionRatio * 100), shown);

        // Ten points are 0.1 of the ratio; the margin of one point leaves room for his own growth.
        values[FlashBoyBossLogic.FusionKey] = shown + 10;
        Step();
        Assert.InRange(values[FlashBoyBossLogic.FusionKey], shown + 10, shown + 11);
        Assert.Equal(FlashBoyFusionStage.Stage35, Battle.Get<FlashBoyFusionState>(boss).CurrentStage);
    }
}
