/*
 * Checks that a record saved by an older build is brought up to what today's code expects. The
 * tests shape the shared Player record as an older file would leave it, pass it to
 * SaveMigration.Apply with the sub-version such a file would claim, and then look at that same
 * record, which Apply changes in place. Some also send the record through RecordWriter and
 * RecordReader, to compare bytes or to see what reading does about absent members. Running a step
 * on a record that already has its result must change nothing.
 */
using System.Runtime.CompilerServices;

namespace Nerovia.Tests;

public sealed class SaveMigrationTests : RecordTest
{
    [Fact]
    public void ARecordOfTheFirstBuildGainsEveryMemberThatCameLater()
    {
        // The names are taken before the members are cleared, so the expectation comes from a new
        // record and not from a list kept by hand. A member that Apply leaves null drops out of
        // the second list and fails the comparison.
        string[] current = Members();
        (Player.LevelEventTriggerRecordsDic, Player.AlreadyPurchaseItems, Player.TagList) = (null!, null!, null!);
        (Player.LevelNormalDifficultyDic, Player.UnlockActivityLimitLevelDic) = (null!, null!);
        (World.DailyReset, World.Applications, World.ActivityChapterInfos) = (null!, null!, null!);

        SaveMigration.Apply(Player, 0);

        Assert.Equal(current, Members());

        // World.DailyReset is read afresh on each call, so the second call looks at the object the
        // migration put there.
        static string[] Members() =>
            [
                .. new object[] { Player, World, World.DailyReset }.SelectMany(record =>
                    record
                        .GetType()
                        .GetFields()
                        .Where(field => field.GetValue(record) is not null)
                        .Select(field => field.Name)
                ),
            ];
    }

    [Fact]
    public void TheDailyOffersAreFilledInOneByOne()
    {
        // No constructor runs here, so the fields start as null or zero. The assertion looks at
        // this object and not at World.DailyReset, so the offers must be filled into the day that
        // is already there, not into a replacement.
        var bare = (DailyReset)RuntimeHelpers.GetUninitializedObject(typeof(DailyReset));
        World.DailyReset = bare;
        SaveMigration.Apply(Player, 2);
        Assert.All(
            typeof(DailyReset)
                .GetFields()
                .Where(field => field.FieldType.IsGenericType && field.Name.StartsWith("DailySurprise")),
            field => Assert.NotNull(field.GetValue(bare))
        );
    }

    [Fact]
    public void NumbersAndFlagsOfTheDayThatAFileLacksStartAsANewDayHasThem()
    {
        byte[] stream = RecordWriter.Write(Player);
        // The new name is as long as the old one (MaxPopAdsCount becomes MaxPopAdsCoun_), so its
        // length byte stays right and the reader just meets a name that fits no member. No
        // migration is called here: 5, 5 and true must come from the reading.
        foreach (string member in s_DayMembers)
            stream = Rename(stream, member, member[..^1] + "_");

        var daily = RecordReader.Read<UserData>(stream)!.UserWorld.DailyReset;

        Assert.Equal(
            (5, 5, true),
            (daily.RemainFreeDiamondClaimCount, daily.MaxPopAdsCount, daily.DailySurpriseCanGetDoubleAttendanceReward)
        );
    }

    /// <summary>A header of any older version, as one flipped bit makes it, migrates a record of today to itself.</summary>
    [Fact]
    public void NoStepChangesWhatTheRecordHas()
    {
        // Values unlike a new day's, such as 1 claim left where a new day has 5, so a step that
        // wrote its default over them would show in the bytes.
        var daily = World.DailyReset;
        (daily.RemainFreeDiamondClaimCount, daily.DailySurpriseLimitLevelRewardCount) = (1, 4);
        (daily.DailySurpriseBlackMarketRefreshCount, daily.DailySurpriseDrawIdeaResetCdCount) = (3, 5);
        (daily.DailySurpriseRewardVideoAdCount, daily.DailySurpriseCanGetDoubleAttendanceReward) = (2, false);
        Player.InitAddCurrency(CurrencyType.BlindBoxCoin);
        // Migrating from version 20 leaves a SteamAdvertising among the applications, so the
        // record needs one before its bytes are taken as the standard.
        World.Application<SteamAdvertising>();
        // Once read, a set is written with its own capacity.
        byte[] today = RecordWriter.Write(RecordReader.Read<UserData>(RecordWriter.Write(Player))!);

        var changed = Enumerable
            .Range(0, SaveFile.SubVersion)
            .Where(subVersion =>
            {
                // Each version starts from its own copy, so one step's change cannot hide or cause
                // another's. The versions that altered the bytes are gathered, and a failure names
                // them.
                var record = RecordReader.Read<UserData>(today)!;
                SaveMigration.Apply(record, subVersion);
                byte[] again = RecordWriter.Write(record);
                return !again.AsSpan().SequenceEqual(today);
            });
        Assert.Empty(changed);
    }

    private static readonly string[] s_DayMembers =
    [
        nameof(DailyReset.RemainFreeDiamondClaimCount),
        nameof(DailyReset.MaxPopAdsCount),
        nameof(DailyReset.DailySurpriseCanGetDoubleAttendanceReward),
    ];

    private static byte[] Rename(byte[] stream, string from, string to)
    {
        // The length byte in front keeps the search from matching the tail of a longer name. Only
        // the first match is renamed, and the text is written after that byte, so both names must
        // have the same length.
        byte[] name = [(byte)from.Length, .. System.Text.Encoding.UTF8.GetBytes(from)];
        int at = stream.AsSpan().IndexOf(name);
        Assert.True(at > 0, $"No member {from}.");
        byte[] renamed = [.. stream];
        System.Text.Encoding.UTF8.GetBytes(to).CopyTo(renamed, at + 1);
        return renamed;
    }

    [Fact]
    public void WinsFromBeforeTheBuildingsBringTheirPartsUnlessTheyAreHeld()
    {
        // Item 4 is already held and must stay at 1, while item 3 is missing and must be granted.
        Player.CompleteLevelDetailDic[11] = Player.CompleteLevelDetailDic[1009] = new();
        Player.ClaimItem(4, 1);
        SaveMigration.Apply(Player, 9);
        Assert.Equal((1, 1), (Player.GetItemCount(4), Player.GetItemCount(3)));
        Assert.Equal([MotherBaseAreaSwitchType.EnergyBuilding], Player.MotherBaseAreaEnableList);
    }

    /// <summary>Building takes the part, so a header that claims that older version must not hand it out again.</summary>
    [Fact]
    public void APartThatHasGoneIntoItsBuildingIsNotGrantedAgain()
    {
        Player.CompleteLevelDetailDic[11] = Player.CompleteLevelDetailDic[1009] = new();
        Player.ConstructionComplete(MotherBaseBuildingType.Brain);
        Player.ConstructionComplete(MotherBaseBuildingType.Energy);
        SaveMigration.Apply(Player, 9);
        Assert.Equal((0, 0), (Player.GetItemCount(4), Player.GetItemCount(3)));
    }

    [Theory]
    [InlineData(0, 10, ReferenceConstant.Chapter11MainStory)]
    [InlineData(0, 11, null)]
    [InlineData(1, 10, "5d42a0f4-95f6-4d94-8db2-f1035f79662f")]
    [InlineData(2, 10, null)]
    public void AChaptersStoriesCatchUpWithWhatWasDoneInIt(int chapter, int subVersion, string? added)
    {
        const string Done = "2b7bbf58-459b-4c92-98dd-172cda1433e5";
        Player.CurrentChapterIndex = chapter;
        Player.LevelEventCompleteTrigger(11, TriggerTime.OnLevelComplete);
        Player.MainStoryDetails[Done] = new MainStoryDetail { StoryId = Done, IsComplete = true };
        SaveMigration.Apply(Player, subVersion);
        // SingleOrDefault gives null when no story was added and throws when more than one was, so
        // a row also fails on a surplus story.
        Assert.Equal(added, Player.MainStoryDetails.Keys.SingleOrDefault(id => id != Done));
    }

    [Fact]
    public void APlayerWaitingAtTheFourthChapterIsLetInWithItsResident()
    {
        // The index counts from 0, so 3 is the fourth chapter.
        Player.CurrentChapterIndex = 3;
        SaveMigration.Apply(Player, 16);
        Assert.Contains(3000, Player.UnlockLevelIds);
        Assert.Equal(
            2,
            Player.MainStoryDetails.Values.Count(story => story is { NotUnlock: false, IsComplete: false })
        );
        Assert.True(Player.SoulResearchs.ContainsKey(DrawIdeaPerson.Robot));
        Assert.True(Player.MotherBaseFreePersonChatDic[77] is { ChatStyle: ChatPersonStyle.Robot, Guids.Count: > 0 });
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheFifthChapterOpensOnceForAPlayerWhoHasWonItsGate(bool won, int opened)
    {
        if (won)
            Player.CompleteLevelDetailDic[3014] = new();
        // Applied twice from the same version: the second run must find level 4000 already open
        // and not list it again.
        SaveMigration.Apply(Player, 20);
        SaveMigration.Apply(Player, 20);
        Assert.Equal(opened, Player.UnlockLevelIds.Count(id => id == 4000));
        Assert.IsType<SteamAdvertising>(World.Applications[nameof(SteamAdvertising)]);
    }
}
