/*
 * Render takes each clip of SoundBank.All in turn, encodes it as a WAV file named after the clip,
 * and prints its duration, peak and loudness. A caught error ends the run with one line on the
 * error writer and a failure exit code, leaving the files written before it in place.
 */
using System.Globalization;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Audio;

namespace TumbleRun.Desktop.Audio;

/// <summary>Writes every sound of the game to WAV files, to listen to and to measure.</summary>
internal static class SoundFiles
{
    public static int Render(string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var clip in SoundBank.All)
            {
                string path = Path.Combine(folder, clip.Name + ".wav");
                File.WriteAllBytes(path, Wav.Encode(clip));
                float peak = 0;
                foreach (float s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
                // A loop is measured over its whole length, an effect over its loudest twentieth
                // of a second: 2205 samples at 44100 Hz.
                float loud = SoundBuilder.LoudestWindowRms(clip.Samples, clip.Loop ? clip.Samples.Length : clip.SampleRate / 20);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{clip.Name + ".wav",-22} {clip.Duration,6:0.000} s  peak {Db(peak),6:0.0} dBFS  loudness {Db(loud),6:0.0} dBFS"));
            }
            return DesktopProgram.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"TumbleRun: the sounds could not be written to {folder}: {e.Message}");
            return DesktopProgram.ExitFailure;
        }
    }

    /// <summary>
    /// Full scale, 1.0, is 0 dB and 0.5 is about -6.0 dB.
    /// </summary>
    private static float Db(float level) => level > 0 ? 20f * MathF.Log10(level) : float.NegativeInfinity;
}
