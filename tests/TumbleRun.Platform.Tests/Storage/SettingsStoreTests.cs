/*
 * Checks SettingsStore, which keeps ints, floats and strings by key in memory and saves them as
 * sections of settings.json. A change is picked up by a background writer after a short wait,
 * while Flush and Dispose save what is pending before they return. Open reads the file back, moves
 * one it cannot read aside and logs a line about it. Most tests change a store in a temporary
 * folder, then look at the result through a second store or through ReadFile. The first store has
 * to be flushed or disposed before that second look, or the file may still be old.
 */
using System.Text;
using System.Text.Json;
using TumbleRun.Platform.Storage;
using TumbleRun.Platform.Tests.Core;

namespace TumbleRun.Platform.Tests.Storage;

public class SettingsStoreTests
{
    /// <summary>
    /// Values that lose bits easily in text: a negative zero, the smallest subnormal and normal
    /// numbers, both extremes, and 16777215, which is 2^24 - 1 and needs the full 24-bit precision.
    /// </summary>
    private static readonly float[] Floats =
    [
        0.1f, 1f / 3f, -0f, float.Epsilon, 1.17549435E-38f, float.MaxValue, float.MinValue, 16777215f,
        123456.79f,
    ];

    private static readonly string[] Strings = ["", "plain", "quote \" backslash \\ slash /", "line\nbreak\ttab", "Zoë 🏃 ünï", "<b>&amp;</b>"];

    [Fact]
    public void Values_keep_their_type_and_exact_value_across_a_restart()
    {
        using var temp = new TempFolder();
        // The block ends before the file is opened again, because disposing the store is what puts
        // the last changes on the disk.
        using (var store = SettingsStore.Open(temp.Path, new Log()))
        {
            for (int i = 0; i < Floats.Length; i++) store.SetFloat($"f{i}", Floats[i]);
            for (int i = 0; i < Strings.Length; i++) store.SetString($"s{i}", Strings[i]);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetInt("whole float", 3);
            store.SetFloat("whole float", 3f);   // a key holds one type: the float replaces the int
            store.SetFloat("now text", 1.5f);
            store.SetString("now text", "x");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        using var reopened = SettingsStore.Open(temp.Path, new Log());
        // Bits are compared because -0f equals 0f as a number. The default of 42 is not among the
        // values, so a lost key fails too.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"f{i}", 42f)));
        for (int i = 0; i < Strings.Length; i++) Assert.Equal(Strings[i], reopened.GetString($"s{i}", "default"));
        Assert.Equal((int.MinValue, int.MaxValue), (reopened.GetInt("min"), reopened.GetInt("max")));
        // The int stored first under this key is gone, so GetInt falls back to -1 instead of
        // converting the float 3.
        Assert.Equal((-1, 3f), (reopened.GetInt("whole float", -1), reopened.GetFloat("whole float", -1)));
        Assert.Equal((-1f, "x"), (reopened.GetFloat("now text", -1), reopened.GetString("now text")));
        Assert.False(reopened.HasKey("gone"));

        // The file is plain JSON a person can read.
        string json = File.ReadAllText(temp.File("settings.json"));
        // The float is written in its shortest form that reads back exactly; widened to a double
        // first, it would show as 0.10000000149011612.
        Assert.Contains("\"f0\": 0.1,", json);
        Assert.Contains("Zoë", json);
    }

    [Fact]
    public void Reading_a_key_with_another_type_gives_the_default()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("coins", 5);
        // Nothing is converted: with the int 5 stored, the float and string reads return their own
        // defaults and only GetInt sees the 5.
        Assert.Equal((9f, "d", 5), (store.GetFloat("coins", 9f), store.GetString("coins", "d"), store.GetInt("coins", 7)));
        store.SetString("coins", "five");
        Assert.Equal((7, "five"), (store.GetInt("coins", 7), store.GetString("coins")));
        store.DeleteAll();
        Assert.False(store.HasKey("coins"));
    }

    [Fact]
    public void Changes_reach_the_file_without_a_flush()
    {
        using var temp = new TempFolder();
        using var store = SettingsStore.Open(temp.Path, new Log());
        store.SetInt("coins", 120);
        string path = temp.File("settings.json");
        // The save happens on another thread, so the test polls. Until the first save there is no
        // file to read, hence the check that it exists.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && File.ReadAllText(path).Contains("\"coins\": 120"),
            TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Flush_writes_at_once_and_Dispose_saves_what_is_pending()
    {
        using var temp = new TempFolder();
        var store = SettingsStore.Open(temp.Path, new Log());
        store.SetInt("a", 1);
        store.Flush();
        // Read without polling: the file must be complete by the time Flush returns.
        Assert.Equal(1, ReadFile(temp)["ints"].GetProperty("a").GetInt32());

        // A hundred sets of one key leave just the last value, 99, to be saved, and the deletion
        // of a key already in the file must reach it too.
        for (int i = 0; i < 100; i++) store.SetFloat("distance", i);
        store.DeleteKey("a");
        store.Dispose(); // well inside the writer's wait
        var saved = ReadFile(temp);
        Assert.Equal(99f, saved["floats"].GetProperty("distance").GetSingle());
        Assert.False(saved["ints"].TryGetProperty("a", out _));
        // The temporary file used for saving must not be left beside the real one.
        Assert.Equal(["settings.json"], temp.Names());
    }

    /// <summary>
    /// Reads the JSON directly, so a mistake the store made both in writing and in reading cannot
    /// hide. The outer keys are the sections; indexing one that is not there throws.
    /// </summary>
    private static Dictionary<string, JsonElement> ReadFile(TempFolder temp) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(temp.File("settings.json")))!;

    /// <summary>
    /// Cuts a file the store really wrote, so the sample follows the store's format. The store is
    /// disposed before the read, or the file might not exist yet.
    /// </summary>
    private static byte[] TornFile()
    {
        using var temp = new TempFolder();
        using (var store = SettingsStore.Open(temp.Path, new Log()))
        {
            store.SetInt("coins", 10);
            store.SetString("name", "Runner");
        }
        byte[] full = File.ReadAllBytes(temp.File("settings.json"));
        return full[..(full.Length / 2)];
    }

    /// <summary>
    /// Each row breaks the file at a different level: the text itself, the shape of the sections,
    /// or the type of a single value. All of them must cause the whole file to be set aside, unlike
    /// a number that is merely out of range, which costs only its own key.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var noise = new byte[300];
        // A fixed seed keeps the noise the same on each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "torn in the middle", TornFile() },
            { "empty", [] },
            { "random bytes", noise },
            { "an array at the top", U("[1, 2, 3]") },
            { "a section that is not an object", U("{\"ints\": [1]}") },
            { "text in the ints", U("{\"ints\": {\"coins\": \"ten\"}}") },
            { "a fraction in the ints", U("{\"ints\": {\"coins\": 1.5}}") },
            { "a word in the floats", U("{\"floats\": {\"volume\": \"loud\"}}") },
            { "an unknown section", U("{\"ints\": {}, \"extra\": {}}") },
            { "a broken surrogate", U("{\"strings\": {\"name\": \"\\uD800\"}}") },
            { "nested too deep", U("{\"ints\": {\"a\": {\"b\": {\"c\": {\"d\": 1}}}}}") },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        _ = what;
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("settings.json"), content);
        var log = new Log();
        var lines = log.Capture();

        using (var store = SettingsStore.Open(temp.Path, log))
        {
            // These are the keys the broken files mention; none may be half loaded from a file
            // that was refused.
            Assert.False(store.HasKey("coins") || store.HasKey("name") || store.HasKey("volume"));
            var line = Assert.Single(lines.Lines);
            Assert.StartsWith("settings.json could not be read (", line);
            Assert.Contains("kept aside as settings.json.bad-", line);

            // Checked before the first change, while the renamed file should be alone in the
            // folder; SetInt below leads to a new settings.json.
            string aside = Assert.Single(temp.Names());
            Assert.StartsWith("settings.json.bad-", aside);
            Assert.Equal(content, File.ReadAllBytes(temp.File(aside)));

            store.SetInt("coins", 3);
        }
        using var fresh = SettingsStore.Open(temp.Path, log);
        Assert.Equal(3, fresh.GetInt("coins"));
        // Still the one line from the first open: the file written since then loads without
        // complaint.
        Assert.Single(lines.Lines);
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until someone opens it for writing, and a
    /// link to itself can never be resolved. Open must recognise both and move them aside like a
    /// damaged file.
    /// </summary>
    [Theory]
    [InlineData("a named pipe", "not a regular file: a named pipe")]
    [InlineData("a link to itself", "Too many levels of symbolic links")]
    public async Task A_file_that_is_not_a_readable_regular_file_is_kept_aside_without_waiting_on_it(string what, string reason)
    {
        using var temp = new TempFolder();
        string path = temp.File("settings.json");
        if (what == "a named pipe") Make.Fifo(path);
        else File.CreateSymbolicLink(path, path);
        var log = new Log();
        var lines = log.Capture();

        // Opened on another thread so that a store stuck on the pipe fails the ten-second limit
        // below instead of hanging the test run.
        var open = Task.Run(() => SettingsStore.Open(temp.Path, log));
        try
        {
            Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the store waits on the file");
            using var store = await open;
            var line = Assert.Single(lines.Lines);
            Assert.StartsWith($"settings.json could not be read ({reason}", line);
            string aside = Assert.Single(temp.Names());
            Assert.StartsWith("settings.json.bad-", aside);

            store.SetInt("coins", 3);
            // With the pipe or link moved away, the name is free for an ordinary file.
            store.Flush();
            Assert.Equal(3, ReadFile(temp)["ints"].GetProperty("coins").GetInt32());
        }
        finally
        {
            // Reached with the open unfinished only when it is stuck, and then its thread has to
            // be let go before the folder is cleaned up.
            if (!open.IsCompleted) Make.ReleaseFifoReader(path);
        }
    }

    [Fact]
    public void A_leftover_temporary_file_is_removed_and_the_last_good_file_wins()
    {
        using var temp = new TempFolder();
        using (var store = SettingsStore.Open(temp.Path, new Log())) store.SetInt("coins", 10);
        File.WriteAllText(temp.File("settings.json.tmp"), "{\"ints\": {\"coins\": 99"); // a save cut off by a crash
        var log = new Log();
        var lines = log.Capture();

        // The leftover holds 99 and the real file 10. The leftover is deleted rather than read,
        // and since this is expected after a crash, nothing is logged.
        using var reopened = SettingsStore.Open(temp.Path, log);

        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.Equal(["settings.json"], temp.Names());
        Assert.Empty(lines.Lines);
    }

    [Fact]
    public void A_hand_edited_file_with_a_byte_order_mark_and_whole_floats_loads()
    {
        using var temp = new TempFolder();
        // The encoding puts a byte order mark in front, which System.Text.Json does not accept in
        // UTF-8 bytes, so the store has to step over it. The 1 has no decimal point but must still
        // load as a float.
        File.WriteAllText(temp.File("settings.json"), "{ \"floats\": { \"volume\": 1, \"far\": 1e38 }, \"ints\": { \"coins\": 7 } }",
            new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        using var store = SettingsStore.Open(temp.Path, new Log());
        Assert.Equal((1f, 1e38f, 7), (store.GetFloat("volume"), store.GetFloat("far"), store.GetInt("coins")));
    }

    /// <summary>
    /// 1e39 is past the largest float, about 3.4e38, and 4294967296 is 2^32, past int.MaxValue at
    /// 2147483647. NaN and infinity come as strings because JSON has no number for them.
    /// </summary>
    [Theory]
    [InlineData("floats", "-1e39", "-1e39")]
    [InlineData("floats", "1e39", "1e39")]
    [InlineData("floats", "\"NaN\"", "\"NaN\"")]
    [InlineData("floats", "\"-Infinity\"", "\"-Infinity\"")]
    [InlineData("ints", "4294967296", "4294967296")]
    [InlineData("ints", "-1e10", "-1e10")]
    public void A_value_out_of_its_range_reads_as_missing_with_one_line_and_the_rest_loads(string section, string value, string shown)
    {
        using var temp = new TempFolder();
        // The other section carries a good value, to show that one bad number costs neither its
        // neighbours nor the other section.
        string other = section == "ints" ? "\"floats\": { \"_gems\": 2.5 }" : "\"ints\": { \"level\": 3 }";
        File.WriteAllText(temp.File("settings.json"), $"{{ \"{section}\": {{ \"_money\": {value}, \"ok\": 4 }}, {other} }}");
        var log = new Log();
        var lines = log.Capture();

        using var store = SettingsStore.Open(temp.Path, log);

        Assert.False(store.HasKey("_money"));
        Assert.Equal((-5f, -5), (store.GetFloat("_money", -5f), store.GetInt("_money", -5)));
        // The key sits in just one section per row; the read of the other type returns 0, so one
        // side of the check is enough. The next line works the same way.
        Assert.True(store.GetFloat("ok") == 4f || store.GetInt("ok") == 4);
        Assert.True(store.GetFloat("_gems") == 2.5f || store.GetInt("level") == 3);
        var line = Assert.Single(lines.Lines);
        Assert.Equal($"settings.json: {section} \"_money\" is {shown}, " + (section == "ints" ? "beyond a 32-bit whole number" : "not a finite single-precision number")
            + "; it reads as missing (its default)", line);
        // The file stays in place: one bad value is no reason to move it aside.
        Assert.Equal(["settings.json"], temp.Names());
    }

    [Fact]
    public void A_value_that_is_not_finite_does_not_survive_a_restart()
    {
        using var temp = new TempFolder();
        using (var store = SettingsStore.Open(temp.Path, new Log()))
        {
            store.SetFloat("_money", float.NegativeInfinity);
            store.SetFloat("_gems", float.NaN);
            store.SetFloat("_power", 3f);
        }
        using var reopened = SettingsStore.Open(temp.Path, new Log());
        // Both come back as the plain default 0 while the finite neighbour survives. The test does
        // not fix whether they are dropped on saving or on loading.
        Assert.Equal((0f, 0f, 3f), (reopened.GetFloat("_money"), reopened.GetFloat("_gems"), reopened.GetFloat("_power")));
    }

    [Fact]
    public void A_failing_save_is_logged_never_thrown_and_retried()
    {
        using var temp = new TempFolder();
        var log = new Log();
        var lines = log.Capture();
        using var store = SettingsStore.Open(temp.Path, log);
        string blocker = temp.File("settings.json.tmp");
        Directory.CreateDirectory(blocker); // the writer cannot create its temporary file

        store.SetInt("coins", 5); // the background writer fails
        Assert.True(SpinWait.SpinUntil(() => lines.Lines.Count > 0, TimeSpan.FromSeconds(10)));
        store.Flush();            // and so does a flush on this thread
        // The number of lines is left open, since the background writer may have tried more than
        // once by now.
        Assert.All(lines.Lines, l => Assert.StartsWith("Settings: could not save settings.json: ", l));
        Assert.Equal(5, store.GetInt("coins"));

        Directory.Delete(blocker);
        store.Flush(); // the change was kept pending
        Assert.Equal(5, ReadFile(temp)["ints"].GetProperty("coins").GetInt32());
    }

    [Fact]
    public void The_writer_waits_for_more_changes_and_backs_off_while_saves_fail()
    {
        using var temp = new TempFolder();
        var log = new Log();
        var lines = log.Capture();
        using var store = SettingsStore.Open(temp.Path, log);
        string path = temp.File("settings.json");

        // A change is saved after the writer's short wait for more, not at once.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        store.SetInt("coins", 1);
        store.SetInt("gems", 2);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path), TimeSpan.FromSeconds(10)));
        // The clock starts before the first change, so the full delay should show; the factor 0.6
        // leaves slack for timing.
        Assert.True(clock.Elapsed >= SettingsStore.WriteDelay * 0.6, $"saved after {clock.Elapsed.TotalMilliseconds} ms");
        var saved = ReadFile(temp);
        // Both changes are in the first file saved, because the second came within the wait
        // started by the first.
        Assert.Equal((1, 2), (saved["ints"].GetProperty("coins").GetInt32(), saved["ints"].GetProperty("gems").GetInt32()));

        // While saving fails, the writer tries again after longer and longer waits.
        Directory.CreateDirectory(path + ".tmp");
        // The directory has to block the temporary file before this change, or the writer could
        // save it successfully.
        store.SetInt("coins", 3);
        Thread.Sleep(1500);
        int failures = lines.Lines.Count(l => l.StartsWith("Settings: could not save", StringComparison.Ordinal));
        // At least one failure shows the writer tried; the upper limit holds only if it does not
        // keep retrying in quick succession.
        Assert.InRange(failures, 1, 3);
    }

    [Fact]
    public void A_save_replaces_the_file_so_a_reader_of_the_old_one_still_reads_it_whole()
    {
        using var temp = new TempFolder();
        using var store = SettingsStore.Open(temp.Path, new Log());
        store.SetString("name", "Runner");
        store.Flush();
        byte[] old = File.ReadAllBytes(temp.File("settings.json"));

        // This handle stays on the old file. Sharing Delete is what lets the store replace the
        // file on Windows while it is open.
        using var reader = new FileStream(temp.File("settings.json"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetString("name", "A much longer name than before");
        store.Flush();

        var held = new MemoryStream();
        reader.CopyTo(held);
        // Had the save written into the same file, the longer name would show up in these bytes.
        Assert.Equal(old, held.ToArray());
        Assert.Equal("A much longer name than before", ReadFile(temp)["strings"].GetProperty("name").GetString());
    }

    [Fact]
    public void Get_and_Set_on_existing_keys_allocate_nothing()
    {
        using var temp = new TempFolder();
        using var store = SettingsStore.Open(temp.Path, new Log());
        // The keys are created before the measurement, so that only updates and reads of existing
        // keys are counted.
        store.SetFloat("distance", 0);
        store.SetFloat("coins", 0);
        store.SetFloat("time", 0);
        store.SetInt("best", 0);
        store.SetString("name", "Runner");

        // The background writer wakes and takes the store's lock while this runs.
        float sum = 0;
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                store.SetFloat("distance", i * 0.5f);
                store.SetFloat("coins", i);
                store.SetFloat("time", i * 0.016f);
                store.SetInt("best", i);
                sum += store.GetFloat("distance") + store.GetInt("best") + store.GetString("name").Length;
            }
        });
        Assert.Equal(0, bytes);
        Assert.True(sum > 0);
    }

    [Fact]
    public void A_key_set_for_the_first_time_mid_run_allocates_nothing()
    {
        // A new player's first level-up sets keys the store never held.
        string[] ints = Keys("i"), floats = Keys("f"), strings = Keys("s");
        using var temp = new TempFolder();
        using var store = SettingsStore.Open(temp.Path, new Log());
        // Limited to one try because the keys are new only once; a second run would measure plain
        // updates. The 120 key strings are built beforehand so that they do not count.
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < ints.Length; i++)
            {
                store.SetInt(ints[i], 1);
                store.SetFloat(floats[i], 1);
                store.SetString(strings[i], "x");
            }
        }, tries: 1);
        Assert.Equal(0, bytes);
        Assert.Equal(1, store.GetInt("i39"));

        static string[] Keys(string kind) => Enumerable.Range(0, 40).Select(i => kind + i).ToArray();
    }
}
