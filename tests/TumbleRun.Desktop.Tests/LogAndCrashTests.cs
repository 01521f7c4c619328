/*
 * Checks what a player is left with after a session or a crash: the log file and its predecessor,
 * the console output, the crash message and the line naming the build. The file tests open a log
 * in a temporary folder, add lines, and mostly close it before reading the text back. The crash
 * tests pass an exception to the handler and compare the full account in the log with the short
 * one on stderr. The console and build line tests touch no files.
 */
using TumbleRun.Platform;

namespace TumbleRun.Desktop.Tests;

public sealed class LogAndCrashTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Read(string name) => File.ReadAllText(Path.Combine(_folder, name));

    [Fact]
    public void A_session_starts_with_the_build_line_and_keeps_the_last_session_aside()
    {
        // The block closes the log before its lines are read back and before the next session
        // opens in the same folder.
        using (var first = LogFile.Open(_folder, "TumbleRun 9.9.9 (commit abc)"))
        {
            first.Add(LogLevel.Info, "saved quests");
            first.Add(LogLevel.Warning, "Settings: could not save settings.json");
            first.Add(LogLevel.Error, "Error in Player (frame)");
        }
        var lines = File.ReadAllLines(Path.Combine(_folder, LogFile.FileName));
        Assert.StartsWith("TumbleRun 9.9.9 (commit abc), started ", lines[0]);
        Assert.Matches(@"^ +\d+\.\d{3} saved quests$", lines[1]);
        Assert.EndsWith(" WARNING Settings: could not save settings.json", lines[2]);
        Assert.EndsWith(" ERROR Error in Player (frame)", lines[3]);

        // Opening again in the same folder moves the earlier log to the previous name, then starts
        // a fresh file.
        using (var second = LogFile.Open(_folder, "TumbleRun 9.9.9 (commit abc)"))
            second.Add(LogLevel.Info, "second session");
        Assert.Contains("saved quests", Read(LogFile.PreviousFileName));
        Assert.DoesNotContain("saved quests", Read(LogFile.FileName));
        Assert.Contains("second session", Read(LogFile.FileName));

        // A third session drops the first; nothing else piles up in the folder.
        using (LogFile.Open(_folder, "TumbleRun 9.9.9 (commit abc)")) { }
        Assert.Contains("second session", Read(LogFile.PreviousFileName));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_long_session_rotates_by_size_and_the_new_file_says_where_the_rest_is()
    {
        const long cap = 4096;
        using (var log = LogFile.Open(_folder, "TumbleRun 9.9.9 (commit abc)", cap))
        {
            // The 300 messages alone come to 4,690 bytes, so the 4,096-byte cap is passed even
            // before times and line ends are counted.
            for (int i = 0; i < 300; i++) log.Add(LogLevel.Info, $"follow     {i} 0");
        }
        var current = Read(LogFile.FileName);
        var previous = Read(LogFile.PreviousFileName);
        Assert.Contains("continued: the earlier lines of this session are in tumblerun.prev.log", current.Split('\n')[0]);
        Assert.Contains("follow     299 0", current);
        Assert.True(new FileInfo(Path.Combine(_folder, LogFile.FileName)).Length <= cap + 100);
        Assert.True(new FileInfo(Path.Combine(_folder, LogFile.PreviousFileName)).Length <= cap + 100);
        // No line is lost at the seam between the two files.
        var all = (previous + current).Split('\n');
        // Samples nine messages, from 1 to 297. Matching the end of each piece also requires lines
        // to finish with a bare \n, as a \r would remain after the split.
        for (int i = 1; i < 300; i += 37)
            Assert.Contains(all, l => l.EndsWith($"follow     {i} 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_written_are_on_disk_before_the_file_is_closed()
    {
        using var log = LogFile.Open(_folder, "TumbleRun 9.9.9");
        log.Add(LogLevel.Info, "New best record!");
        // The log still holds the file open for writing, so the reader has to allow shared writing
        // or the open can be refused. Finding the text here shows that a line does not wait for
        // the log to be closed.
        using var reader = new FileStream(log.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        Assert.Contains("New best record!", new StreamReader(reader).ReadToEnd());
    }

    /// <summary>
    /// A line goes to one stream at most: quiet mode drops Info and sends the rest to stderr, while
    /// verbose mode sends even errors to stdout.
    /// </summary>
    [Theory]
    [InlineData(false, LogLevel.Info, "", "")]
    [InlineData(false, LogLevel.Warning, "", "w\n")]
    [InlineData(false, LogLevel.Error, "", "w\n")]
    [InlineData(true, LogLevel.Info, "w\n", "")]
    [InlineData(true, LogLevel.Error, "w\n", "")]
    public void The_console_gets_warnings_and_errors_or_everything_when_verbose(bool verbose, LogLevel level, string stdout, string stderr)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var log = new Log();
        log.AddLineSink(ConsoleLog.Sink(verbose, output, error));
        log.Write(level, "w");
        Assert.Equal((stdout, stderr), (output.ToString(), error.ToString()));
    }

    /// <summary>
    /// The exception is really thrown, because one that is only constructed has no stack trace. It
    /// carries an inner exception and a two-line message, which the crash test looks for in the log
    /// and on stderr.
    /// </summary>
    private static Exception Thrown()
    {
        try { Deep(3); }
        catch (Exception e) { return e; }
        // Deep(3) throws at the bottom of its recursion, so this is not reached; the compiler
        // cannot know that and needs an ending here.
        throw new InvalidOperationException("unreachable");

        static void Deep(int n)
        {
            if (n == 0)
            {
                try { throw new IOException("disk went away"); }
                catch (IOException inner) { throw new InvalidOperationException("the renderer lost its mesh\nsecond line", inner); }
            }
            Deep(n - 1);
        }
    }

    [Fact]
    public void A_crash_writes_the_whole_story_to_the_log_and_one_short_paragraph_to_stderr()
    {
        var stderr = new StringWriter();
        string path;
        using (var log = LogFile.Open(_folder, "TumbleRun 9.9.9"))
        {
            path = log.Path;
            Assert.Equal(CrashReport.ExitCode, CrashReport.Handle(Thrown(), log, stderr));
        }
        // Only the closing line break is trimmed, so any \n left would mean the message spans more
        // than one line.
        string said = stderr.ToString().TrimEnd();
        Assert.DoesNotContain('\n', said);
        Assert.DoesNotContain(" at ", said);
        // The line break inside the exception's message has to come out as a space.
        Assert.Contains("InvalidOperationException: the renderer lost its mesh second line", said);
        Assert.Contains(path, said);
        Assert.True(said.Length < 400, said);

        string file = Read(LogFile.FileName);
        Assert.Contains("ERROR TumbleRun stopped after an unexpected error:", file);
        Assert.Contains("Deep", file);              // the stack
        Assert.Contains("disk went away", file);    // the inner exception
        Assert.NotEqual(0, CrashReport.ExitCode);
    }

    [Fact]
    public void A_crash_without_a_log_file_still_says_what_happened()
    {
        var stderr = new StringWriter();
        // With no log there is no path to give, and the 5,000-character message has to be cut for
        // the text to stay under 400.
        CrashReport.Handle(new OutOfMemoryException(new string('x', 5000)), null, stderr);
        string said = stderr.ToString();
        Assert.Contains("OutOfMemoryException", said);
        Assert.Contains("No log file could be written", said);
        Assert.True(said.Length < 400, said);
    }

    /// <summary>
    /// The text after the plus sign is the commit, cut to twelve characters when longer; a missing
    /// or empty one is given as unknown.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+1439008a38af9c2d49e2af342a369f49cb869665", "TumbleRun 0.1.0 (commit 1439008a38af)")]
    [InlineData("0.1.0+abc", "TumbleRun 0.1.0 (commit abc)")]
    [InlineData("0.1.0", "TumbleRun 0.1.0 (commit unknown)")]
    [InlineData("0.1.0+", "TumbleRun 0.1.0 (commit unknown)")]
    public void The_build_line_names_the_version_and_the_commit(string informational, string expected) =>
        Assert.Equal(expected, BuildInfo.Describe(informational));

    [Fact]
    public void This_build_knows_its_version_and_commit()
    {
        Assert.Equal("0.1.0", BuildInfo.Version);
        // Passes only when the build carries a commit id, shown as exactly twelve lowercase hex
        // digits.
        Assert.Matches("^[0-9a-f]{12}$", BuildInfo.Commit);
    }
}
