namespace TumbleRun.Desktop.Audio;

/// <summary>
/// Whether this machine can have a sound device at all, asked before the device is opened: on
/// Linux with neither a sound card nor a sound server, opening the device makes the sound
/// library print a screen of errors to stderr before it fails.
/// </summary>
internal static class QuietDevice
{
    /// <summary>Why there is no device, or null when one may be there.</summary>
    public static string? NoDeviceReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (HasSoundCard() || HasSoundServer()) return null;
        return "no sound card and no sound server";
    }

    private static bool HasSoundCard()
    {
        try
        {
            return Directory.Exists("/dev/snd")
                   && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native"))
               || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }
}
