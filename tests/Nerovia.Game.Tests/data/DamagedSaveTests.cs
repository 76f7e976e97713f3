/*
 * Runs the game against save files that are cut, altered, replaced by directories or links, or
 * kept on a disk that takes no writes, and checks what the player is told and what stays on disk.
 * The constructor boots the game once; a test then saves a good record, spoils the file, and
 * starts and logs in again through the real screen. Since the restart replaces the live player,
 * tests recognise the good save by the name "Kept" that it was written with. The byte helpers
 * return new arrays, so they can be nested and the good bytes stay at hand for comparison.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Nerovia.Tests;

/// <summary>
/// Saves damaged in every way that a disk, a killed process or a meddling player can: each time the game is started
/// through the real login screen, says so once, and keeps every byte that it could not use. A load is held to what the
/// process allocates, so no other test runs beside them.
/// </summary>
[CollectionDefinition(nameof(DamagedSaveTests), DisableParallelization = true)]
[Collection(nameof(DamagedSaveTests))]
public sealed partial class DamagedSaveTests : UiTest
{
    private const string Outside = "outside";

    public DamagedSaveTests()
        : base(withGameContent: true) => Boot();

    /// <summary>
    /// Looked up at each use and not held in a field, because a login puts another record in its
    /// place.
    /// </summary>
    private static UserData Player => UserData.Instance;
    private static string Id => UserLoginData.Instance.LoginId;
    private static string SavePath => Game.Save.PathOf(Id);
    private const int FirstZombie = Constant.DefaultZombieUnitId;

    private static string TeamName(int number) => "[UserData.724fe527e77447347375dfe90eeeafe2]".Localized(number);

    public static TheoryData<string> Damages() => [.. s_Damages.Keys];

    /// <summary>
    /// Each entry turns the bytes of a good file into those of a bad one. The header is four ints,
    /// so bytes 13 and 14 lie in the length stored at 12 to 15, and flipping bit 0 of byte 14
    /// changes that length by 65,536. Six bytes from the end is inside the checksum of gzip's
    /// eight-byte trailer. The cuts keep the front of the file: at tenth 3, a file of 1,000 bytes
    /// keeps 300.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> s_Damages = new Dictionary<
        string,
        Func<byte[], byte[]>
    >
    {
        ["empty"] = _ => [],
        ["header only"] = file => file[..SaveFile.HeaderLength],
        ["signature and length flipped"] = file => Flip(Flip(file, 0), 13),
        ["length flipped"] = file => Flip(file, 14),
        ["gzip trailer flipped"] = file => Flip(file, file.Length - 6),
        ["gzip header flipped"] = file => Flip(file, SaveFile.HeaderLength),
        ["gzip bomb"] = _ => SaveFile.WithHeader(GZipUtil.Compress(new byte[256 << 20])),
        ["huge array"] = _ => SaveFile.WithHeader(GZipUtil.Compress(EndlessNulls())),
        ["deep nesting"] = _ => SaveFile.WithHeader(GZipUtil.Compress(Nested(100_000))),
        ["renamed member"] = file => InPlain(file, plain => Rename(plain, "Teams", "Teamz")),
        ["missing member"] = file => InPlain(file, plain => Rename(plain, "UserWorld", "UserWorle")),
        ["null collection"] = _ => SaveFile.WithHeader(GZipUtil.Compress(RecordWriter.Write(Without()))),
    }
        .Concat(
            Enumerable
                .Range(1, 9)
                .Select(tenth =>
                    KeyValuePair.Create<string, Func<byte[], byte[]>>(
                        $"cut at {tenth}0%",
                        file => file[..(file.Length * tenth / 10)]
                    )
                )
        )
        .ToDictionary();

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedSaveIsKeptAsideAndANewGameBegins(string damage)
    {
        byte[] good = SaveGood();
        byte[] bad = s_Damages[damage](good);
        File.WriteAllBytes(SavePath, bad);
        var clock = OwnTime.StartNew();
        // Read after the damage is made, so the 256 MiB buffer behind the gzip bomb is not charged
        // to the load. The counter covers all threads and never goes down, so memory that was
        // collected again still counts.
        long allocated = GC.GetTotalAllocatedBytes();

        StartAgainAndLogIn();

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 20);
        // The limit is 2 GiB. Believing the "huge array" would take about 16 GB, at eight bytes
        // for each of 2,000,000,000 references.
        Assert.InRange(GC.GetTotalAllocatedBytes() - allocated, 0, 2L << 30);
        Assert.Single(Shown<MessageBox>());
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".damaged"));
        // The good save was named "Kept", so a null name shows that the login began a new record.
        Assert.Null(Player.PlayerName);
        Assert.True(Game.Save.SaveGame());
        // Compared a second time because the new game has now saved to the same path, which must
        // leave the copy set aside as it was.
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".damaged"));
        TakeErrors();
    }

    [Fact]
    public void AFileOutOfRangeIsKeptOnceHoweverOftenTheGameStartsOnIt()
    {
        byte[] bad = SaveChanged(s_OutOfRange["endless diamonds"].Spoil);

        // The login screen reads the file for the player's name, and the player closes the game there.
        for (int start = 0; start < 3; start++)
        {
            Restart();
            Boot();
            Assert.Single(Shown<MessageBox>());
        }
        StartAgainAndLogIn();

        // The trailing star in the pattern also finds copies with something added after the
        // suffix, so a second copy under another name fails the count. Four starts have met the
        // bad file by now.
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Game.Save.DirPath, "*.damaged*"))));
    }

    /// <summary>
    /// Byte 4 begins the main version and byte 8 the sub version. Bit 5 is worth 32, so sub version
    /// 21 becomes 53. A flip raises the number only while that bit is clear: from sub version 32
    /// on, the second case would lower it and need another bit.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(8, 5)]
    public void ASaveOfALaterVersionIsNeitherReadNorReplaced(int offset, int bit)
    {
        byte[] later = Flip(SaveGood(), offset, bit);
        File.WriteAllBytes(SavePath, later);

        StartAgainAndLogIn();

        Assert.Contains("newer version", Assert.Single(Shown<MessageBox>()).Content.Value.Value);
        // Gives the live record something that the file lacks, so a save that went through would
        // show in the comparison of bytes below.
        Player.PlayerName = "Would overwrite";
        Assert.False(Game.Save.SaveGame());
        Assert.Equal(later, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(Game.Save.DirPath, "*.damaged"));
        TakeErrors();
    }

    [Fact]
    public void AHeaderThatClaimsAnOlderVersionLosesNothing()
    {
        // Twenty-one with one bit lost: the steps from five on would make their members anew.
        Player.TagList.Add("kept");
        Player.AlreadyPurchaseItems.Add("bought");
        byte[] older = Flip(SaveGood(), 8, 4);
        File.WriteAllBytes(SavePath, older);

        StartAgainAndLogIn();

        Assert.Equal(
            ("Kept", "kept", "bought"),
            (Player.PlayerName, Player.TagList.Single(), Player.AlreadyPurchaseItems.Single())
        );
        // No message is due, because the file is read as an ordinary older save and nothing in it
        // is given up.
        Assert.Empty(Shown<MessageBox>());
    }

    [Fact]
    public void ADirectoryInPlaceOfTheSaveIsMovedAsideWhole()
    {
        SaveGood();
        File.Delete(SavePath);
        Directory.CreateDirectory(SavePath);
        // The file inside shows that the directory is moved with its contents, and not merely
        // replaced by an empty one.
        File.WriteAllText(Path.Combine(SavePath, "inside"), "kept");

        StartAgainAndLogIn();

        Assert.Single(Shown<MessageBox>());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(SavePath + ".damaged", "inside")));
        // Succeeds only if the path is free again for an ordinary file.
        Assert.True(Game.Save.SaveGame());
        TakeErrors();
    }

    [Fact]
    public void NoLinkInTheSaveFolderLeadsAWriteOutsideIt()
    {
        SaveGood();
        string outside = Path.Combine(Host.DataDirectory, "..", Outside);
        File.WriteAllText(outside, "not a save");
        File.Delete(SavePath);
        File.CreateSymbolicLink(SavePath, outside);
        // The temporary name is a link too, so writing through either name would change the file
        // outside, whose text is checked below.
        File.CreateSymbolicLink(SavePath + ".tmp", outside);

        StartAgainAndLogIn();
        Player.PlayerName = "Written";
        Assert.True(Game.Save.SaveGame());

        Assert.Single(Shown<MessageBox>());
        Assert.Equal("not a save", File.ReadAllText(outside));
        Assert.Equal("Written", Game.Save.LoadUserData(Id)!.PlayerName);
        Assert.False(Path.Exists(SavePath + ".tmp"));
        // LinkTarget is null for an ordinary file, so this shows that the link itself was moved
        // aside and not a copy of what it points to.
        Assert.NotNull(new FileInfo(SavePath + ".damaged").LinkTarget);
        TakeErrors();
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("directory")]
    [InlineData("damaged")]
    public void WithoutItsAccountFileThePlayerStillFindsTheSave(string damage)
    {
        SaveGood();
        string account = Game.Save.PathOf(UserLoginData.FileName);
        File.Delete(account);
        // "deleted" matches neither branch and leaves the account file missing.
        if (damage == "directory")
            Directory.CreateDirectory(account);
        else if (damage == "damaged")
            File.WriteAllText(account, "garbage");

        StartAgainAndLogIn();

        Assert.Equal("Kept", Player.PlayerName);
        TakeErrors();
    }

    [Theory]
    [InlineData("ro")]
    [InlineData("full")]
    public void ASaveFolderThatTakesNoWritesIsToldOnceAndKeepsTheSave(string trouble)
    {
        // A small disk of its own is made by mounting one, which only a privileged Linux user may.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return;
        byte[] good = SaveGood();
        string folder = Game.Save.DirPath.TrimEnd('/');
        // The real folder steps aside so that an empty one of the same name can serve as the mount
        // point.
        Directory.Move(folder, folder + ".real");
        Directory.CreateDirectory(folder);
        // A refused mount, as in many containers, puts the folder back and ends the test without
        // checking anything.
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder))
        {
            Directory.Delete(folder);
            Directory.Move(folder + ".real", folder);
            return;
        }
        try
        {
            // The files must be copied while the disk still takes writes, that is, before it is
            // remounted or filled.
            foreach (string file in Directory.GetFiles(folder + ".real"))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            if (trouble == "ro")
                Mount(folder, "remount,ro");
            else
                Fill(folder);

            StartAgainAndLogIn();
            Player.PlayerName = "Not written";
            Assert.False(Game.Save.SaveGame());
            // The second failed save is there for the count below: two failures may show only one
            // message.
            Assert.False(Game.Save.SaveGame());

            Assert.Single(Shown<MessageBox>());
            Assert.Equal(good, File.ReadAllBytes(SavePath));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            // Stands in a finally block so that a failed assertion does not leave the disk mounted
            // on the machine. The flag goes down first, while the disk is still there.
            Game.CenterControl.CanSave = false;
            Run("umount", folder);
        }
        TakeErrors();
    }

    /// <summary>
    /// Steps the game until it is launched and the splash is hidden, which has to come before
    /// looking for the login screen.
    /// </summary>
    private static void Boot()
    {
        Scenes.Load("Boot");
        StepUntil(() => Game.IsLaunched && Game.Splash.IsHide);
    }

    /// <summary>
    /// Returns what SaveGame left on disk and not an encoding made here, so damage is done to a
    /// real file. PlayerId is set to the login's id, from which SavePath is also derived.
    /// </summary>
    private static byte[] SaveGood()
    {
        (Player.PlayerId, Player.HasSawOpening, Player.PlayerName) = (Id, true, "Kept");
        Player.Activate();
        Assert.True(Game.Save.SaveGame());
        return File.ReadAllBytes(SavePath);
    }

    /// <summary>Saves a good record and puts in its place a copy with <paramref name="change"/> made, written as it stands.</summary>
    private static byte[] SaveChanged(Action<UserData> change)
    {
        SaveGood();
        // The change is made to a copy, so the live player keeps its good values.
        var record = Copy();
        change(record);
        byte[] file = SaveFile.WithHeader(GZipUtil.Compress(RecordWriter.Write(record)));
        File.WriteAllBytes(SavePath, file);
        return file;
    }

    /// <summary>
    /// Leaves out nodes that are in the scene but inactive, so counts of message boxes cover only
    /// those the player can see.
    /// </summary>
    private static List<T> Shown<T>()
        where T : Behaviour => [.. Scenes.FindAll<T>().Where(found => found.Node.ActiveInHierarchy)];

    /// <summary>
    /// The agreement must be ticked before Enter is clicked. Returns once saving is allowed and
    /// loading is over, so that callers may check the player and save at once.
    /// </summary>
    private void StartAgainAndLogIn()
    {
        Restart();
        Boot();
        var screen = Scenes.Find<LandScene>()!;
        screen.Agree.IsOn = true;
        screen.Enter.Click();
        StepUntil(() => Game.CenterControl.CanSave && !Game.HUD.Loading.IsInLoading, seconds: 30);
    }

    /// <summary>
    /// Works on a copy and inverts one bit, numbered from 0 as the lowest: bit 4 is a mask of 16,
    /// which turns 21 into 5.
    /// </summary>
    private static byte[] Flip(byte[] file, int at, int bit = 0)
    {
        byte[] flipped = [.. file];
        flipped[at] ^= (byte)(1 << bit);
        return flipped;
    }

    /// <summary>
    /// Unpacks the record, changes it and packs it again under a new header. Length and checksum
    /// then agree with the content, so the load gets as far as the changed record itself.
    /// </summary>
    private static byte[] InPlain(byte[] file, Func<byte[], byte[]> change) =>
        SaveFile.WithHeader(GZipUtil.Compress(change(GZipUtil.Decompress(file[SaveFile.HeaderLength..], 1 << 30))));

    /// <summary>
    /// Looks for the name together with its length byte, so the tail of a longer name does not
    /// match, and changes the first place found. The new name must have as many bytes as the old,
    /// since the length byte stays and a longer one would run over what follows.
    /// </summary>
    private static byte[] Rename(byte[] plain, string from, string to)
    {
        byte[] name = [(byte)from.Length, .. Encoding.UTF8.GetBytes(from)];
        int at = plain.AsSpan().IndexOf(name);
        Assert.True(at > 0, $"No member {from}.");
        byte[] renamed = [.. plain];
        Encoding.UTF8.GetBytes(to).CopyTo(renamed, at + 1);
        return renamed;
    }

    /// <summary>
    /// A round trip through the file format gives a record that shares no objects with the live
    /// player.
    /// </summary>
    private static UserData Copy() => SaveFile.Decode<UserData>(new MemoryStream(SaveFile.Encode(Player)));

    private static UserData Without()
    {
        var record = Copy();
        record.CompleteLevelDetailDic = null!;
        return record;
    }

    /// <summary>
    /// Each pass wraps the reward so far in another, giving a chain of depth links hung on one
    /// quest. A reader that called itself for each link could exhaust the stack, which ends a .NET
    /// process and cannot be caught.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var record = Copy();
        var reward = new SerializableReward(GoalReward.GetGoalReward(CurrencyType.Money, 1));
        for (int i = 0; i < depth; i++)
            reward = new SerializableReward(new GoalReward(GoalRewardType.Item, reward));
        record.UserWorld.Application<DailyQuest>().Quests.Add(new KeyQuest { Key = "deep", QuestRewards = [reward] });
        return RecordWriter.Write(record);
    }

    /// <summary>A record whose list of tags claims two thousand million nulls in a few bytes.</summary>
    private static byte[] EndlessNulls()
    {
        const int Length = 2_000_000_000;
        const string Strings = "[[System.String, mscorlib]]";
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        // The type of each part decides how the loop below writes it: a byte as one byte, an int
        // as four, a string with its length in front. Dropping a cast to byte would add three
        // bytes and shift all that follows.
        object[] parts =
        [
            .. (object[])[(byte)0, 1, -1, 1, 0],
            .. (object[])[(byte)12, 2, "Nerovia"],
            .. (object[])[(byte)5, 1, "Nerovia.UserData", 1, "TagList", (byte)2, 2],
            .. (object[])[(byte)4, 3, "System.Collections.Generic.HashSet`1" + Strings, 1, "Elements", (byte)6],
            .. (object[])[(byte)17, 4, Length, (byte)14, Length, (byte)11],
        ];
        foreach (object part in parts)
            if (part is string text)
                writer.Write(text);
            else
                writer.Write(part is byte single ? [single] : BitConverter.GetBytes((int)part));
        return stream.ToArray();
    }

    /// <summary>
    /// Fails the test if the mount is refused, unlike the first mount, whose refusal only ends the
    /// test early.
    /// </summary>
    private static void Mount(string folder, string options) =>
        Assert.True(Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder), "The disk could not be mounted.");

    /// <summary>
    /// Writes 1 MiB to a disk of 64 KiB, so the IOException is the expected end and is swallowed.
    /// </summary>
    private static void Fill(string folder)
    {
        try
        {
            using var filler = File.OpenWrite(Path.Combine(folder, "filler"));
            filler.Write(new byte[1 << 20]);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// Reports a tool's failure through its exit code. A tool that is not installed makes Start
    /// throw instead.
    /// </summary>
    private static bool Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
