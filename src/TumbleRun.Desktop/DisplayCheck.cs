/*
 * Problem walks from the cheapest test to the most telling one: the DISPLAY variable, a connection
 * to the X server, the GLX extension, and last a real OpenGL 3.3 core context made by Gl33Problem.
 * The first failure becomes the text returned, and null means that all passed or that the system
 * is neither Linux nor FreeBSD. The connection is opened for this check alone and closed on every
 * path. X reports errors through a callback, so Gl33Problem installs CountXError around the risky
 * call and reads the shared counter afterwards.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TumbleRun.Desktop;

/// <summary>
/// Looks for a usable display before the window is opened: on Linux, raylib's window set-up
/// crashes the process when there is no X display, it has no OpenGL, or it cannot give the
/// OpenGL 3.3 core context the renderer needs, so ask X and GLX first: a throwaway 3.3 context
/// is made and destroyed here, with X errors caught instead of ending the process.
/// </summary>
internal static unsafe partial class DisplayCheck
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
            // A null name makes Xlib read DISPLAY itself, the variable tested above.
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return NeedDisplay + $" (cannot open display '{name}')";
            try
            {
                // Comes before the other GLX calls, which need the extension on the server.
                if (!GlxQueryExtension(display, out _, out _))
                    return NeedDisplay + $" (display '{name}' has no GLX)";
                if (Gl33Problem(display) is { } gl)
                    return $"TumbleRun needs OpenGL 3.3, and display '{name}' cannot give it ({gl}).";
            }
            finally { XCloseDisplay(display); }
        }
        catch (DllNotFoundException e)
        {
            // The loader's message can run over several lines; the first is enough here.
            return NeedDisplay + $" ({e.Message.Split('\n')[0]})";
        }
        catch (EntryPointNotFoundException e)
        {
            return NeedDisplay + $" ({e.Message})";
        }
        return null;
    }

    // GLX and GLX_ARB_create_context names.
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1,
        GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;
    /// <summary>
    /// Attribute names and the profile bit for the context request in Gl33Problem.
    /// </summary>
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 0x1;

    /// <summary>
    /// Static because the native callback receives no state of ours; reset before each attempt.
    /// </summary>
    private static int _xErrors;

    /// <summary>
    /// Xlib's default handler ends the process on an error. Returning from this one lets the
    /// program go on, and the return value is ignored.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    /// <summary>Null when an OpenGL 3.3 core context can be made on the display, else why not.</summary>
    private static string? Gl33Problem(IntPtr display)
    {
        // Name and value pairs closed by a 0. The colour and depth sizes are minimums, so a 24-bit
        // depth buffer also satisfies the 16.
        int[] wanted =
        [
            GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 16, 0,
        ];
        IntPtr configs = GlxChooseFBConfig(display, XDefaultScreen(display), wanted, out int count);
        if (configs == IntPtr.Zero || count <= 0) return "no frame buffer configuration for a window";
        try
        {
            // An extension function is not a guaranteed export of libGL, so it is looked up at run
            // time and called through a pointer.
            var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)
                GlxGetProcAddress("glXCreateContextAttribsARB");
            if (create == null) return "no GLX_ARB_create_context";
            int* attributes = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };
            _xErrors = 0;
            // The handler applies to the whole process, so the previous one is kept and put back
            // in the finally block.
            IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountXError);
            IntPtr context;
            try
            {
                // Tries the first configuration returned, sharing with no other context and asking
                // for direct rendering.
                context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, attributes);
                // Requests are buffered and errors arrive later. Waiting for the server here
                // brings them in while CountXError is still installed; without it they could reach
                // the restored handler.
                XSync(display, 0);
            }
            finally { XSetErrorHandler(previous); }
            // A non-null handle is not proof of success, since the server may have refused the
            // request, so the error count must be zero too.
            if (context == IntPtr.Zero || _xErrors > 0)
            {
                if (context != IntPtr.Zero) GlxDestroyContext(display, context);
                return "a 3.3 core context could not be made";
            }
            GlxDestroyContext(display, context);
            return null;
        }
        finally { XFree(configs); }
    }

    /// <summary>
    /// Native libraries are loaded at the first call, so a missing one surfaces as the
    /// DllNotFoundException that Problem catches.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libGL.so.1", EntryPoint = "glXChooseFBConfig")]
    private static partial IntPtr GlxChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GlxGetProcAddress(string name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXDestroyContext")]
    private static partial void GlxDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The native result is a 32-bit integer, hence the explicit Bool marshalling.
    /// </summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtension")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GlxQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
