using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// Brings the record of an older build up to date. The step at position n leads from sub version n to the next. A step
/// makes only what the record lacks, so that a header that claims too old a version cannot wipe what the player has:
/// it never sets a value that the record holds. A missing number or flag cannot be told from one that is set, so those
/// are given their first values while the record is read (<see cref="IFillsMissingMembers"/>), and their steps are empty.
/// </summary>
public static class SaveMigration
{
    private const int BrainBuildingLevel = 11;
    private const int EnergyBuildingLevel = 1009;
    private const int RobotResident = 77;

    private static readonly ImmutableArray<Action<UserData>> s_Steps =
    [
        player => player.LevelEventTriggerRecordsDic ??= [],
        player => player.UserWorld.DailyReset ??= new(),
        player => player.UserWorld.Application<Store>(),
        player => player.UserWorld.DailyReset.Count ??= [],
        player => player.UserWorld.DailyReset.DailySurprise75Off ??= [],
        player => player.AlreadyPurchaseItems ??= [],
        player => AddAdOffers(player.UserWorld.DailyReset),
        player => player.UserWorld.DailyReset.DailySurpriseItemProductRewardCount ??= [],
        player => player.TagList ??= [],
        GrantMissedBuildingParts,
        FinishFirstChapterStory,
        ContinueSecondChapterStory,
        FilledWhileRead,
        AddBlindBoxes,
        FilledWhileRead,
        player => player.LevelNormalDifficultyDic ??= [],
        OpenFourthChapter,
        FilledWhileRead,
        player => player.UserWorld.DailyReset.DailySurpriseCombatEnhancementSpecialRewardCount ??= [],
        AddFestival,
        OpenFifthChapter,
        // The apps' records now share one map; those of the older fields were taken over while loading.
        player => player.UserWorld.Applications ??= [],
    ];

    public static void Apply(UserData player, int subVersion)
    {
        Log.Debug($"prepare to update save,current save subVer:{subVersion},want update to {SaveFile.SubVersion}");
        for (int step = Math.Max(subVersion, 0); step < SaveFile.SubVersion; step++)
        {
            s_Steps[step](player);
            Log.Debug($"update save to {step + 1}");
        }
    }

    /// <summary>The step added a number or a flag of the day, which the reader has given its first value.</summary>
    private static void FilledWhileRead(UserData player) { }

    private static void AddAdOffers(DailyReset daily)
    {
        daily.DailySurpriseMaterialRewardCount ??= [];
        daily.DailySurpriseCombatEnhancementRewardCount ??= [];
    }

    /// <summary>A part that has gone into its building is missed no more.</summary>
    private static void GrantMissedBuildingParts(UserData player)
    {
        Grant(
            BrainBuildingLevel,
            ItemDatabase.BrainBuildingPart,
            MotherBaseBuildingType.Brain,
            MotherBaseAreaSwitchType.BrainBuilding
        );
        Grant(
            EnergyBuildingLevel,
            ItemDatabase.EnergyBuildingPart,
            MotherBaseBuildingType.Energy,
            MotherBaseAreaSwitchType.EnergyBuilding
        );

        void Grant(int levelId, int itemId, MotherBaseBuildingType building, MotherBaseAreaSwitchType area)
        {
            if (
                player.GetCompleteLevelDetail(levelId) is null
                || player.HasItem(itemId)
                || player.IsBuildingConstructionComplete(building)
            )
                return;
            player.ClaimItem(itemId, 1);
            player.EnableArea(area);
        }
    }

    private static void FinishFirstChapterStory(UserData player)
    {
        const string Story = ReferenceConstant.Chapter11MainStory;
        if (
            player.CurrentChapterIndex != 0
            || player.LevelEventTriggerRecordsDic.GetValueOrDefault(BrainBuildingLevel) is not { } triggers
            || !triggers.Contains(TriggerTime.OnLevelComplete)
        )
            return;
        player.MainStoryDetails.TryAdd(Story, new MainStoryDetail { StoryId = Story, NotUnlock = true });
        player.MainStoryDetails[Story].IsComplete = true;
    }

    private static void ContinueSecondChapterStory(UserData player)
    {
        if (
            player.CurrentChapterIndex == 1
            && player.GetMainStoryDetail("2b7bbf58-459b-4c92-98dd-172cda1433e5")
                is { IsComplete: true, NotUnlock: false }
        )
            AddStory(player, "5d42a0f4-95f6-4d94-8db2-f1035f79662f");
    }

    private static void AddBlindBoxes(UserData player)
    {
        player.UserWorld.Application<BlindBox>();
        player.InitAddCurrency(CurrencyType.BlindBoxCoin);
        player.InitAddCurrency(CurrencyType.BlindBoxCoupon);
    }

    private static void OpenFourthChapter(UserData player)
    {
        if (player.CurrentChapterIndex != 3)
            return;
        player.UnlockLevelIds.AddOnce(3000);
        AddStory(player, "eb7581ac-e0a8-4e29-8adf-aae2f32e7148");
        AddStory(player, "78d0e8a1-fd5f-46c8-a854-32af384d83c6");
        player.AddSoulFragments(DrawIdeaPerson.Robot, 0);
        player.AddFreePerson(RobotResident, new Vector3(2.8f, -2.27f, 0), 0.5f, ChatPersonStyle.Robot);
    }

    private static void AddFestival(UserData player)
    {
        player.InitAddCurrency(CurrencyType.GlutinousRiceBall);
        player.UnlockActivityLimitLevelDic ??= [];
        player.UserWorld.ActivityChapterInfos ??= [];
    }

    private static void OpenFifthChapter(UserData player)
    {
        player.UserWorld.Application<SteamAdvertising>();
        if (player.GetCompleteLevelDetail(3014) is not null)
            player.UnlockLevelIds.AddOnce(4000);
    }

    private static void AddStory(UserData player, string id) =>
        player.MainStoryDetails.TryAdd(id, new MainStoryDetail { StoryId = id });
}
