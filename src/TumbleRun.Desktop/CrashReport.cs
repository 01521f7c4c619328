using TumbleRun.Platform;

namespace TumbleRun.Desktop;

/// <summary>
/// The last word of a game that hit an error nothing else caught: the whole exception (type,
/// message, stack, inner exceptions) into the log file, and one short paragraph on standard
/// error that says what went wrong and where the details are.
/// </summary>
public static class CrashReport
{
    /// <summary>The exit code of a crash (1 is a failure the game explained, 2 a usage error).</summary>
    public const int ExitCode = 3;

    public static int Handle(Exception error, LogFile? file, TextWriter stderr)
    {
        bool written = false;
        if (file != null)
        {
            try
            {
                file.Add(LogLevel.Error, "TumbleRun stopped after an unexpected error:\n" + error);
                written = file.IsWriting;
            }
            catch (Exception) { /* the paragraph below still goes out */ }
        }
        try
        {
            stderr.WriteLine(Paragraph(error, written ? file!.Path : null));
            stderr.Flush();
        }
        catch (Exception) { /* nothing left to tell */ }
        return ExitCode;
    }

    public static string Paragraph(Exception error, string? logPath)
    {
        string message = error.Message.ReplaceLineEndings(" ").Trim();
        if (message.Length > 200) message = message[..200] + "…";
        string where = logPath != null
            ? $"The details are in {logPath}; please include that file if you report this."
            : "No log file could be written, so these lines are all there is.";
        return $"TumbleRun stopped after an unexpected error: {error.GetType().Name}: {message}. {where}";
    }
}
