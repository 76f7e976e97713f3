namespace Nerovia.Tools;

/// <summary>
/// A plain player of the main line: it fights, at double speed, spends what it earned, and fights the next level. It
/// watches no ads.
/// </summary>
internal static class CampaignPlayer
{
    private const int MostAttempts = 3;
    private const float PatienceSeconds = 120;
    private const float GlanceSeconds = 0.2f;

    /// <summary>So long without anything to answer means that nothing more is coming.</summary>
    private const float QuietSeconds = 0.6f;

    private static readonly Target[] s_WaysBack =
    [
        // The team's lesson ends on a zombie's card.
        new($"{nameof(UnitProfileDialog)}/Close"),
        new("WindowsRoot/Close"),
        new("WindowsRoot/ExitButton"),
        new(nameof(Main.MotherBaseButton)),
    ];

    private static UserData Player => UserData.Instance;

    [Verb("play the campaign up to level {lastId}")]
    private static void Play(int lastId)
    {
        var attempts = new Dictionary<int, int>();
        for (GoHome(); Player.GetCompleteLevelDetail(lastId) is null; GoHome())
        {
            Claims.CollectEverything();
            Shopping.SpendEverything();
            var level = NextLevel();
            attempts.Append(level.Id, 1);
            Drive.Expect(attempts[level.Id] <= MostAttempts, $"level {level.Id} was lost {MostAttempts} times");
            Click(nameof(Main.LevelMapButton));
            Settle();
            WorldPhrases.TapSign(level.Id);
            Click($"{nameof(LevelDialog)}/Attack");
            Settle(until: () => CenterControlComponent.IsInLevel);
            BattlePlayer.PlayInAHurry();
        }
    }

    /// <summary>Goes on through whatever is happening, battles that start by themselves included, until the base is quiet.</summary>
    [Verb("go home")]
    public static void GoHome()
    {
        var map = new Target(nameof(Main.LevelMapButton));
        while (true)
        {
            Settle(until: () =>
                CenterControlComponent.IsLevelStart || WayBack() is not null || map.Reach() is not null
            );
            if (CenterControlComponent.IsLevelStart)
                BattlePlayer.Play();
            else if (WayBack() is { } position)
                Hand.Click(position);
            else
                return;
        }

        static Vector2? WayBack() =>
            s_WaysBack.Select(way => way.Reach()?.Position).FirstOrDefault(found => found is not null);
    }

    /// <summary>Clicks a widget once whatever lies over it has been answered.</summary>
    public static void Click(string path)
    {
        var target = new Target(path);
        Settle();
        Hand.Click(target.Await().Position);
    }

    /// <summary>Answers interruptions until there have been none for a while, and the condition holds.</summary>
    public static void Settle(Func<bool>? until = null)
    {
        double deadline = Time.RealTime + PatienceSeconds;
        for (double quietSince = Time.RealTime; Time.RealTime - quietSince < QuietSeconds; Drive.Wait(GlanceSeconds))
        {
            Drive.Expect(Time.RealTime < deadline, "the game does not come to rest");
            if (Interruptions.Answer() || IsBusy() || until?.Invoke() == false)
                quietSince = Time.RealTime;
        }
    }

    private static bool IsBusy() =>
        !Game.MainHUD.Exists()
        || Game.HUD.Loading.IsInLoading
        || !Interruptions.IsClear
        || StoryPhrases.IsPlaying()
        || Stage.FindAll("Works").Any();

    private static LevelDataConfig NextLevel() =>
        Databases
            .Chapters.AllLevels.Where(level => level.LevelType is LevelType.Main or LevelType.Boss)
            .Where(level => Player.UnlockLevelIds.Contains(level.Id) && Player.GetCompleteLevelDetail(level.Id) is null)
            .MinBy(level => level.Order)
        ?? throw new DriveFailure("no main level is open");
}
