/*
 * Checks how the game chooses and creates its data folder, and how files in it are replaced, set
 * aside and locked. Each test works on real files inside its own TempFolder, which is deleted when
 * the test ends, so the tests share nothing on disk. The environment reaches the resolver as a
 * lookup function, so no test changes the variables of the process. Where log output matters, a
 * capture is attached to a new Log before the first call under test.
 */
using TumbleRun.Platform.Storage;

namespace TumbleRun.Platform.Tests.Storage;

public class DataFolderTests
{
    public static TheoryData<string, string?, string?, string?, string> Cases => new()
    {
        // what, override (relative to the temp folder), XDG_DATA_HOME, HOME, expected (relative)
        { "the override wins and is normalised", "saves/../my data", "xdg", "home", "my data" },
        { "XDG_DATA_HOME when set", null, "xdg", "home", "xdg/tumblerun" },
        { "a blank override is no override", "  ", "xdg", "home", "xdg/tumblerun" },
        { "home when XDG_DATA_HOME is unset", null, null, "home", "home/.local/share/tumblerun" },
        { "a relative XDG_DATA_HOME is ignored", null, "relative", "home", "home/.local/share/tumblerun" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Resolves_and_creates_the_folder(string what, string? overridePath, string? xdg, string? home, string expected)
    {
        _ = what;
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "those use the local application data folder");
        using var temp = new TempFolder();
        // Null, blank and "relative" go through unchanged, because the resolver must meet them as
        // they are. Any other value becomes an absolute path, so "xdg" turns into the temp folder
        // plus "xdg".
        string? Under(string? p) => p == null || p == "relative" || string.IsNullOrWhiteSpace(p) ? p : Path.Combine(temp.Path, p);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Under(xdg), ["HOME"] = Under(home) };

        string resolved = DataFolder.Resolve(Under(overridePath), name => env.GetValueOrDefault(name));

        Assert.Equal(Path.Combine(temp.Path, expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    /// <summary>
    /// In the first row the wanted folder is itself a file. In the second the file sits two levels
    /// higher, so the folder cannot be made below it.
    /// </summary>
    [Theory]
    [InlineData("taken", "taken", "is a file, not a folder")]
    [InlineData("taken/saves/run", "taken", "cannot be created because")]
    public void A_file_in_the_way_is_named_in_the_error(string wanted, string file, string says)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("taken"), "not a folder");
        var e = Assert.ThrowsAny<IOException>(() => DataFolder.Resolve(temp.File(wanted), _ => null));
        Assert.Contains(says, e.Message);
        // The message must name the file that blocks the way: for "taken/saves/run" that is
        // "taken".
        Assert.Contains(temp.File(file) + " is a file", e.Message);
        Assert.Contains("--data-dir", e.Message);
        Assert.DoesNotContain("already exists", e.Message);
    }
}

public class AtomicFileTests
{
    [Fact]
    public void Write_replaces_the_file_and_leaves_no_temporary_file()
    {
        using var temp = new TempFolder();
        string path = temp.File("quests.json");
        AtomicFile.Write(path, [1, 2, 3]);
        // The second content is shorter, so a byte left over from the first write would show up as
        // a third one.
        AtomicFile.Write(path, [4, 5]);
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Equal(["quests.json"], temp.Names());
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        using var temp = new TempFolder();
        string path = temp.File("characters.json");
        AtomicFile.Write(path, [1]);
        Directory.CreateDirectory(path + ".tmp" + "/blocker"); // the temporary name is taken by a folder
        // Opening a folder as a file raises UnauthorizedAccessException in .NET, which is not an
        // IOException, so the type is left open. What counts is the old content checked next.
        Assert.ThrowsAny<Exception>(() => AtomicFile.Write(path, [2]));
        Assert.Equal([1], File.ReadAllBytes(path));
    }

    [Fact]
    public void MoveAside_keeps_each_bad_file_under_its_own_name_with_a_log_line()
    {
        using var temp = new TempFolder();
        var log = new Log();
        var lines = log.Capture();
        string path = temp.File("quests.json");

        File.WriteAllBytes(path, [1]);
        string? first = AtomicFile.MoveAside(path, log, "truncated");
        // The same name goes bad again at once, so the second copy must not overwrite the first.
        File.WriteAllBytes(path, [2]);
        string? second = AtomicFile.MoveAside(path, log, "garbage");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([2], File.ReadAllBytes(second));
        Assert.False(File.Exists(path));
        Assert.All(temp.Names(), n => Assert.StartsWith("quests.json.bad-", n));
        Assert.Equal(2, lines.Lines.Count);
        Assert.StartsWith("quests.json could not be read (truncated); kept aside as quests.json.bad-", lines.Lines[0]);

        // With no file to move, the answer is null and the log stays at two lines.
        Assert.Null(AtomicFile.MoveAside(path, log, "missing"));
        Assert.Equal(2, lines.Lines.Count);
    }

    [Fact]
    public void One_holder_at_a_time_takes_the_data_folder_lock_and_closing_frees_it()
    {
        using var temp = new TempFolder();
        var log = new Log();
        var lines = log.Capture();

        var first = DataFolderLock.TryTake(temp.Path, log);
        Assert.NotNull(first);
        Assert.True(first.Held);
        Assert.Null(DataFolderLock.TryTake(temp.Path, log)); // a second game on the folder
        first.Dispose();
        // The lock must be free as soon as its holder is disposed, without the process having to
        // end.
        using var again = DataFolderLock.TryTake(temp.Path, log);
        Assert.True(again?.Held);
        Assert.Empty(lines.Lines);
    }
}
