/*
 * Checks the two listings that search the goals of the chapters for results that stop a goal and
 * for events that switch an object off. The test puts its own goals into a level of the shared
 * database, compares the lines for that level and then puts the old goals back.
 */
namespace Nerovia.Tests;

public sealed class DebugFunctionTests : GameTest
{
    [Fact]
    public void EveryStoppingResultAndEverySwitchOffIsListedOnce()
    {
        var level = Databases.Chapters.ChapterConfigs[1].Levels[0];
        var kept = level.Goals;
        level.Goals =
        [
            Goal("first", new GoalResult(GoalResultType.StopGoal, "b")),
            Goal("second", new GoalResult(GoalResultType.StopGoal, "a")),
            Goal(
                "third",
                new GoalResult(
                    GoalResultType.TriggerEvent,
                    new List<Event>
                    {
                        Off("A"),
                        new SetActive { Path = new() { Value = "B" } },
                        Off("C"),
                    }
                )
            ),
        ];
        // The database outlives the test, so its goals are restored even when an assertion fails.
        try
        {
            string where = "chapter:" + Databases.Chapters.ChapterConfigs[1].Name + ",level:" + level.Name + ",goal:";
            Assert.Equal(
                [where + "first", where + "second"],
                DebugFunction.StoppingGoals().Where(line => line.StartsWith(where))
            );
            // The third goal is listed twice, for A and for C; the event for B leaves Active at
            // its default and is not listed.
            Assert.Equal(
                [where + "third", where + "third"],
                DebugFunction.SwitchingOff().Where(line => line.StartsWith(where))
            );
        }
        finally
        {
            level.Goals = kept;
        }
    }

    private static SetActive Off(string path) =>
        new()
        {
            Path = new() { Value = path },
            Active = false,
        };

    private static Goal Goal(string name, GoalResult result) =>
        new()
        {
            Id = name,
            Name = name,
            SuccessfulResult = [result],
        };
}
