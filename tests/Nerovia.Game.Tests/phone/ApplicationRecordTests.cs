/*
 * Checks that each app's record lives in the world's Applications map, under the name of its type.
 * An old save, embedded in the test assembly, is decoded with SaveMigration.Apply, which moves its
 * records into the map; later tests write it again or start without a map. Application<T>() is the
 * way to a record and makes it when the map has none.
 */
namespace Nerovia.Tests;

public sealed class ApplicationRecordTests : RecordTest
{
    /// <summary>
    /// A save written when each app's record still had a field of its own on the world: its badge count set to 7, the
    /// advert told not to open by itself again.
    /// </summary>
    private static UserData LoadOldSave()
    {
        using var file = typeof(ApplicationRecordTests).Assembly.GetManifestResourceStream("SaveOfSubVersion21.sav")!;
        // Migration runs as part of decoding, so callers get a world that is already in the
        // present form.
        return SaveFile.Decode<UserData>(file, SaveMigration.Apply);
    }

    [Fact]
    public void AnOldSaveKeepsEveryAppRecordInTheSharedMap()
    {
        var world = LoadOldSave().UserWorld;

        // Both sides are sorted, so only a missing or surplus key fails, not the order of the map.
        Assert.Equal(
            ApplicationRecords.Types.Select(ApplicationRecords.KeyOf).Order(),
            world.Applications.Keys.Order()
        );
        Assert.Equal(7, world.Application<SocialNetwork>().Notification);
        Assert.Equal(SocialNetwork.FirstPosts.Reverse(), world.Application<SocialNetwork>().HomeBlogList);
        Assert.True(world.Application<SteamAdvertising>().DonNotPopUpAgain);
    }

    [Fact]
    public void AnOldSaveSavedAgainLoadsTheSame()
    {
        var old = LoadOldSave();
        // The written bytes stand for the whole record, so a field lost on the way out or back
        // shows without being named here.
        byte[] once = RecordWriter.Write(old);

        var again = SaveFile.Decode<UserData>(new MemoryStream(SaveFile.Encode(old)));

        Assert.Equal(once, RecordWriter.Write(again));
        Assert.Equal(7, again.UserWorld.Application<SocialNetwork>().Notification);
    }

    [Fact]
    public void ASaveWithoutTheMapGetsARecordOnFirstUse()
    {
        // Together with the earlier sub-version below, this stands for a save from before the map;
        // migration has to leave a map that can be used.
        World.Applications = null!;
        SaveMigration.Apply(Player, SaveFile.SubVersion - 1);

        var feed = World.Application<SocialNetwork>();

        Assert.Same(feed, World.Application<SocialNetwork>());
        Assert.Same(feed, World.Applications[nameof(SocialNetwork)]);
    }

    /// <summary>
    /// A window without a record of its own gives null, and so does a null class.
    /// </summary>
    [Theory]
    [InlineData(typeof(SocialNetworkPanel), typeof(SocialNetwork))]
    [InlineData(typeof(CreditsPanel), typeof(Credits))]
    [InlineData(typeof(SmartPhoneWindow), null)]
    [InlineData(null, null)]
    public void APanelClassNamesItsRecord(Type? panel, Type? record) =>
        Assert.Equal(record, ApplicationRecords.RecordTypeOf(panel));
}
