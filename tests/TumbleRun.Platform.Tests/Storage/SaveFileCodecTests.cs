/*
 * Holds the save file codec to the classic .NET binary serializer, byte for byte. The matching
 * tests run one recipe of steps on a standard list and on a SaveList, write both, and compare
 * bytes, entries, capacity and modification counter in both directions through Oracle. Capacity
 * and counter are part of the file, so the recipe matters and not just the final entries. The
 * later tests start from small good files, damage them or swap in other types, and expect
 * SaveFileException and no other exception from the readers.
 */
using System.Buffers.Binary;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Platform.Tests.Storage;

public class SaveFileCodecTests
{
    // A null entry is written as the classic serializer writes it; the game's lists hold none,
    // so the tests spell it null!.

    // The same list built twice, as the standard list and as ours, by the same steps.
    private interface IListSteps<T>
    {
        void Add(T item);
        void Set(int index, T item);
        void Clear();
    }

    /// <summary>
    /// Forwards each step as exactly one list call, so the growth and the counter of the standard
    /// list become the expected values. An extra call here would shift the counter and break the
    /// byte comparison.
    /// </summary>
    private sealed class StandardSteps<T>(List<T> list) : IListSteps<T>
    {
        public void Add(T item) => list.Add(item);
        public void Set(int index, T item) => list[index] = item;
        public void Clear() => list.Clear();
    }

    private sealed class SaveSteps<T>(SaveList<T> list) : IListSteps<T>
    {
        public void Add(T item) => list.Add(item);
        public void Set(int index, T item) => list[index] = item;
        public void Clear() => list.Clear();
    }

    /// <summary>
    /// Makes a new object on each call, so two entries are the same object only where a case stores
    /// one and adds it twice.
    /// </summary>
    private static MissionData M(int amount, bool claimed = false) => new() { amount = amount, claimed = claimed };

    /// <summary>
    /// Each case gives a starting capacity and the steps to run. The steps run once per list, so
    /// the two lists never share an entry object. Spare slots are written as runs of nulls, and the
    /// cases with 255 and 256 spare slots stand on both sides of the point where a run's count no
    /// longer fits in one byte. Some tests look cases up by name, so a renamed key must be changed
    /// there too.
    /// </summary>
    private static readonly Dictionary<string, (int Capacity, Action<IListSteps<MissionData>> Steps)> MissionCases = new()
    {
        ["six added from empty"] = (0, s => { for (int i = 0; i < 6; i++) s.Add(M(i * 10, i % 2 == 0)); }
        ),
        ["empty"] = (0, _ => { }
        ),
        ["three of four: one null slot"] = (0, s => { s.Add(M(1)); s.Add(M(-2, true)); s.Add(M(int.MaxValue)); }
        ),
        ["255 spare slots"] = (256, s => s.Add(M(5, true))),
        ["256 spare slots"] = (257, s => s.Add(M(5, true))),
        ["capacity 512, a few entries"] = (512, s => { s.Add(M(1)); s.Add(M(2, true)); s.Add(M(int.MinValue)); }
        ),
        ["set, cleared and refilled"] = (0, s =>
        {
            // Five adds grow the capacity from 0 to 4 to 8. Set, Clear and the two later adds
            // bring the counter to 5 + 1 + 1 + 2 = 9, while only two entries remain, with six
            // spare slots behind them.
            for (int i = 0; i < 5; i++) s.Add(M(i));
            s.Set(1, M(99, true));
            s.Clear();
            s.Add(M(7));
            s.Add(M(8, true));
        }
        ),
        ["a shared entry and a null entry"] = (0, s =>
        {
            // The second use of this object must be written as a reference to the first, not as a
            // copy, or the two entries would come back as separate objects.
            var shared = M(3, true);
            s.Add(shared);
            s.Add(null!);
            s.Add(shared);
            s.Add(M(4));
            s.Add(null!);
        }
        ),
    };

    /// <summary>
    /// The theory receives only the name, a plain string that the test runner can show, and the
    /// test looks the steps up from it.
    /// </summary>
    public static TheoryData<string> MissionCaseNames => new(MissionCases.Keys);

    /// <summary>
    /// Builds a fresh pair on each call, so a test may change its lists without touching another
    /// test's. An unknown name throws KeyNotFoundException.
    /// </summary>
    private static (List<MissionData> Standard, SaveList<MissionData> Ours) BuildMissions(string name)
    {
        var (capacity, steps) = MissionCases[name];
        var standard = new List<MissionData>(capacity);
        var ours = new SaveList<MissionData>(capacity);
        steps(new StandardSteps<MissionData>(standard));
        steps(new SaveSteps<MissionData>(ours));
        return (standard, ours);
    }

    private static void AssertSameMissions(List<MissionData> expected, IReadOnlyList<MissionData> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i] is null, actual[i] is null);
            if (expected[i] is null) continue;
            Assert.Equal(expected[i]!.amount, actual[i]!.amount);
            Assert.Equal(expected[i]!.claimed, actual[i]!.claimed);
            // Compares identity as well as values: two entries must be one object in the actual
            // list exactly when they are in the expected one. In the case with a shared entry,
            // entries 0 and 2 must be the same object and entry 3 a different one.
            for (int j = 0; j < i; j++)
                Assert.Equal(ReferenceEquals(expected[i], expected[j]), ReferenceEquals(actual[i], actual[j]));
        }
    }

    [Theory]
    [MemberData(nameof(MissionCaseNames))]
    public void Mission_files_match_the_classic_serializer_both_ways(string name)
    {
        var (standard, ours) = BuildMissions(name);
        byte[] classic = Oracle.Serialize(standard);

        // Ours writes exactly what the classic serializer writes.
        Assert.Equal(Convert.ToHexString(classic), Convert.ToHexString(Oracle.Write(ours)));

        // Ours reads the classic file with its capacity and counter, and writes it back unchanged.
        var read = Oracle.ReadMissions(classic);
        AssertSameMissions(standard, read);
        Assert.Equal(standard.Capacity, read.Capacity);
        // The standard list keeps its counter private, so Oracle reads it by reflection, while
        // SaveList exposes it as Version.
        Assert.Equal(Oracle.VersionOf(standard), read.Version);
        Assert.Equal(classic, Oracle.Write(read));

        // The classic serializer reads ours.
        var back = Oracle.Deserialize<List<MissionData>>(Oracle.Write(ours));
        AssertSameMissions(standard, back);
        Assert.Equal(standard.Capacity, back.Capacity);
        // Equal entries are not enough here: a wrong counter in the file would still give a list
        // that looks right.
        Assert.Equal(Oracle.VersionOf(standard), Oracle.VersionOf(back));
    }

    [Fact]
    public void Six_missions_added_from_empty_have_capacity_eight_and_counter_six()
    {
        var (_, ours) = BuildMissions("six added from empty");
        // Capacity goes from 0 to 4 on the first add and to 8 on the fifth, and each add raises
        // the counter by one. These fixed numbers hold without the classic serializer as a
        // reference.
        Assert.Equal((6, 8, 6), (ours.Count, ours.Capacity, ours.Version));
        var read = Oracle.ReadMissions(Oracle.Write(ours));
        Assert.Equal((6, 8, 6), (read.Count, read.Capacity, read.Version));
        Assert.Equal([0, 10, 20, 30, 40, 50], read.Select(m => m.amount));
    }

    private static readonly Dictionary<string, (int Capacity, Action<IListSteps<bool>> Steps)> FlagCases = new()
    {
        ["three added"] = (0, s => { s.Add(true); s.Add(false); s.Add(true); }
        ),
        ["empty"] = (0, _ => { }
        ),
        ["five added, two set"] = (0, s =>
        {
            // Five adds and two sets give a counter of 7 and a capacity of 8, and the flags end as
            // false, false, false, true, false.
            for (int i = 0; i < 5; i++) s.Add(i == 0);
            s.Set(3, true);
            s.Set(0, false);
        }
        ),
        ["capacity 512, a few flags"] = (512, s => { s.Add(true); s.Add(true); s.Add(false); s.Add(true); }
        ),
    };

    public static TheoryData<string> FlagCaseNames => new(FlagCases.Keys);

    [Theory]
    [MemberData(nameof(FlagCaseNames))]
    public void Flag_files_match_the_classic_serializer_both_ways(string name)
    {
        var (capacity, steps) = FlagCases[name];
        var standard = new List<bool>(capacity);
        var ours = new SaveList<bool>(capacity);
        steps(new StandardSteps<bool>(standard));
        steps(new SaveSteps<bool>(ours));
        byte[] classic = Oracle.Serialize(standard);

        Assert.Equal(Convert.ToHexString(classic), Convert.ToHexString(Oracle.Write(ours)));

        var read = Oracle.ReadFlags(classic);
        Assert.Equal(standard, read);
        // The flags themselves say nothing about spare slots or past changes, so capacity and
        // counter are compared separately.
        Assert.Equal((standard.Capacity, Oracle.VersionOf(standard)), (read.Capacity, read.Version));
        Assert.Equal(classic, Oracle.Write(read));

        var back = Oracle.Deserialize<List<bool>>(Oracle.Write(ours));
        Assert.Equal(standard, back);
        Assert.Equal((standard.Capacity, Oracle.VersionOf(standard)), (back.Capacity, Oracle.VersionOf(back)));
    }

    [Fact]
    public void One_buffer_reused_for_save_after_save_holds_exactly_the_classic_bytes_and_then_allocates_nothing()
    {
        // Large lists, small ones, shared entries and both kinds of list through the same buffer:
        // nothing of an earlier, longer save may linger in a later one.
        var buffer = new SaveBuffer(16);
        // Running the cases forwards and then backwards puts each neighbouring pair through the
        // buffer in both orders, so a short save follows a long one whichever of the two is
        // longer.
        var names = MissionCases.Keys.ToArray();
        foreach (var name in names.Concat(names.Reverse()))
        {
            var (standard, ours) = BuildMissions(name);
            SaveFileCodec.Write(buffer, ours, Oracle.MissionLayout);
            Assert.Equal(Convert.ToHexString(Oracle.Serialize(standard)), Convert.ToHexString(buffer.Bytes));
            var (standardFlags, flags) = (new List<bool>(), new SaveList<bool>());
            // Gives the flag lists as many entries as the mission list has, so their size changes
            // from one round to the next too.
            for (int i = 0; i < standard.Count; i++) { standardFlags.Add(i % 3 == 0); flags.Add(i % 3 == 0); }
            SaveFileCodec.Write(buffer, flags);
            Assert.Equal(Oracle.Serialize(standardFlags), buffer.ToArray());
        }

        // Once grown, a save of the same lists costs no allocation on the encoding thread.
        var (_, missions) = BuildMissions("a shared entry and a null entry");
        var owned = new SaveList<bool>();
        owned.Add(true);
        owned.Add(false);
        // This first pair of writes is a warm-up: it lets the buffer grow and gets one-time costs
        // out of the way before the measurement starts. The lists and the layout also exist by
        // then, so only the writes are counted.
        SaveFileCodec.Write(buffer, missions, Oracle.MissionLayout);
        SaveFileCodec.Write(buffer, owned);
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveFileCodec.Write(buffer, missions, Oracle.MissionLayout);
        SaveFileCodec.Write(buffer, owned);
        // The counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_flag_list_read_back_goes_on_counting_from_the_file()
    {
        var flags = new SaveList<bool>();
        flags.Add(true);
        flags.Add(false);
        flags.Add(false);
        flags.Add(false);
        flags.Add(true); // grows to 8
        var read = Oracle.ReadFlags(Oracle.Write(flags));
        // The file brings a count of 5, a capacity of 8 and a counter of 5. The set makes the
        // counter 6 and the add makes it 7, and the sixth entry still fits without growth. A
        // reader that started the counter at zero would end at 2.
        read[1] = true;
        read.Add(true);
        Assert.Equal((6, 8, 7), (read.Count, read.Capacity, read.Version));
        Assert.Equal([true, true, false, false, true, true], read);
    }

    [Fact]
    public void A_save_from_another_namespace_and_library_loads_by_its_shape()
    {
        // The file below is written under the test assembly's own type names, while this layout
        // names another namespace and library. The class name MissionData and the two members are
        // what they have in common.
        var gameLayout = new SaveClassLayout<MissionData>("TumbleRun.Game.Progression.MissionData",
                "TumbleRun.Game, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Member("amount", m => m.amount, (m, v) => m.amount = v)
            .Member("claimed", m => m.claimed, (m, v) => m.claimed = v);
        var (standard, _) = BuildMissions("three of four: one null slot");

        var read = Oracle.ReadMissions(Oracle.Serialize(standard), gameLayout);

        AssertSameMissions(standard, read);
        // The format stores type names as UTF-8 text, so decoding the whole file is enough to
        // search for one. The name must come from the layout given to the write, not from the file
        // that was loaded.
        string rewritten = System.Text.Encoding.UTF8.GetString(Oracle.Write(read, gameLayout));
        Assert.Contains("List`1[[TumbleRun.Game.Progression.MissionData, TumbleRun.Game, Version=2.0.0.0", rewritten);
    }

    // ---- files that are not a save ----

    private static byte[] GoodMissionFile() => Oracle.Write(BuildMissions("three of four: one null slot").Ours);

    /// <summary>
    /// Three flags in four slots, the same count and capacity as the good mission file, so one set
    /// of bad sizes suits both.
    /// </summary>
    private static byte[] GoodFlagFile()
    {
        var flags = new SaveList<bool>();
        flags.Add(true);
        flags.Add(false);
        flags.Add(true);
        return Oracle.Write(flags);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so an index, cast or end-of-stream error that
    /// escapes a reader fails the test as surely as a successful read does.
    /// </summary>
    private static void AssertRefusedByBoth(byte[] bytes)
    {
        Assert.Throws<SaveFileException>(() => Oracle.ReadMissions(bytes));
        Assert.Throws<SaveFileException>(() => Oracle.ReadFlags(bytes));
    }

    [Fact]
    public void Every_truncation_of_a_good_file_is_refused()
    {
        // Lengths run from the empty file to one byte short of the whole. The full length is left
        // out because that file is good.
        foreach (var good in new[] { GoodMissionFile(), GoodFlagFile() })
            for (int length = 0; length < good.Length; length++)
                AssertRefusedByBoth(good[..length]);
    }

    [Fact]
    public void Random_bytes_are_refused()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(1234);
        // The stream header is one type byte followed by four int32 values, 17 bytes in all.
        byte[] header = GoodMissionFile()[..17];
        for (int n = 0; n < 300; n++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 599. Length 0 also tests an
            // empty file and a header with nothing behind it.
            var bytes = new byte[random.Next(0, 600)];
            random.NextBytes(bytes);
            AssertRefusedByBoth(bytes);
            // The same noise behind a valid stream header gets past the first check.
            AssertRefusedByBoth([.. header, .. bytes]);
        }
    }

    [Fact]
    public void A_damaged_byte_anywhere_is_read_or_refused_but_never_crashes()
    {
        foreach (var good in new[] { GoodMissionFile(), GoodFlagFile() })
        {
            for (int i = 0; i < good.Length; i++)
            {
                // The last value is the original byte plus one and wraps from 0xFF to 0x00. Some
                // values equal the byte already there, and a changed amount is still a valid
                // mission, so a successful read is allowed.
                foreach (byte value in new byte[] { 0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)(good[i] + 1) })
                {
                    // A new copy for each value keeps the damage to a single byte at a time.
                    var bytes = (byte[])good.Clone();
                    bytes[i] = value;
                    // Only SaveFileException is caught, so any other exception ends the test as a
                    // failure.
                    try { Oracle.ReadMissions(bytes); }
                    catch (SaveFileException) { }
                    try { Oracle.ReadFlags(bytes); }
                    catch (SaveFileException) { }
                }
            }
        }
    }

    /// <summary>
    /// Complete streams from the classic serializer, so the refusal must come from the root type
    /// and not from damage. The list of objects even holds a real mission, but its declared element
    /// type is object.
    /// </summary>
    public static TheoryData<string, byte[]> OtherRootTypes => new()
    {
        { "a string", Oracle.Serialize("quests") },
        { "an int", Oracle.Serialize(42) },
        { "a mission alone", Oracle.Serialize(new MissionData()) },
        { "an int array", Oracle.Serialize(new[] { 1, 2, 3 }) },
        { "a list of ints", Oracle.Serialize(new List<int> { 1, 2 }) },
        { "a list of strings", Oracle.Serialize(new List<string> { "a" }) },
        { "a list of objects", Oracle.Serialize(new List<object> { new MissionData() }) },
        { "a dictionary", Oracle.Serialize(new Dictionary<string, bool> { ["a"] = true }) },
    };

    [Theory]
    [MemberData(nameof(OtherRootTypes))]
    public void Another_root_type_is_refused(string what, byte[] bytes)
    {
        _ = what;
        AssertRefusedByBoth(bytes);
    }

    [Fact]
    public void Missions_and_flags_are_not_mistaken_for_each_other()
    {
        // Both files are good for their own reader, and neither reader may accept the other's.
        Assert.Throws<SaveFileException>(() => Oracle.ReadFlags(GoodMissionFile()));
        Assert.Throws<SaveFileException>(() => Oracle.ReadMissions(GoodFlagFile()));
    }

    /// <summary>
    /// These classes are called MissionData too, in other namespaces, which alone is no reason to
    /// refuse a file, so the fields must decide. Each list holds one entry because the format
    /// describes a class's fields only when an instance is written.
    /// </summary>
    public static TheoryData<string, byte[]> WrongMemberTypes => new()
    {
        { "amount is an int64", Oracle.Serialize(new List<WrongAmount.MissionData> { new() }) },
        { "claimed is an int32", Oracle.Serialize(new List<WrongClaimed.MissionData> { new() }) },
        { "claimed is missing", Oracle.Serialize(new List<NoClaimed.MissionData> { new() }) },
        { "claimed is a string", Oracle.Serialize(new List<StringClaimed.MissionData> { new() { claimed = "yes" } }) },
    };

    [Theory]
    [MemberData(nameof(WrongMemberTypes))]
    public void A_mission_class_with_the_wrong_fields_is_refused(string what, byte[] bytes)
    {
        _ = what;
        Assert.Throws<SaveFileException>(() => Oracle.ReadMissions(bytes));
    }

    [Fact]
    public void An_empty_list_of_a_wrong_class_is_still_refused_by_its_name()
    {
        // OtherEntry has the same fields as MissionData, and an empty list carries no field
        // descriptions at all, so the type name is the only thing that can give it away.
        Assert.Throws<SaveFileException>(() => Oracle.ReadMissions(Oracle.Serialize(new List<OtherEntry>())));
    }

    /// <summary>Overwrites the int32 that follows the first occurrence of <paramref name="marker"/>.</summary>
    private static byte[] PatchInt(byte[] file, byte[] marker, int value, int skip = 0)
    {
        var bytes = (byte[])file.Clone();
        int at = bytes.AsSpan().IndexOf(marker) + marker.Length + skip;
        // IndexOf returns -1 for a missing marker, which with the default skip of 0 leaves the
        // position one below marker.Length. The check then stops the test, where otherwise it
        // would patch an unrelated place.
        Assert.True(at >= marker.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    // The root's member values start with a reference to the items array (id 3 or id 2).
    private static readonly byte[] MissionItemsRef = [0x09, 3, 0, 0, 0];
    /// <summary>
    /// The list's size is the int32 right after this reference, so PatchInt with either marker
    /// replaces the size and leaves the array and the counter as they were.
    /// </summary>
    private static readonly byte[] FlagItemsRef = [0x09, 2, 0, 0, 0];

    [Theory]
    [InlineData(5)]           // beyond the 4 slots
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_size_that_does_not_fit_the_array_is_refused(int size)
    {
        // Both good files have four slots, so 5 is the smallest size that is too large, and the
        // negative values test the other end.
        Assert.Throws<SaveFileException>(() => Oracle.ReadMissions(PatchInt(GoodMissionFile(), MissionItemsRef, size)));
        Assert.Throws<SaveFileException>(() => Oracle.ReadFlags(PatchInt(GoodFlagFile(), FlagItemsRef, size)));
    }

    [Fact]
    public void A_hostile_length_is_refused_without_allocating_it()
    {
        // An empty list with 300 spare slots ends in one run of 300 nulls; claim two billion.
        byte[] missions = Oracle.Write(new SaveList<MissionData>(300));
        // Covers the array record up to its rank: record type, id 3, array kind and a rank of 1.
        // The int32 that follows is the array length.
        byte[] arrayHeader = [0x07, 3, 0, 0, 0, 0, 1, 0, 0, 0];
        missions = PatchInt(missions, arrayHeader, Array.MaxLength);
        // The run of nulls gets the same number as the array length, so the two claims agree and a
        // mismatch between them cannot be the reason for the refusal.
        missions = PatchInt(missions, [0x0E], Array.MaxLength);
        // A flag array that claims two billion bytes and ends at once.
        byte[] flags = PatchInt(GoodFlagFile(), [0x0F, 2, 0, 0, 0], int.MaxValue);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SaveFileException>(() => Oracle.ReadMissions(missions));
        Assert.Throws<SaveFileException>(() => Oracle.ReadFlags(flags));
        // The limit is 4 MiB: room for the readers' own work and the exceptions, yet far below an
        // array of the claimed length.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
    }

    [Fact]
    public void A_list_too_large_to_read_back_is_not_written()
    {
        // Both lists are empty, so the limit applies to slots and not to entries: spare capacity
        // is written to the file as well.
        Assert.Throws<ArgumentException>(() => Oracle.Write(new SaveList<MissionData>(SaveFileCodec.MaxSlots + 1)));
        Assert.Throws<ArgumentException>(() => Oracle.Write(new SaveList<bool>(SaveFileCodec.MaxSlots + 1)));
    }

    [Fact]
    public void An_exception_from_game_code_while_reading_is_not_reported_as_a_bad_file()
    {
        // The factory for new entries is the caller's code. Its exception must come out with its
        // own type, because turning it into SaveFileException would make a program error look like
        // a damaged save.
        Assert.Throws<InvalidOperationException>(() =>
            SaveFileCodec.Read(new MemoryStream(GoodMissionFile()), Oracle.MissionLayout,
                () => throw new InvalidOperationException("game bug")));
    }
}

/// <summary>
/// Matches MissionData field for field, so that only the class name differs. Changing a field here
/// would weaken the test that relies on the name alone.
/// </summary>
[Serializable]
public class OtherEntry
{
    public int amount;
    public bool claimed;
}
