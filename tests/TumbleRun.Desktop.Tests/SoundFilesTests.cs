/*
 * Renders the whole sound bank into a temporary folder, then tries again with a target that cannot
 * be a folder, checking the exit code and the text written each time.
 */
using TumbleRun.Desktop.Audio;
using TumbleRun.Game.Scene;

namespace TumbleRun.Desktop.Tests;

public class SoundFilesTests
{
    [Fact]
    public void Every_sound_is_written_as_a_wav_with_a_line_of_its_levels_and_an_unusable_folder_is_one_error()
    {
        var dir = Directory.CreateTempSubdirectory("tumblerun-sounds-").FullName;
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            // The "wav" subfolder does not exist yet, so Render has to create it.
            Assert.Equal(DesktopProgram.ExitOk, SoundFiles.Render(Path.Combine(dir, "wav"), output, errors));
            var files = Directory.GetFiles(Path.Combine(dir, "wav"), "*.wav");
            Assert.Equal(SoundBank.All.Count, files.Length);
            Assert.All(files, f => Assert.Equal("RIFF"u8.ToArray(), File.ReadAllBytes(f)[..4]));
            // Dropping empty entries discards the piece after the final newline, which would
            // otherwise make the count one too high.
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(SoundBank.All.Count, lines.Length);
            Assert.Contains(lines, l => l.StartsWith("coin.wav", StringComparison.Ordinal) && l.Contains("dBFS", StringComparison.Ordinal));
            // Both calls share this writer, so it must be empty here for the StartsWith check
            // below to test only the second call's message.
            Assert.Empty(errors.ToString());

            // A file where the folder should be.
            string blocked = Path.Combine(dir, "blocked");
            File.WriteAllText(blocked, "");
            Assert.Equal(DesktopProgram.ExitFailure, SoundFiles.Render(blocked, output, errors));
            Assert.StartsWith("TumbleRun: the sounds could not be written to", errors.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
