/*
 * Reads the screen back, crops it to the view, encodes it as PNG in native memory and saves it
 * through .NET, so the file errors caught here become a logged warning and a false result.
 */
using Raylib_cs;
using TumbleRun.Platform;

namespace TumbleRun.Desktop;

/// <summary>Writes what the window shows of the game's view as a PNG.</summary>
internal static unsafe class Screenshot
{
    public static bool Write(string path, PixelRect view, Log log)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The crop replaces the pixels inside the same struct, so the outer finally releases
            // whichever version is current.
            if (view.X != 0 || view.Y != 0 || view.Width != image.Width || view.Height != image.Height)
                Raylib.ImageCrop(ref image, new Rectangle(view.X, view.Y, view.Width, view.Height));
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png == null || size <= 0)
            {
                log.Warn($"Screenshot could not be encoded for {path}");
                return false;
            }
            // The encoded buffer is native memory that the garbage collector ignores, so it is
            // freed even when the write throws.
            try
            {
                // Relative paths resolve against the current directory.
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
                return true;
            }
            finally { Raylib.MemFree(png); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warn($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
