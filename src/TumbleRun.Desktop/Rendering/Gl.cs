using System.Runtime.InteropServices;
using Raylib_cs;

namespace TumbleRun.Desktop.Rendering;

/// <summary>The few OpenGL calls raylib does not make the way the game needs them.</summary>
internal static partial class Gl
{
    private const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Waits for OpenGL to finish what it was given, so that a measured draw time holds
    /// the rasterising too (Mesa's software renderer works behind the calls). Used only for --fps.</summary>
    public static void Finish()
    {
        if (_missing) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }

    /// <summary>Clears the depth of what is drawn into, and its colour to <paramref name="colour"/>
    /// unless that is null (a picture about to be covered whole). The stencil is cleared with the
    /// depth: the two share each pixel's word, and clearing both is a plain fill for the software
    /// renderer, where the depth alone is read, masked and written back.</summary>
    public static void Clear(Color? colour)
    {
        if (colour is Color c) Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (!_missing)
        {
            try
            {
                GlClear(DepthBit | StencilBit | (colour != null ? ColourBit : 0));
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
        }
        // Without the call: colour and depth both (a picture about to be covered loses nothing).
        Rlgl.ClearScreenBuffers();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);
}
