namespace Nerovia.Tests;

public sealed class NoticeInBattleTests : LevelTest
{
    /// <summary>
    /// An achievement and a daily quest completed together in mid-battle made 216 bytes: each its notice, and the
    /// achievement the listener that it took away and the tally's new list of listeners without it. The notices are now
    /// made as the record logs in or the level loads, and a listener that is done stays; only the first toast of each
    /// kind in a run makes its request and its listener of the language.
    /// </summary>
    [Fact]
    public void AnAchievementAndADailyQuestCompletedInABattleMakeNoGarbage()
    {
        WriteLevel("");
        var world = Player.UserWorld;
        world.Application<Achievement>().GenerateData();
        var daily = world.Application<DailyQuest>();
        daily.Refresh();
        var (losses, hunt) = (Quest("horde", "horde-zombiedead-80"), Quest("hunt", "hunt-killenemy-20"));
        (daily.Quests[1], daily.Quests[2]) = (losses, hunt);
        Start();
        var queue = Game.MainHUD.TopTip.Node;
        Counters.Report(Counters.ZombieDead, 1000);
        Step(3);
        StepUntil(() => queue.Children.Count == 0, 60);
        var trophy = world.Application<Achievement>().MemorialDayDic["kills-50"];
        Assert.Equal(QuestStatus.Complete, losses.Status);

        int shown = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Counters.Report(Counters.KillEnemy, 50);
        for (int frame = 0; frame < 8 * Time.FramesPerSecond; frame++)
        {
            Step();
            shown = Math.Max(shown, queue.Children.Count);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((AchievementStatus.Complete, QuestStatus.Complete, 2), (trophy.Status, hunt.Status, shown));
    }

    private static QuestBase Quest(string group, string guid)
    {
        var rows = Databases.Get<QuestDatabase>().Values.Find(each => each.Guid == group)!;
        return rows.QuestConfigs.Find(row => row.Guid == guid)!.Convert(rows);
    }
}
