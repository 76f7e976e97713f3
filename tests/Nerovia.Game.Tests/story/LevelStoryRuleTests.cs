/*
 * Checks ContentCheck's rule on story in levels. The test writes one small level row per case,
 * runs the check once over the whole content, and matches the faults back to the rows by file name
 * and id. A main-line row must have both an intro and an outro, while a Special or TimeLimit row
 * only has to say something.
 */
namespace Nerovia.Tests;

public sealed class LevelStoryRuleTests : GameTest
{
    [Fact]
    public void TheCheckRefusesAMainLineLevelWithoutItsIntroOrOutroAndASideLevelThatSaysNothing()
    {
        (int Id, string Row, string[] Faults)[] levels =
        [
            (990, "", ["has no intro", "has no outro"]),
            (991, "OnEnterEvents: [ShowFlowChat: Level03Intro]", ["has no outro"]),
            (992, "LevelType: Boss\nOnLevelCompleteExitEvents: [ShowFlowChat: Level03Outro]", ["has no intro"]),
            // A lesson that plays only when the team is short tells nothing for sure.
            (
                993,
                "OnEnterEvents: [CheckTeamNeedGuide: Level03Intro]\nOnLevelCompleteEvents: [ShowFlowChat: Level03Outro]",
                ["has no intro"]
            ),
            (994, "LevelType: Special", ["says nothing"]),
            (995, "LevelType: TimeLimit\nExistDayNum: [1, 2]", ["says nothing"]),
            (
                996,
                "OnEnterEvents: [ShowSceneFlowChat: intro]\nOnLevelFirstCompleteEvents: [ShowFlowChat: Level03Outro]",
                []
            ),
            (
                997,
                "LevelType: Special\nGoals: { Id: test-told, SubGoals: { Id: t, Time: 5 }, SuccessfulResult: [TriggerEvent: [ShowFlowChat: Level03Intro]] }",
                []
            ),
        ];
        // Every row is written before the check runs, so one run judges them together.
        foreach (var (id, row, _) in levels)
            Write($"Told{id}", $"type: LevelDataConfig\nId: {id}\nName: Told\n{row}");

        // Faults from other content are dropped here, since only the rows written above carry
        // "Told".
        string[] faults =
        [
            .. ContentCheck.Run().Select(fault => fault.ToString()).Where(fault => fault.Contains("Told")),
        ];

        foreach (var (id, _, expected) in levels)
        {
            string[] found =
            [
                .. faults.Where(fault => fault.Contains($"Told{id}.yaml:1: ") && fault.Contains($" {id} ")),
            ];
            // The count catches faults nobody expected; for 996 and 997, which expect none, it is
            // the only assertion that runs.
            Assert.Equal(expected.Length, found.Length);
            foreach (string fault in expected)
                Assert.Contains(found, line => line.Contains(fault));
        }
    }
}
