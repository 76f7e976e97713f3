namespace Nerovia;

/// <summary>The battle clock: engine time under the player's game speed and the pause. UI and routines do not follow it.</summary>
public static class TimeSystem
{
    public const float NormalSpeed = 1.1f;

    /// <summary>The festival's first moment; the setting "new-year-start" moves it.</summary>
    public static DateTime NewYearActivityStartTime => DateSetting("new-year-start", new(2022, 1, 27));

    /// <summary>The festival's last moment; the setting "new-year-end" moves it.</summary>
    public static DateTime NewYearActivityEndTime => DateSetting("new-year-end", new(2022, 2, 10));

    static TimeSystem() =>
        Runtime.Stopped += () =>
            (DefaultTimeSpeed, GameSpeed, TimeScale, TimeDoubleTimeRemaining) = (NormalSpeed, 1, 1, 0);

    /// <summary>The factor of game speed 1.</summary>
    public static float DefaultTimeSpeed { get; set; } = NormalSpeed;

    /// <summary>The player's choice: 1 normal, 2 double, 0 stopped.</summary>
    public static int GameSpeed { get; set; } = 1;

    /// <summary>0 is a pause, and anything below 1 slow motion. It carries over from level to level.</summary>
    public static float TimeScale { get; set; } = 1;

    /// <summary>Seconds of double speed earned by watching advertisements.</summary>
    public static float TimeDoubleTimeRemaining { get; set; }

    public static float GameTimeScale =>
        GameSpeed switch
        {
            0 => 0,
            2 => 2 * TimeScale,
            _ => DefaultTimeSpeed * TimeScale,
        };

    public static float DeltaTime => (World.Default?.DeltaTime ?? Time.DeltaTime) * GameTimeScale;

    /// <param name="isCheckCondition">Whether the player must also have won the level that opens the festival.</param>
    public static bool IsInNewYearActivity(bool isCheckCondition) =>
        ServerComponent.NetworkTime >= NewYearActivityStartTime
        && ServerComponent.NetworkTime <= NewYearActivityEndTime
        && (
            !isCheckCondition
            || Databases.Chapters.AllLevels.Any(level =>
                level.OpensNewYear && UserData.Instance.CompleteLevelDetailDic.ContainsKey(level.Id)
            )
        );

    public static void Pause() => TimeScale = 0;

    private static DateTime DateSetting(string name, DateTime fallback) =>
        DateTime.TryParse(
            Host.Setting(name),
            System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.None,
            out var date
        )
            ? date
            : fallback;

    public static void Resume() => TimeScale = 1;
}
