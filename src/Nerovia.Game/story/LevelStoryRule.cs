namespace Nerovia;

/// <summary>
/// Every level of the campaign is told: one of the main line opens with a story and closes with one, and a side level
/// says at least a line. A level whose story went missing is a fault here, not a silent battle in play.
/// </summary>
public sealed class LevelStoryRule : ContentRule
{
    public override void Check(ContentCheck check)
    {
        foreach (var level in Databases.Chapters.AllLevels)
        {
            if (!IsMainLine(level))
            {
                check.Require(level, Stories(level).Any(), $"side level {level.Id} says nothing: give it a line");
                continue;
            }
            check.Require(level, HasIntro(level), $"level {level.Id} of the main line has no intro");
            check.Require(level, HasOutro(level), $"level {level.Id} of the main line has no outro");
        }
    }

    public static bool IsMainLine(LevelDataConfig level) =>
        level.LevelType is LevelType.Main or LevelType.Boss or LevelType.Story && !level.IsLimitedTime;

    public static bool HasIntro(LevelDataConfig level) => level.OnEnterEvents.Any(IsStory);

    /// <summary>
    /// A story once the level is won. The prologue's win may not wait, so its last words are said by the goal before
    /// its last.
    /// </summary>
    public static bool HasOutro(LevelDataConfig level) =>
        level
            .OnLevelCompleteEvents.Concat(level.OnLevelFirstCompleteEvents)
            .Concat(level.OnLevelCompleteExitEvents)
            .Concat(level.OnLevelCompleteRepeat)
            .Concat(level.IsPrologue ? GoalEvents(level) : [])
            .Any(IsStory);

    private static IEnumerable<Event> Stories(LevelDataConfig level) =>
        new[]
        {
            level.OnEnterEvents,
            level.OnLevelCompleteEvents,
            level.OnLevelFirstCompleteEvents,
            level.OnLevelCompleteExitEvents,
            level.OnLevelCompleteRepeat,
            level.OnLevelFailEvents,
        }
            .SelectMany(events => events)
            .Concat(GoalEvents(level))
            .Where(IsStory);

    private static IEnumerable<Event> GoalEvents(LevelDataConfig level) =>
        level
            .Goals.SelectMany(goal => goal.SuccessfulResult)
            .Select(result => result.Para)
            .OfType<List<Event>>()
            .SelectMany(events => events);

    /// <summary>A script that always plays: those that play only on a condition, as the lessons do, tell nothing for sure.</summary>
    private static bool IsStory(Event step) =>
        step.GetType() == typeof(ShowFlowChat) || step is ShowSceneFlowChat or ShowFlowChatForAsyncHandle;
}
