namespace Nerovia;

/// <summary>
/// A tester's look over the levels: which goals stop other goals, and which switch scene objects off. Those are where a
/// level's objects go missing when its goals finish in an unexpected order. Nothing calls it; a test scene's button does.
/// </summary>
public sealed class DebugFunction : Behaviour
{
    public static void CheckConfigUsage()
    {
        Log.Debug("------------------------含有停止目标结果的关卡Start---------------------------");
        foreach (var line in StoppingGoals())
            Log.Debug(line);
        Log.Debug("------------------------含有停止目标结果的关卡End---------------------------");
        Log.Debug("------------------------含有设置激活状态事件的关卡Start---------------------------");
        foreach (var line in SwitchingOff())
            Log.Debug(line);
        Log.Debug("------------------------含有设置激活状态事件的关卡End---------------------------");
    }

    /// <summary>A line for every result that stops a goal.</summary>
    public static IEnumerable<string> StoppingGoals() =>
        from found in Results()
        where found.Result.ResultType == GoalResultType.StopGoal
        select found.Line;

    /// <summary>A line for every event of a result that switches a scene object off.</summary>
    public static IEnumerable<string> SwitchingOff() =>
        from found in Results()
        where found.Result is { ResultType: GoalResultType.TriggerEvent, Para: List<Event> }
        from e in (List<Event>)found.Result.Para!
        where e is SetActive { Active: false }
        select found.Line;

    /// <summary>Every success result of every goal, in the order of chapters, levels, goals and results.</summary>
    private static IEnumerable<(GoalResult Result, string Line)> Results() =>
        from chapter in Databases.Chapters.ChapterConfigs
        from level in chapter.Levels
        from goal in level.Goals
        from result in goal.SuccessfulResult
        select (result, "chapter:" + chapter.Name + ",level:" + level.Name + ",goal:" + goal.Name);
}
