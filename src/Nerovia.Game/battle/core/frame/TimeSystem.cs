namespace Nerovia;

/// <summary>
/// The clock of the current battle, for code outside it; without a battle, that of the level's owner, which hands it to
/// the next one. Battle systems read their own battle's clock instead.
/// </summary>
public static class TimeSystem
{
    public const float NormalSpeed = 1.1f;

    /// <summary>The festival's first moment; the setting "new-year-start" moves it.</summary>
    public static DateTime NewYearActivityStartTime => DateSetting("new-year-start", new(2022, 1, 27));

    /// <summary>The festival's last moment; the setting "new-year-end" moves it.</summary>
    public static DateTime NewYearActivityEndTime => DateSetting("new-year-end", new(2022, 2, 10));

    /// <summary>The clock of the battle being fought, or else the owner's; null with neither, when it stands at its defaults.</summary>
    private static BattleClock? Clock =>
        World.Default?.TryGetResource<Battle>()?.Clock ?? Game.GetFrameworkComponent<LevelManagerComponent>()?.Clock;

    /// <inheritdoc cref="BattleClock.DefaultTimeSpeed"/>
    public static float DefaultTimeSpeed
    {
        get => Clock?.DefaultTimeSpeed ?? NormalSpeed;
        set => Clock?.DefaultTimeSpeed = value;
    }

    /// <inheritdoc cref="BattleClock.GameSpeed"/>
    public static int GameSpeed
    {
        get => Clock?.GameSpeed ?? 1;
        set => Clock?.GameSpeed = value;
    }

    /// <inheritdoc cref="BattleClock.TimeScale"/>
    public static float TimeScale
    {
        get => Clock?.TimeScale ?? 1;
        set => Clock?.TimeScale = value;
    }

    /// <inheritdoc cref="BattleClock.TimeDoubleTimeRemaining"/>
    public static float TimeDoubleTimeRemaining
    {
        get => Clock?.TimeDoubleTimeRemaining ?? 0;
        set => Clock?.TimeDoubleTimeRemaining = value;
    }

    public static float GameTimeScale => Clock?.GameTimeScale ?? NormalSpeed;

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
