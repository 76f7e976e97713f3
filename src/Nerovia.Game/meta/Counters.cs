namespace Nerovia;

/// <summary>The keys that the game writes to <see cref="AnalyzeData"/> and sends to the daily quests.</summary>
public static class Counters
{
    public const string HonorLevel = nameof(HonorLevel);
    public const string UnlockZombie = nameof(UnlockZombie);
    public const string UnlockBuilding = nameof(UnlockBuilding);
    public const string UseDrawIdeas = nameof(UseDrawIdeas);
    public const string UseSkill = nameof(UseSkill);
    public const string UpgradeCharacter = nameof(UpgradeCharacter);
    public const string ZombieSpawn = nameof(ZombieSpawn);
    public const string LevelComplete = nameof(LevelComplete);
    public const string LevelGoldComplete = nameof(LevelGoldComplete);
    public const string LevelFailed = nameof(LevelFailed);
    public const string KillEnemy = nameof(KillEnemy);
    public const string HumanDead = nameof(HumanDead);
    public const string ZombieDead = nameof(ZombieDead);
    public const string GetItems = nameof(GetItems);
    public const string DestroyDoor = nameof(DestroyDoor);
    public const string StarDustDrop = nameof(StarDustDrop);
    public const string Like = nameof(Like);
    public const string CompleteDailyQuest = nameof(CompleteDailyQuest);
    public const string NewYearAllLevelHardFinish = nameof(NewYearAllLevelHardFinish);

    // Flags.
    public const string HasMotherBase = nameof(HasMotherBase);
    public const string EscapePrison = nameof(EscapePrison);
    public const string HasRatingApp = nameof(HasRatingApp);
    public const string FinishAllNewYearLevel = nameof(FinishAllNewYearLevel);

    // Only the daily quests hear of these.
    public const string Login = nameof(Login);
    public const string MatEarn = nameof(MatEarn);
    public const string StarDustEarn = nameof(StarDustEarn);
    public const string MoneyEarn = nameof(MoneyEarn);

    /// <summary>Counts the levels bought in a group; written out, as a level is bought in mid-battle.</summary>
    public static string Upgrade(UpgradeType group) =>
        group switch
        {
            UpgradeType.Ability => nameof(UpgradeType.Ability) + nameof(Upgrade),
            UpgradeType.Physique => nameof(UpgradeType.Physique) + nameof(Upgrade),
            UpgradeType.Skill => nameof(UpgradeType.Skill) + nameof(Upgrade),
            UpgradeType.Building => nameof(UpgradeType.Building) + nameof(Upgrade),
            _ => $"{group}{nameof(Upgrade)}",
        };

    /// <summary>The flag that is set when the chapter of this index opens.</summary>
    public static string CompleteChapter(int nextChapterIndex) => $"CompleteChapter{nextChapterIndex}";

    /// <summary>Reports a deed to both the daily quests and the lifetime counter of the same name.</summary>
    public static void Report(string key, int amount = 1)
    {
        UserData.Instance.UserWorld.Application<DailyQuest>().Event(key, amount);
        UserData.Instance.AnalyzeData.EventKey(key, amount);
    }
}

/// <summary>The honour experience that deeds are worth.</summary>
public static class Honor
{
    public const int NewZombie = 3;
    public const int NewUpgrade = 5;
    public const int NewSkill = 5;
    public const int NewBuilding = 5;
    public const int LimitedLevelWin = 1;
    public const int FirstWin = 3;
    public const int GoldWin = 5;

    public static int ForTrophy(AchievementTrophyType trophy) =>
        trophy switch
        {
            AchievementTrophyType.Bronze => 3,
            AchievementTrophyType.Silver => 5,
            AchievementTrophyType.Gold => 10,
            _ => throw new ArgumentOutOfRangeException(nameof(trophy)),
        };
}
