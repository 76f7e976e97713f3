/*
 * Checks when achievements, item collections and pictorial sets complete, what they pay and what
 * outlives a login. The constructor writes small tables in place of the game's own and only then
 * calls GenerateData, which builds the book from them. Tests then raise events through the player,
 * and read the outcome from the book's notifications and memorials and from the honour paid. A
 * test that changes a table or a switch midway calls Relog before it looks again.
 */
namespace Nerovia.Tests;

public sealed class AchievementTests : RecordTest
{
    private const string Row = "Title: T, Desc: D";

    public AchievementTests()
    {
        // Fame and glory wait for the same 20 honour, so one gain completes both. In this raw
        // string single braces are YAML and doubled ones insert Row.
        ReplaceTable(
            "AchievementDatabase",
            $$"""
            AchievementConfigBases:
              - KeyAchievementConfig: { Guid: flag, {{Row}}, Key: Flag }
              - CountAchievementConfig: { Guid: fame, {{Row}}, CountQuestType: HonorLevel, RequireCount: 20 }
              - CountAchievementConfig: { Guid: glory, {{Row}}, CountQuestType: HonorLevel, RequireCount: 20, TrophyType: Gold }
            """
        );
        ReplaceTable(
            "CollectionDatabase",
            $"CollectionConfigBases: [ItemAchievementConfig: {{ Guid: pair, {Row}, ItemIds: [20, 21] }}]"
        );
        Write(
            "Book",
            "type: UnitDatabase\nUnits: [&unit { UnitId: 9001, Name: A, Hp: 1, Skins: human_guard, AddToPictorialBook: true }, { <<: *unit, UnitId: 9002 }]"
        );
        // The set has to be in its table before GenerateData reads it.
        SetOf("9001");
        Book.GenerateData();
    }

    private static Achievement Book => World.Application<Achievement>();

    [Fact]
    public void CountersAreDeafUntilTheEscapeAndListenersComeBackAtLogin()
    {
        Player.AnalyzeData.Enable = false;
        Player.AnalyzeData.EventKey("Flag", true);
        Assert.Equal(0, Book.NotificationCount());

        Player.AnalyzeData.Enable = true;
        Relog();
        Player.AnalyzeData.EventKey("Flag", true);
        // The repeated event must add nothing: one notification and 3 honour remain.
        Player.AnalyzeData.EventKey("Flag", true);

        Assert.Equal((1, 3), (Book.NotificationCount(), HonorExp));
        Assert.Equal(Host.Now, Assert.Single(Book.RecentlyMemorials).CompleteDateTime);
    }

    [Fact]
    public void AchievementsForHonourPayOnceThoughTheirOwnHonourCallsThemAgain()
    {
        Player.AnalyzeData.AddHonor(20);
        // The 20 gained meets both rows, which pay 3 and 10 (Gold). Those payments raise honour
        // past 20 again, yet the total stays 33.
        Assert.Equal(20 + 3 + 10, HonorExp);
        Assert.Equal(2, Posted.Count);
    }

    [Theory]
    [InlineData(AchievementStatus.Claim)]
    [InlineData(AchievementStatus.Complete)]
    public void ACompletionOrAClaimStandsAfterItsItemsAreGone(AchievementStatus status)
    {
        Player.UnlockItem(20);
        Assert.Equal("1/2", Book.CollectionBaseDic["pair"].GetProgressDesc());
        Player.UnlockItem(21);
        Book.CollectionBaseDic["pair"].Status = status;

        Player.UseItem(20, 1);
        Relog();
        Assert.Equal(status, Book.CollectionBaseDic["pair"].Status);
        // Completing the pair a second time would lift the honour above 3 and add another
        // memorial.
        Player.UnlockItem(20);

        Assert.Equal(status, Book.CollectionBaseDic["pair"].Status);
        Assert.Equal(3, HonorExp);
        Assert.Single(Book.RecentlyMemorials);
    }

    [Fact]
    public void ASetCompletesWithItsLastMemberReopensWhenItGrowsAndHidesWhenItsRowGoes()
    {
        Assert.True(Book.CompletePictorialBook(PictorialBookType.Unit, 9001));
        Assert.False(Book.CompletePictorialBook(PictorialBookType.Unit, 9001));
        // With one member, the unit also completes its set, which is listed ahead of it.
        Assert.Equal(
            [Book.UnitPictorialBookCollections["set"], Book.UnitPictorialBookDic[9001]],
            Book.RecentlyMemorials
        );
        Assert.Equal(2, Book.NotificationCount());

        SetOf("9001, 9002");
        Relog();
        Assert.False(Book.UnitPictorialBookCollections["set"].IsDone);
        Book.CompletePictorialBook(PictorialBookType.Unit, 9002);
        // Both units and the set, complete once more.
        Assert.Equal(3, Book.NotificationCount());

        ReplaceTable("PictorialBookDatabase", "");
        Relog();
        Assert.Empty(Book.GetSets(PictorialBookType.Unit));
        Assert.Equal(2, Book.NotificationCount());
        Assert.IsType<UnitPictorialBookItem>(Assert.Single(Book.RecentlyMemorials));
    }

    /// <summary>
    /// Replaces the whole table but keeps the id, so a longer list grows the same set. The book
    /// sees it after GenerateData or Relog.
    /// </summary>
    private void SetOf(string members) =>
        ReplaceTable(
            "PictorialBookDatabase",
            $"UnitValues: {{ Id: set, Icon: loot_box, Name: Set, SubItem: [{members}] }}"
        );
}
