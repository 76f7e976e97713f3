/*
 * Checks that the record writer and reader agree with each other, with the file header around them
 * and with the older format that saves use. The broadest test has Fill build a record by
 * reflection, with a different number behind each value, sends it through the codec, and compares
 * both sides with AssertSame. FieldsOf decides for both helpers which fields count as stored.
 * Other tests start from the live player and alter the written bytes by swapping names of equal
 * length, which stands in for old or foreign records.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Nerovia.Tests;

public sealed class RecordCodecTests() : EngineTest(withGameContent: true)
{
    /// <summary>
    /// The concrete classes that carry the attribute themselves, as inherited ones are not counted.
    /// Fill draws subclasses from this list, and the first test demands that it has used them all.
    /// </summary>
    private static readonly Type[] s_Stored =
    [
        .. typeof(UserData)
            .Assembly.GetTypes()
            .Where(type => type.IsDefined(typeof(StoredAttribute), false) && !type.IsAbstract),
    ];

    /// <summary>
    /// Classes that Fill has built so far. It steers Fill towards those still missing and lets the
    /// first test prove that none was left out.
    /// </summary>
    private readonly HashSet<Type> m_Made = [];
    private int m_Next;

    [Fact]
    public void EveryMemberAndSubclassComesBackEqualAndSavesToTheSameBytes()
    {
        var record = (UserData)Fill(typeof(UserData));
        byte[] stream = RecordWriter.Write(record);
        var loaded = RecordReader.Read<UserData>(stream)!;

        AssertSame(record, loaded, "UserData");
        // Writing the loaded record again also catches what AssertSame does not look at, such as
        // whether objects are still shared.
        Assert.Equal(stream, RecordWriter.Write(loaded));
        // A new stored class that cannot be reached from UserData's fields, or that Fill never
        // picks, fails here.
        Assert.Empty(s_Stored.Except(m_Made));

        // A file is its header and then the stream packed, which a file of any earlier build is too.
        byte[] file = SaveFile.Encode(record);
        Assert.Equal(SaveFile.WithHeader(GZipUtil.Compress(stream)), file);
        Assert.Equal(
            [SaveFile.Signature, SaveFile.MainVersion, SaveFile.SubVersion, file.Length - SaveFile.HeaderLength],
            Enumerable.Range(0, 4).Select(field => BitConverter.ToInt32(file, field * sizeof(int)))
        );
    }

    [Fact]
    public void ARecordWrittenAgainMakesNoGarbage()
    {
        var record = Fill(typeof(UserData));
        // The first write is a warm-up: whatever is set up once or grown to size is paid for here,
        // so the second can be held to zero bytes.
        int first = RecordWriter.WriteShared(record).Length;

        long before = GC.GetAllocatedBytesForCurrentThread();
        int again = RecordWriter.WriteShared(record).Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((first, 0), (again, allocated));
    }

    [Fact]
    public void SharingOrderNullsAndOddValuesSurvive()
    {
        var record = UserData.Instance;
        var book = record.UserWorld.Application<Achievement>();
        book.GenerateData();
        // Puts an object from the dictionary into a second collection, so the load must give one
        // object in both places and not two equal ones.
        book.AddToRecently(book.MemorialDayDic.Values.Last());
        // The keys are out of numeric order on purpose: the load must return them as 9, 2, 5, in
        // the order of insertion.
        record.UpgradeLevelDic = new()
        {
            [9] = 1,
            [2] = 1,
            [5] = 1,
        };
        (record.PlayerName, record.Shipped) = ("", null!);
        record.CurrentUnLockDrawPerson = (DrawIdeaPerson)3;
        // Delegates are not stored, so this one must neither break the write nor come back.
        record.OnGetItem = _ => { };

        var loaded = RecordReader.Read<UserData>(RecordWriter.Write(record))!;

        var loadedBook = loaded.UserWorld.Application<Achievement>();
        Assert.Same(loadedBook.MemorialDayDic.Values.Last(), loadedBook.RecentlyMemorials[0]);
        Assert.Equal([9, 2, 5], loaded.UpgradeLevelDic.Keys);
        Assert.Equal(("", null, 3), (loaded.PlayerName, loaded.Shipped, (int)loaded.CurrentUnLockDrawPerson));
        Assert.Empty(loaded.TagList);
        Assert.Null(loaded.OnGetItem);
    }

    [Fact]
    public void TheStreamUsesDeclaredNamesAndTheClassLibrarysCollections()
    {
        UserData.Instance.Activate().TagList.Add("tag");
        // Reads the stream with the platform's own decoder, so a mistake that the writer and
        // reader of the game share would still show.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(RecordWriter.Write(UserData.Instance)));

        Assert.Equal("Nerovia.UserData", root.TypeName.FullName);
        // This count changes whenever a stored member is added to or removed from UserData, and
        // must be changed with it.
        Assert.Equal(69, root.MemberNames.Count());
        Assert.Equal(["Value", "MaxLimitValue"], root.GetClassRecord("m_Inspiration")!.MemberNames);
        Assert.Equal(["x", "y", "z"], root.GetClassRecord("LevelMapCameraPos")!.MemberNames);
        // The names of List's private fields, not names chosen by the game, so the collection is
        // written in the class library's own layout.
        Assert.Equal(["_items", "_size", "_version"], root.GetClassRecord("Teams")!.MemberNames);
        Assert.Equal(
            ["Version", "Comparer", "HashSize", "KeyValuePairs"],
            root.GetClassRecord("StatValueDic")!.MemberNames
        );
        Assert.Equal(["Version", "Comparer", "Capacity", "Elements"], root.GetClassRecord("TagList")!.MemberNames);
    }

    [Fact]
    public void AnOldRecordLoadsWithoutItsYoungerMembersAndMigrationFillsThem()
    {
        // Prepares the last assertion: with 3014 completed, level 4000 is expected among the
        // unlocked ones after migration.
        UserData.Instance.CompleteLevelDetailDic[3014] = new();
        byte[] stream = RecordWriter.Write(UserData.Instance);
        // Gives each member a name of the same length that no class declares, so that the reader
        // finds nothing for the real one, as in a record from before it existed.
        foreach (
            string member in (string[])["m_GlutinousRiceBall", "TagList", "MaxPopAdsCount", "ActivityChapterInfos"]
        )
            stream = Rename(stream, member, new string('x', member.Length));

        // A number that does not start at 0 is given its first value as it is read.
        var bare = RecordReader.Read<UserData>(stream)!;
        Assert.Equal(
            (null, null, 5),
            (bare.GetCurrency(CurrencyType.GlutinousRiceBall), bare.TagList, bare.UserWorld.DailyReset.MaxPopAdsCount)
        );

        // The header states sub version 5, so that migration runs the steps after it. The stream
        // follows without being compressed, and Decode has to accept it that way.
        var old = new MemoryStream(SaveFile.WithHeader(stream, subVersion: 5));
        var migrated = SaveFile.Decode<UserData>(old, SaveMigration.Apply).Activate();
        Assert.Equal(int.MaxValue, migrated.GetCurrencyMaxValue(CurrencyType.GlutinousRiceBall));
        Assert.Equal(5, migrated.UserWorld.DailyReset.MaxPopAdsCount);
        Assert.Empty(migrated.TagList);
        Assert.Empty(migrated.UserWorld.ActivityChapterInfos);
        Assert.Contains(4000, migrated.UnlockLevelIds);
    }

    [Theory]
    [InlineData("Nerovia.Credits", "Nerovia.Formula")]
    [InlineData("Nerovia.UserTitle", "System.IO.Streams")]
    [InlineData("Nerovia.Wallet", "Nerovia.Store ")]
    public void AClassThatIsNotStoredOrNotInItsPlaceFailsTheLoad(string from, string to)
    {
        // Both names in a pair have the same length, so the stream stays well formed and only the
        // class is wrong. "Nerovia.Store " reaches the 14 characters of "Nerovia.Wallet" by its
        // trailing space.
        byte[] stream = Rename(RecordWriter.Write(UserData.Instance), from, to);
        Assert.Throws<InvalidDataException>(() => RecordReader.Read<UserData>(stream));
    }

    [Fact]
    public void WhatCouldNotBeLoadedIsNotWritten() =>
        Assert.Throws<InvalidDataException>(() =>
            RecordWriter.Write(new SerializableReward(new(GoalRewardType.Item, new List<int>())))
        );

    /// <summary>Replaces a length-prefixed name by another as long.</summary>
    private static byte[] Rename(byte[] stream, string from, string to) =>
        Encoding.Latin1.GetBytes(
            Encoding.Latin1.GetString(stream).Replace((char)from.Length + from, (char)to.Length + to)
        );

    /// <summary>
    /// Goes up through the base types one at a time, because reflection does not return a base
    /// class's private fields from the derived type. Delegates and fields marked NonSerialized are
    /// left out.
    /// </summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type? type) =>
        type is null
            ? []
            : type.GetFields(
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly
                )
                .Where(field =>
                    !field.FieldType.IsSubclassOf(typeof(Delegate)) && !field.IsDefined(typeof(NonSerializedAttribute))
                )
                .Concat(FieldsOf(type.BaseType));

    /// <summary>
    /// Compares types first, then plain values by equality, collections item by item in order, and
    /// other objects field by field. The path names the place in the message, as in
    /// UserData.Teams[2]. It keeps no list of visited objects, so it needs a graph without cycles.
    /// </summary>
    private static void AssertSame(object? expected, object? actual, string path)
    {
        Assert.True(expected?.GetType() == actual?.GetType(), $"{path} changed its type");
        if (expected is null or string or Enum or DateTime || expected.GetType().IsPrimitive)
            Assert.True(Equals(expected, actual), $"{path} changed its value");
        else if (expected is IEnumerable items)
        {
            // A dictionary yields key and value pairs here, which then go through the branch for
            // fields.
            object[] before = [.. items.Cast<object>()],
                after = [.. ((IEnumerable)actual!).Cast<object>()];
            Assert.True(before.Length == after.Length, $"{path} changed its length");
            for (int i = 0; i < before.Length; i++)
                AssertSame(before[i], after[i], $"{path}[{i}]");
        }
        else
            foreach (var field in FieldsOf(expected.GetType()))
                AssertSame(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
    }

    /// <summary>A value with nothing left at its default. Slots of a base type get each of its kinds in turn.</summary>
    private object Fill(Type type)
    {
        // Counts from 1, so numbers, dates and enums differ from their defaults, and fields
        // swapped by the codec would show.
        int number = ++m_Next;
        // A slot of type object takes a sealed stored class not built yet. Once there are none
        // left, an even number gives the number itself and an odd one gives true.
        if (type == typeof(object))
            return s_Stored.FirstOrDefault(kind => !m_Made.Contains(kind) && kind.IsSealed) is { } unseen ? Fill(unseen)
                : number % 2 == 0 ? number
                : true;
        // The Chinese characters take three bytes each in UTF-8, so a length counted in characters
        // instead of bytes would fail.
        if (type == typeof(string))
            return $"文本 {number}";
        if (type == typeof(DateTime))
            return new DateTime(2030, 1, 1).AddTicks(number);
        if (type.IsEnum)
            return Enum.ToObject(type, number);
        // A byte is reduced first because ChangeType throws above 255: 300 becomes 44. For bool, a
        // number other than zero becomes true.
        if (type.IsPrimitive)
            return Convert.ChangeType(type == typeof(byte) ? number % 256 : number, type);
        if (type == typeof(byte[]))
            return BitConverter.GetBytes(number);
        if (type.IsGenericType)
        {
            object collection = Activator.CreateInstance(type)!;
            // A collection of an interface holds one of each of its classes, as the map of the apps' records does.
            int count = type
                .GenericTypeArguments.Where(argument => argument.IsInterface)
                .Select(argument => s_Stored.Count(argument.IsAssignableFrom))
                .Append(6)
                .Max();
            // Add takes one argument for a list or set and two for a dictionary, matching the
            // type's generic arguments. The count is 6, or more if an interface argument has more
            // stored classes than that.
            for (int i = 0; i < count; i++)
                type.GetMethod("Add")!.Invoke(collection, [.. type.GenericTypeArguments.Select(Fill)]);
            return collection;
        }
        var kinds = s_Stored.Where(type.IsAssignableFrom).DefaultIfEmpty(type).ToList();
        // Prefers a class not built yet and then rotates: with three kinds, number 7 gives index
        // 1.
        var chosen = kinds.Find(kind => !m_Made.Contains(kind)) ?? kinds[number % kinds.Count];
        // Must come before the fields are filled. Otherwise a class with a slot that accepts its
        // own kind would be picked again inside itself without end.
        m_Made.Add(chosen);
        // Runs no constructor or initializer, so a field gets its value only from the loop below.
        object value = RuntimeHelpers.GetUninitializedObject(chosen);
        foreach (var field in FieldsOf(chosen))
            field.SetValue(value, Fill(field.FieldType));
        return value;
    }
}
