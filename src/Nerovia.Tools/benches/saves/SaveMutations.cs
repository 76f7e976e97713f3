using System.Diagnostics;

namespace Nerovia.Tools;

/// <summary>Feeds the real loader truncated, bit-flipped and hostile files.</summary>
public static class SaveMutations
{
    private const long MemoryLimit = 512 << 20;

    /// <summary>Login loads the record and enters the game in one frame, so a load that takes longer locks the game up.</summary>
    public static readonly TimeSpan FrameLimit = TimeSpan.FromSeconds(1);
    private static readonly int[] s_AwkwardNumbers =
    [
        0,
        -1,
        1,
        255,
        1 << 16,
        1 << 24,
        int.MaxValue - 100,
        int.MaxValue,
        int.MinValue,
    ];

    /// <summary>
    /// How many loads let an exception out, ran out of memory or took far too much of it or more than a frame may, or
    /// gave a record that cannot be played or has values out of range: one that would hang the login is worse than one
    /// that is set aside.
    /// </summary>
    public static int CountCrashes(byte[] file, int mutations, TimeSpan timeLimit)
    {
        using var data = new TemporaryFolder();
        using var saves = new BareSaves(data.Path, withContent: true);
        byte[] plain = GZipUtil.Decompress(file[SaveFile.HeaderLength..], SaveFile.MaxLength);
        var random = new Random(1);
        var damaged = Enumerable.Range(0, mutations).Select(_ => Mutate(file, plain, random));
        return Hostile(file, plain).Concat(damaged).Take(mutations).Count(mutated => Crashes(mutated, timeLimit));
    }

    private static bool Crashes(byte[] file, TimeSpan timeLimit)
    {
        Array.ForEach(Directory.GetFiles(Game.Save.DirPath), File.Delete);
        File.WriteAllBytes(Game.Save.PathOf(BareSaves.FileName), file);
        bool crashed = false;
        Action<LogEntry> watch = entry => crashed |= entry.Message.StartsWith(nameof(OutOfMemoryException));
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        Log.Written += watch;
        try
        {
            if (Game.Save.LoadUserData(BareSaves.FileName) is { } record)
                crashed |= !Play(record);
        }
        catch (Exception)
        {
            crashed = true;
        }
        Log.Written -= watch;
        return crashed || clock.Elapsed > timeLimit || GC.GetAllocatedBytesForCurrentThread() - allocated > MemoryLimit;
    }

    /// <summary>What entering the game does first with a record, and saving it again; false for one out of range.</summary>
    private static bool Play(UserData record)
    {
        if (RecordCheck.Validate(record).Count > 0)
            return false;
        record.Activate();
        foreach (int unit in record.GetSelectTeam().UnitIds)
            _ = record.ZombieDetailDic.GetValueOrDefault(unit);
        foreach (var app in record.UserWorld.Applications.Values)
            _ = app.NotificationCount();
        record.UserWorld.UpdateApplicationData();
        record.UserWorld.Application<DailyQuest>().Event(Counters.ZombieSpawn, 1);
        SaveFile.Encode(record);
        return true;
    }

    /// <summary>
    /// The file damaged as a disk damages it, bits flipped or awkward numbers written anywhere in the record, which may
    /// then claim an older version; or edited as a player with an editor would, a few plain values set to what no play
    /// gives them, or a list or balance far out of range. It comes with a line that says what was done.
    /// </summary>
    public static (byte[] File, string What) Damaged(byte[] file, Random random)
    {
        if (random.Next(4) == 0)
        {
            byte[] plain = GZipUtil.Decompress(file[SaveFile.HeaderLength..], SaveFile.MaxLength);
            int subVersion = random.Next(15, SaveFile.SubVersion + 1);
            var damaged = SaveFile.WithHeader(GZipUtil.Compress(Damage(plain, random, evenly: true)), subVersion);
            return (damaged, $"bytes damaged, of version {subVersion}");
        }
        var record = SaveFile.Decode<UserData>(new MemoryStream(file));
        string what;
        if (random.Next(3) == 0)
        {
            int spoil = random.Next(s_Spoils.Length);
            s_Spoils[spoil](record);
            what = $"a list or balance spoilt (spoil {spoil + 1} of {s_Spoils.Length})";
        }
        else
            what = string.Join("; ", SaveEdits.Edit(record, random));
        return (SaveFile.Encode(record), what);
    }

    /// <summary>Most damage is done inside the gzip, where no checksum gives it away.</summary>
    private static byte[] Mutate(byte[] file, byte[] plain, Random random) =>
        random.Next(4) == 0
            ? Damage(file, random)
            : SaveFile.WithHeader(GZipUtil.Compress(Damage(plain, random)), subVersion: random.Next(15, 23));

    /// <param name="evenly">Whether the damage falls anywhere alike, rather than mostly near the start.</param>
    private static byte[] Damage(byte[] sound, Random random, bool evenly = false)
    {
        if (random.Next(6) == 0)
            return sound[..random.Next(sound.Length)];
        byte[] bytes = [.. sound];
        for (int wounds = random.Next(1, 4); wounds > 0; wounds--)
        {
            // Squaring favours the start, where the header and the classes are declared.
            int at = (int)(Math.Pow(random.NextDouble(), evenly ? 1 : 2) * (bytes.Length - sizeof(int)));
            if (random.Next(2) == 0)
                bytes[at] ^= (byte)(1 << random.Next(8));
            else
                BitConverter.TryWriteBytes(bytes.AsSpan(at), s_AwkwardNumbers[random.Next(s_AwkwardNumbers.Length)]);
        }
        return bytes;
    }

    private static IEnumerable<byte[]> Hostile(byte[] file, byte[] plain)
    {
        // One changed letter in a member's name leaves a sound stream that lacks the member.
        foreach (string member in (string[])["Teams", "UserWorld", "ZombieDetailDic", "DailyQuest"])
            yield return SaveFile.WithHeader(GZipUtil.Compress(Renamed(plain, member)));
        yield return [.. file[..12], .. BitConverter.GetBytes(int.MaxValue), .. file[SaveFile.HeaderLength..]];
        yield return SaveFile.WithHeader(GZipUtil.Compress(new byte[MemoryLimit / 2]));
        yield return SaveFile.WithHeader(RecordWithEndlessNulls());
        yield return RecordNestedDeeply(file);
        foreach (var spoil in s_Spoils)
        {
            var record = SaveFile.Decode<UserData>(new MemoryStream(file));
            spoil(record);
            yield return SaveFile.Encode(record);
        }
    }

    /// <summary>Long lists, balances and counters of the day as an edited file may hold them.</summary>
    private static readonly Action<UserData>[] s_Spoils =
    [
        record =>
        {
            // A record from before the phone's first day has no quest to repeat.
            var daily = record.UserWorld.Application<DailyQuest>();
            if (daily.Quests.Count > 0)
                daily.Quests = [.. Enumerable.Repeat(daily.Quests[0], 100_006)];
        },
        record =>
            record.UserWorld.Application<SocialNetwork>().TrendingList = [
                .. Enumerable.Repeat(new Trending { Id = 1 }, 100_000),
            ],
        record => record.UnlockLevelIds.AddRange(Enumerable.Range(0, 100_000)),
        record => record.GetCurrency(CurrencyType.Diamond).Value = 1e308,
        record => record.GetCurrency(CurrencyType.Blood).Value = double.NaN,
        record => record.GetCurrency(CurrencyType.Money).MaxLimitValue = double.NegativeInfinity,
        record => record.GetCurrency(CurrencyType.Brain).Value = -1_000_000,
        record => record.UserWorld.DailyReset.DailySurpriseLimitLevelRewardCount = -1_000_000,
        record => record.UserWorld.DailyReset.MaxPopAdsCount = int.MaxValue,
        record => record.UserWorld.DailyReset.Count["limit"] = int.MinValue,
        record => record.UserWorld.DailyReset.DailySurpriseMaterialRewardCount[CurrencyType.Money] = -1_000_000,
        record => record.UserWorld.Application<Wallet>().LastDay = -5,
        record => record.UserWorld.Application<Wallet>().LastDay = int.MaxValue,
        record => record.UserWorld.AlertValue = float.PositiveInfinity,
        record => record.StatValueDic[StatType.BloodMaxLimit] = float.NaN,
        record => record.Teams[0].UnitIds.AddRange(Enumerable.Repeat(Team.EmptySlot, 100_000)),
    ];

    private static byte[] Renamed(byte[] plain, string member)
    {
        byte[] name = [(byte)member.Length, .. System.Text.Encoding.UTF8.GetBytes(member)];
        byte[] renamed = [.. plain];
        int at = renamed.AsSpan().IndexOf(name);
        if (at >= 0)
            renamed[at + member.Length] ^= 1;
        return renamed;
    }

    /// <summary>A record whose list of tags claims two thousand million nulls in five bytes.</summary>
    private static byte[] RecordWithEndlessNulls()
    {
        const int Length = 2_000_000_000;
        const string Strings = "[[System.String, mscorlib]]";
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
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

    private static byte[] RecordNestedDeeply(byte[] file)
    {
        var record = SaveFile.Decode<UserData>(new MemoryStream(file));
        var reward = new SerializableReward(GoalReward.GetGoalReward(CurrencyType.Money, 1));
        for (int depth = 0; depth < 100_000; depth++)
            reward = new SerializableReward(new GoalReward(GoalRewardType.Item, reward));
        record.UserWorld.Application<DailyQuest>().Quests[0].QuestRewards.Add(reward);
        return SaveFile.Encode(record);
    }
}
