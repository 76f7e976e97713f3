/*
 * Builds a well-filled save by calling the game's own progress methods, and writing some tables
 * directly, on one activated UserData. CreateFile prepares the record's applications, passes it to
 * three helpers in turn, and encodes the result. Levels, zombies, units and posts are counted by
 * the constants here, while upgrades and items follow the content's databases.
 */
namespace Nerovia.Tools;

/// <summary>The save of a player who has finished five chapters, whatever the content holds today.</summary>
public static class LateGame
{
    private const int LevelsPerChapter = 30;
    private const int Chapters = 5;
    private const int Units = 100;
    private const int Zombies = 40;
    private const int Posts = 300;

    public static byte[] CreateFile()
    {
        // Filled in by the callback, which has no result of its own; the record is encoded there,
        // before Drive.Run returns.
        byte[] file = [];
        Drive.Run(
            new DriveOptions(),
            () =>
            {
                var player = UserData.Instance.Activate();
                player.AnalyzeData.Enable = true;
                player.UserWorld.Application<Achievement>().GenerateData();
                player.UserWorld.UpdateApplicationData();
                player.UserWorld.HandleBlackMarket();
                BuyEverything(player);
                WinEverything(player);
                MeetEveryone(player);
                file = SaveFile.Encode(player);
            }
        );
        return file;
    }

    private static void BuyEverything(UserData player)
    {
        // Upgrade is called once per level, so an upgrade with a MaxLevel of 5 gets five calls.
        foreach (var upgrade in Databases.Upgrades.UpgradeEffectConfigs)
            for (int level = 0; level < upgrade.MaxLevel; level++)
                player.Upgrade(upgrade.Id);
        Databases.Items.ItemConfigs.ForEach(item => player.UnlockItem(item.Id));
        foreach (int id in Enumerable.Range(UnitDatabase.FirstZombieId, Zombies))
        {
            player.UnlockZombie(id);
            player.ZombiesSkinDataDic[id] = new UnitSkinData([0, 1, 2]);
        }
    }

    private static void WinEverything(UserData player)
    {
        // Level ids start at a thousand times the chapter: chapter 2 covers 2000 to 2029, and the
        // five chapters make 150 levels.
        for (int chapter = 0; chapter < Chapters; chapter++)
            foreach (int id in Enumerable.Range(chapter * 1000, LevelsPerChapter))
            {
                player.UserWorld.Application<Achievement>().LevelPictorialBookDic[id] = new LevelPictorialBookItem
                {
                    Id = id,
                };
                // The time varies with the id, from 60 to 106: 1000 leaves 13 after division by
                // 47, so level 1000 gets 73.
                player.CompleteLevel(
                    new LevelDataConfig { Id = id, Name = "" },
                    totalTime: 60 + id % 47,
                    LevelStage.Gold
                );
                player.UnlockLevelIds.AddOnce(id);
                player.LevelDifficultyDic[id] = 0;
                player.LevelNormalDifficultyDic[id] = 1;
                // Goal ids are drawn from Utility.Random rather than read from the content; three
                // a level make 450.
                for (int goal = 0; goal < 3; goal++)
                    player.CompleteGoal(Utility.Random.GetGuid());
                foreach (var time in Enum.GetValues<TriggerTime>())
                    player.LevelEventCompleteTrigger(id, time);
            }
    }

    private static void MeetEveryone(UserData player)
    {
        var world = player.UserWorld;
        for (int id = 0; id < Units; id++)
        {
            player.HumansSkinDataDic[id] = new UnitSkinData([0]);
            world.Application<Achievement>().UnitPictorialBookDic[id] = new UnitPictorialBookItem { Id = id };
            world.Application<Achievement>().WeaponPictorialBookDic[id] = new WeaponPictorialBookItem { Id = id };
        }
        for (int id = 0; id < Posts; id++)
            world
                .Application<SocialNetwork>()
                .AddBlog(new Blog { Id = id, LikeCount = Utility.Random.GetRandom(10_000) });
    }
}
