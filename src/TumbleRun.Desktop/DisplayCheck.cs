using System.Runtime.InteropServices;

namespace TumbleRun.Desktop;

/// <summary>
/// Looks for a usable display before the window is opened: on Linux, raylib's window set-up
/// crashes the process when there is no X display or it has no OpenGL, so ask X and GLX first.
/// </summary>
internal static partial class DisplayCheck
{
    public const string NeedDisplay =
        "TumbleRun needs a display with OpenGL: run it on a desktop, or under Xvfb (e.g. xvfb-run -a).";

    /// <summary>Null when a window can be opened, otherwise the reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return NeedDisplay + " (DISPLAY is not set)";
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return NeedDisplay + $" (cannot open display '{name}')";
            try
            {
                if (!GlxQueryExtension(display, out _, out _))
                    return NeedDisplay + $" (display '{name}' has no GLX)";
            }
            finally { XCloseDisplay(display); }
        }
        catch (DllNotFoundException e)
        {
            return NeedDisplay + $" ({e.Message.Split('\n')[0]})";
        }
        catch (EntryPointNotFoundException e)
        {
            return NeedDisplay + $" ({e.Message})";
        }
        return null;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GlxQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
