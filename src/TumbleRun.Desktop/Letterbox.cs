using System.Numerics;

namespace TumbleRun.Desktop;

/// <summary>A rectangle of window pixels, x right and y down.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Fits the 9:16 game view into a window of any shape: as large as fits, centred, with bars on
/// the two sides that are left over. The view is drawn at the window's own pixel density, so its
/// size in pixels is the game's screen size.
/// </summary>
public static class Letterbox
{
    public const int AspectWidth = 9, AspectHeight = 16;

    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        // Compare the window's shape with 9:16 in whole numbers to keep exact fits exact.
        long wide = (long)windowWidth * AspectHeight, tall = (long)windowHeight * AspectWidth;
        int w, h;
        if (wide > tall)
        {
            h = windowHeight;
            w = (int)Math.Round((double)windowHeight * AspectWidth / AspectHeight);
        }
        else
        {
            w = windowWidth;
            h = (int)Math.Round((double)windowWidth * AspectHeight / AspectWidth);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new PixelRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel as a pixel of the game view, held inside the view (a finger that
    /// slides into a bar stays at the view's edge).</summary>
    public static Vector2 WindowToView(Vector2 window, PixelRect view) => new(
        Math.Clamp(window.X - view.X, 0, view.Width),
        Math.Clamp(window.Y - view.Y, 0, view.Height));

    public static Vector2 ViewToWindow(Vector2 point, PixelRect view) => new(point.X + view.X, point.Y + view.Y);
}
