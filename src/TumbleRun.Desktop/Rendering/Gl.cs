using System.Runtime.InteropServices;

namespace TumbleRun.Desktop.Rendering;

/// <summary>Waits for OpenGL to finish what it was given, so that a measured draw time holds the
/// rasterising too (Mesa's software renderer works behind the calls). Used only for --fps.</summary>
internal static partial class Gl
{
    private static bool _missing;

    public static void Finish()
    {
        if (_missing || !OperatingSystem.IsLinux()) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
