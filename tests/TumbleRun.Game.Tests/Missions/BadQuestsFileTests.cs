/*
 * Checks how the missions start from a quests.json that is damaged, cannot be opened, or has fewer
 * or more entries than the catalogue. Each test builds a MissionWorld whose prepareFolder callback
 * puts the file in place before the host starts, because the handler loads it during the start.
 * Where a step follows, it brings the first save. Cards, log lines and bytes on disk are then
 * compared with what the classic serializer gives for the expected list.
 */
using TumbleRun.Game.Progression;
using static TumbleRun.Game.Tests.Missions.Quests;

namespace TumbleRun.Game.Tests.Missions;

public class BadQuestsFileTests
{
    /// <summary>
    /// Amounts that differ from the zeros of a fresh start, so a test can tell whether this file
    /// was loaded. The cut files are slices of it.
    /// </summary>
    private static readonly byte[] Good = Classic.Serialize(Added(D(4), D(10, true), D(2), D(0), D(1), D(6)));

    public static TheoryData<string> Unreadable => new() { "empty", "truncated", "cut before the end record", "random bytes", "a list of ints", "a string" };

    /// <summary>
    /// Turns a case name into bytes, so that the theory data stay readable strings. The last byte
    /// of a serialized graph is its end record, so Good[..^1] still holds all six entries and must
    /// be refused all the same. The fixed seed makes the random bytes repeatable, and the last two
    /// cases are well-formed streams of the wrong type.
    /// </summary>
    private static byte[] Make(string name) => name switch
    {
        "empty" => Array.Empty<byte>(),
        "truncated" => Good[..(Good.Length / 2)],
        "cut before the end record" => Good[..^1],
        "random bytes" => new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 300),
        "a list of ints" => Classic.Serialize(new List<int> { 1, 2, 3 }),
        "a string" => Classic.Serialize("quests"),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_and_the_missions_start_as_on_a_first_launch(string name)
    {
        byte[] bad = Make(name);
        using var w = new MissionWorld(new[] { Q(did: 3), Q(), Q(), Q(), Q(), Q() },
            prepareFolder: folder => File.WriteAllBytes(folder + "/quests.json", bad));
        w.Host.Step();

        Assert.Equal(0, w.World.ErrorCount);
        // The authored start values, as with no file.
        Assert.Equal(new[] { 3, 0, 0, 0, 0, 0 }, w.Handler.listOfMissions.Select(c => c.amount));
        // The bad file is kept under another name, byte for byte, and said so once.
        var aside = Directory.GetFiles(w.DataFolder, "quests.json.bad-*");
        Assert.Single(aside);
        Assert.Equal(bad, File.ReadAllBytes(aside[0]));
        Assert.Single(w.Lines.Lines, l => l.StartsWith("quests.json could not be read", StringComparison.Ordinal));
        // A fresh file like a first launch's.
        Assert.Equal(Classic.Serialize(Added(D(0), D(0), D(0), D(0), D(0), D(0))), File.ReadAllBytes(w.QuestsPath));
        // The first step saves once. The list it wrote has 0 for the first mission, although that
        // card starts from the authored 3.
        Assert.Equal(1, w.Lines.Count("saved quests"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_opened_is_kept_aside_and_never_written_over()
    {
        // A link to itself cannot be opened by anyone; as a normal user, neither can a file the
        // player may not read.
        var cases = new List<(string Name, Action<string> Make)> { ("a link to itself", p => File.CreateSymbolicLink(p, p)) };
        // A privileged process can read the file whatever its mode bits say, so there this case
        // would load Good and fail.
        if (!Environment.IsPrivilegedProcess)
            cases.Add(("no read permission", p => { File.WriteAllBytes(p, Good); File.SetUnixFileMode(p, UnixFileMode.None); }));

        foreach (var (name, make) in cases)
        {
            using var w = new MissionWorld(Six(), prepareFolder: folder => make(folder + "/quests.json"));
            w.Host.Step();
            w.Handler.Save();

            var aside = Assert.Single(Directory.GetFileSystemEntries(w.DataFolder, "quests.json.bad-*"));
            // The link itself was moved, not followed: it still points at the path of quests.json,
            // where a fresh file now stands.
            if (name == "a link to itself") Assert.Equal(w.QuestsPath, new FileInfo(aside).LinkTarget);
            else
            {
                // The owner's read access has to be given back first, or reading the kept bytes
                // would fail.
                File.SetUnixFileMode(aside, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                Assert.Equal(Good, File.ReadAllBytes(aside));
            }
            Assert.Single(w.Lines.Lines, l => l.StartsWith("quests.json could not be read (", StringComparison.Ordinal) && l.Contains("kept aside"));
            Assert.Equal(Classic.Serialize(Added(D(0), D(0), D(0), D(0), D(0), D(0))), File.ReadAllBytes(w.QuestsPath));
        }
    }

    [Fact]
    public void A_temporary_file_left_by_a_save_cut_short_is_removed_at_the_start_and_the_last_file_wins()
    {
        using var w = new MissionWorld(Six(), prepareFolder: folder =>
        {
            File.WriteAllBytes(folder + "/quests.json", Good);
            File.WriteAllBytes(folder + "/quests.json.tmp", Good[..40]);
        });
        Assert.False(File.Exists(w.QuestsPath + ".tmp"));
        Assert.Equal(new[] { 4, 10, 2, 0, 1, 6 }, w.Handler.listOfMissions.Select(c => c.amount));
        Assert.Equal(0, w.World.ErrorCount);
    }

    [Fact]
    public void A_file_with_more_entries_pairs_the_missions_by_index_and_keeps_the_rest_as_it_was()
    {
        var eight = Added(D(1), D(2), D(3), D(4), D(5), D(6), D(70, true), D(80));
        using var w = new MissionWorld(Six(), prepareFolder: folder => File.WriteAllBytes(folder + "/quests.json", Classic.Serialize(eight)));
        w.Host.Step();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, w.Handler.listOfMissions.Select(c => c.amount));

        // Six cards face eight entries. Only the first is edited; the last two have no card and
        // must come back as (70, true) and (80, false).
        w.Card(0).amount = 9;
        w.Handler.Save();
        w.World.Saves.Writer.Flush();
        var back = Classic.Deserialize<List<MissionData>>(File.ReadAllBytes(w.QuestsPath));
        Assert.Equal(new[] { (9, false), (2, false), (3, false), (4, false), (5, false), (6, false), (70, true), (80, false) }, Pairs(back));
        Assert.Equal(8, back.Capacity);
        Assert.Equal(Classic.VersionOf(eight), Classic.VersionOf(back));
    }

    [Fact]
    public void A_file_with_fewer_entries_starts_the_missing_missions_at_zero_and_grows_as_the_list_would()
    {
        var three = Added(D(10, true), D(7), D(10));
        // The fourth and fifth missions are authored with progress, yet start at 0: once a file is
        // read, its missing entries count as zero and the authored values are not used.
        using var w = new MissionWorld(new[] { Q(), Q(), Q(), Q(did: 4, claimed: true), Q(did: 12), Q() },
            prepareFolder: folder => File.WriteAllBytes(folder + "/quests.json", Classic.Serialize(three)));
        w.Host.Step();

        Assert.Equal(0, w.World.ErrorCount);
        Assert.Equal(new[] { (10, true), (7, false), (10, false), (0, false), (0, false), (0, false) },
            w.Handler.listOfMissions.Select(c => (c.amount, c.claimed)).ToArray());
        Assert.Equal(1, w.Handler.notification); // the third: complete, not claimed

        // Written back paired with the cards: the file's list with three entries added to it.
        var expected = Added(D(10, true), D(7), D(10));
        // Three adds take the capacity from 4 to 8 and the counter from 3 to 6; both are part of
        // the serialized bytes.
        for (int i = 0; i < 3; i++) expected.Add(D(0));
        Assert.Equal(Classic.Serialize(expected), File.ReadAllBytes(w.QuestsPath));
    }

    [Fact]
    public void Empty_and_shared_entries_give_every_mission_progress_of_its_own()
    {
        // The serializer keeps references, so in the file entries 0 and 2 point to one object and
        // entry 1 is null.
        var shared = D(5, true);
        var odd = new List<MissionData> { shared, null!, shared, D(1), D(2), D(3) };
        using var w = new MissionWorld(Six(), prepareFolder: folder => File.WriteAllBytes(folder + "/quests.json", Classic.Serialize(odd)));
        w.Host.Step();
        Assert.Equal(new[] { 5, 0, 5, 1, 2, 3 }, w.Handler.listOfMissions.Select(c => c.amount));

        // If cards 0 and 2 still shared an entry, this 8 would show up in both; entry 2 must keep
        // its 5.
        w.Card(0).amount = 8;
        w.Handler.Save();
        w.World.Saves.Writer.Flush();
        var back = Classic.Deserialize<List<MissionData>>(File.ReadAllBytes(w.QuestsPath));
        Assert.Equal(new[] { (8, true), (0, false), (5, true), (1, false), (2, false), (3, false) }, Pairs(back));
        Assert.Equal(Classic.VersionOf(odd), Classic.VersionOf(back));
    }
}
