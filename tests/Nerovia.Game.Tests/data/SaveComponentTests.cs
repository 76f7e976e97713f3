namespace Nerovia.Tests;

public sealed class SaveComponentTests : GameTest
{
    private static string Saved => Game.Save.PathOf(UserData.Instance.PlayerId);

    private sealed record Note(long Id, string Text) : IDaoEntity;

    [Theory]
    [InlineData(0, 0x12345678, true, null, 1)]
    [InlineData(4, 2, false, null, 0)]
    [InlineData(4, 0, false, null, 1)]
    [InlineData(8, 20, true, 20, 0)]
    [InlineData(8, SaveFile.SubVersion + 1, false, null, 0)]
    [InlineData(12, int.MaxValue, false, null, 1)]
    [InlineData(12, -1, false, null, 1)]
    public void TheHeaderDecidesWhatHappens(int offset, int value, bool loads, int? migratedFrom, int errors)
    {
        Game.Save.SaveGame();
        byte[] file = [.. File.ReadAllBytes(Saved), 1, 2, 3];
        BitConverter.TryWriteBytes(file.AsSpan(offset), value);
        File.WriteAllBytes(Saved, file);

        int? migrated = null;
        var record = Game.Save.BinaryLoad<UserData>(UserData.Instance.PlayerId, (_, from) => migrated = from);

        Assert.Equal((loads, migratedFrom, errors), (record is not null, migrated, TakeErrors().Length));
    }

    [Fact]
    public void ASaveAgainMakesNoCopyOfTheFileOrTheRecord()
    {
        Game.Save.SaveGame();
        // The fewest of three: a save can find the shared array pools emptied by a collection under memory pressure.
        long allocated = Math.Min(Math.Min(SaveAgain(), SaveAgain()), SaveAgain());

        // What is left is the packer's, the log line of its length and the file's handle: the file's path, its temporary
        // name, its folder's check and its stream made about 800 bytes more.
        Assert.InRange(allocated, 0, 600);

        static long SaveAgain()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Game.Save.SaveGame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>
    /// A save that follows a frame outside a battle, as a purchase's in mid-battle follows the level's load, packs with what
    /// that frame made for it, which a packer made at the save made 232 bytes more of; and the file is the same.
    /// </summary>
    [Fact]
    public void ASaveAfterAFrameFindsItsPackerMade()
    {
        long SaveAfterAFrame()
        {
            Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Game.Save.SaveGame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        SaveAfterAFrame();
        // The fewest of three, as above. What is left is the file's handle.
        Assert.InRange(Math.Min(Math.Min(SaveAfterAFrame(), SaveAfterAFrame()), SaveAfterAFrame()), 0, 200);
        Assert.Equal(SaveFile.Encode(UserData.Instance), File.ReadAllBytes(Saved));
    }

    /// <summary>
    /// A purchase's save in a battle opened the handle of its new file, 64 bytes: a level's start makes the file ahead, and
    /// a made file that is never written, as the player's name changes, goes with the next save.
    /// </summary>
    [Fact]
    public void ASaveInABattleFindsItsFileMadeAsTheLevelStarted()
    {
        long SaveAfterAFrame(bool ready)
        {
            Step();
            if (ready)
                Game.Save.ReadySave();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Game.Save.SaveGame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        SaveAfterAFrame(ready: false);
        // The fewest of three, as above.
        long plain = Math.Min(Math.Min(SaveAfterAFrame(false), SaveAfterAFrame(false)), SaveAfterAFrame(false));
        long readied = Math.Min(Math.Min(SaveAfterAFrame(true), SaveAfterAFrame(true)), SaveAfterAFrame(true));

        Assert.Equal(plain - 64, readied);
        Assert.Equal(SaveFile.Encode(UserData.Instance), File.ReadAllBytes(Saved));
        Assert.Empty(Directory.GetFiles(Game.Save.DirPath, "*.tmp"));
        Game.Save.ReadySave();
        Assert.Single(Directory.GetFiles(Game.Save.DirPath, "*.tmp"));
        UserData.Instance.PlayerId += "-renamed";
        Assert.True(Game.Save.SaveGame());
        Assert.Empty(Directory.GetFiles(Game.Save.DirPath, "*.tmp"));
    }

    /// <summary>
    /// A save in a battle, its file made ahead, makes nothing: the trace of the file's length was made as a string for the
    /// log to keep, 48 bytes, where the log now keeps its text and its number as they came.
    /// </summary>
    [Fact]
    public void ASaveInABattleMakesNothing()
    {
        LogEntry heard = default;
        Action<LogEntry> hear = entry => heard = entry;
        long SaveInABattle()
        {
            Step();
            Game.Save.ReadySave();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Game.Save.SaveGame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        SaveInABattle();
        Log.Written += hear;
        // The fewest of three, as above.
        long allocated = Math.Min(Math.Min(SaveInABattle(), SaveInABattle()), SaveInABattle());
        Log.Written -= hear;

        Assert.Equal(
            ($"存档长度:{File.ReadAllBytes(Saved).Length - SaveFile.HeaderLength}", 0),
            (heard.Message, allocated)
        );
    }

    [Fact]
    public void AnUnreadableSaveIsKeptAsideAndThePlayerIsTold()
    {
        Game.Save.SaveGame();
        byte[] damaged = File.ReadAllBytes(Saved)[..^40];
        File.WriteAllBytes(Saved, damaged);

        Assert.Null(Game.Save.LoadUserData(UserData.Instance.PlayerId));
        Assert.True(Game.Save.SaveGame());

        Assert.Single(TakeErrors());
        Assert.Equal(damaged, File.ReadAllBytes(Saved + ".damaged"));
        Assert.Contains(".damaged", Assert.Single(Shown<MessageBox>()).Content.Value.Value);
    }

    [Fact]
    public void AWriteThatFailsMidwayIsReportedOnceAndLeavesTheOldSave()
    {
        Game.Save.SaveGame();
        byte[] before = File.ReadAllBytes(Saved);
        Directory.CreateDirectory(Path.Combine(Saved + ".in-the-way", "inside"));
        UserData.Instance.PlayerId += ".in-the-way";
        UserData.Instance.PlayerName = "Lost";

        Assert.False(Game.Save.SaveGame());
        Assert.False(Game.Save.SaveGame());

        Assert.Equal(2, TakeErrors().Length);
        Assert.Equal(before, File.ReadAllBytes(Saved[..^".in-the-way".Length]));
        Assert.Empty(Directory.GetFiles(Game.Save.DirPath, "*.tmp"));
        Assert.Single(Shown<MessageBox>());
    }

    [Fact]
    public void TemporariesThatAKilledWriteLeftAreRemovedAtStartAndTheirLinksNeverFollowed()
    {
        string outside = Path.Combine(Host.DataDirectory, "outside");
        File.WriteAllText(outside, "untouched");
        Game.Save.SaveGame();
        File.WriteAllText(Saved + ".0123.tmp", "half a save");
        File.CreateSymbolicLink(Saved + ".tmp", outside);

        Assert.True(Game.Save.SaveGame());
        Reboot();

        Assert.Empty(Directory.GetFileSystemEntries(Game.Save.DirPath, "*.tmp"));
        Assert.Equal("untouched", File.ReadAllText(outside));
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("/tmp/Outside")]
    [InlineData("..")]
    [InlineData("C:Outside")]
    [InlineData("")]
    public void APlayerIdCannotLeaveTheSaveFolder(string id)
    {
        UserData.Instance.PlayerId = id;
        Assert.False(Game.Save.SaveGame());
        Assert.Null(Game.Save.LoadUserData(id));
        Assert.Single(TakeErrors());
        Assert.Empty(Directory.GetFiles(Host.DataDirectory, "Outside*", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheLoginIdLastsAndIsRecoveredFromTheSaveWhenItsFileIsDamaged()
    {
        string id = UserData.Instance.PlayerId = UserLoginData.LoadOrCreate().LoginId;
        Assert.Matches("^CorvaleAccount[0-9a-f-]{36}$", id);
        Game.Save.SaveGame();
        Assert.Equal(id, UserLoginData.LoadOrCreate().LoginId);

        File.WriteAllText(Game.Save.PathOf(UserLoginData.FileName), "not a save file at all");
        Assert.Equal(id, UserLoginData.LoadOrCreate().LoginId);
        Assert.NotEmpty(TakeErrors());
        Assert.Equal(id, Game.Save.BinaryLoad<UserLoginData>(UserLoginData.FileName)!.LoginId);
    }

    [Fact]
    public void APackedDirectoryUnpacksButNeverOutsideItsTarget()
    {
        string from = Path.Combine(Host.DataDirectory, "from"),
            to = Path.Combine(Host.DataDirectory, "to"),
            pack = from + ".gz";
        SafeFile.Write(Path.Combine(from, "logs/today"), "groan"u8);
        GZipUtil.Compress(from, pack);
        GZipUtil.DeCompress(pack, to);
        Assert.Equal("groan", File.ReadAllText(Path.Combine(to, "logs/today")));

        List<GZipUtil.SerializeFileInfo> hostile =
        [
            new()
            {
                FileName = "../to-escaped",
                IsFile = true,
                FileBuffer = [1],
            },
        ];
        File.WriteAllBytes(pack, GZipUtil.Compress(RecordWriter.Write(hostile)));
        GZipUtil.DeCompress(pack, to);
        Assert.False(File.Exists(to + "-escaped"));
    }

    [Fact]
    public void AFileSurvivesGzipInStepsAndADamagedOneFails()
    {
        string plain = Path.Combine(Host.DataDirectory, "plain");
        File.WriteAllText(plain, new string('z', 100));
        var job = new GZipFileCompress(plain, plain + ".gz", bufferSize: 40);
        job.Step();
        Assert.Equal(0.4f, job.Progress);
        while (!job.IsDone)
            job.Step();

        Assert.False(new GZipFileDecompress(plain + ".gz", plain + ".back", nonStop: true).IsFailed);
        Assert.Equal(File.ReadAllText(plain), File.ReadAllText(plain + ".back"));
        Assert.True(new GZipFileDecompress(plain, plain + ".back", nonStop: true).IsFailed);
    }

    [Fact]
    public void EncryptedJsonAndTablesComeBack()
    {
        Reboot(new() { ["save-key"] = "sixteen letters!" });
        Assert.True(Game.Save.JsonSave("Note", new Note(1, "brains")));
        Assert.DoesNotContain("brains", File.ReadAllText(Game.Save.PathOf("Note.json")));
        Assert.Equal(new Note(1, "brains"), Game.Save.JsonLoad("Note", typeof(Note)));

        var notes = new Dao<Note>("Notes");
        Assert.True(notes.Save(new(notes.GenerateNewId(), "a")) && notes.Save(new(notes.GenerateNewId(), "b")));
        Assert.False(notes.Save(new(1, "again")));
        Assert.True(notes.Update(new(1, "c")) && notes.Remove(2));
        Assert.Equal([new(1, "c")], new Dao<Note>("Notes").LoadAll());
        Assert.Equal(3, notes.GenerateNewId());
    }

    [Fact]
    public void ThePeriodicSaveRefusesShortIntervals()
    {
        int saves = 0;
        Game.Save.EnableAutoSave(() => saves += 100, 5);
        StepSeconds(6);
        Game.Save.EnableAutoSave(() => saves++, 10);
        StepSeconds(21);
        Assert.Equal(2, saves);
    }
}
