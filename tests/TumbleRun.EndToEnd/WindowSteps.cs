using System.Globalization;

namespace TumbleRun.EndToEnd;

/// <summary>Steps the window tests share: finding the game's window and tapping to play.</summary>
public static class WindowSteps
{
    /// <summary>Waits for the game to open its window and returns the window's id for xdotool.</summary>
    public static string WindowOf(this DisplayFixture display, GameProcess game)
    {
        game.WaitForLine("TumbleRun: window");
        return display.XDoTool("search", "--sync", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture), "--name", "TumbleRun").Split('\n')[0];
    }

    /// <summary>Moves the pointer to a point of the window, in its pixels.</summary>
    public static void MoveTo(this DisplayFixture display, string window, float x, float y) =>
        display.XDoTool("mousemove", "--window", window, Pixel(x), Pixel(y));

    /// <summary>A click at a point of the window, the button held down for <paramref name="hold"/> seconds.</summary>
    public static void Click(this DisplayFixture display, string window, float x, float y, double hold = 0.2)
    {
        display.MoveTo(window, x, y);
        display.XDoTool("mousedown", "1", "sleep", hold.ToString(CultureInfo.InvariantCulture), "mouseup", "1");
    }

    /// <summary>Two quick taps where the pointer is, 0.12 s apart: a double tap.</summary>
    public static void DoubleTap(this DisplayFixture display) =>
        display.XDoTool("mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.12", "mousedown", "1", "sleep", "0.08", "mouseup", "1");

    private static string Pixel(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Lets the opening fade clear, then taps the middle of the screen: tap to play. A
    /// second tap a moment later covers a slow first frame; in a run it only steers to the middle.</summary>
    public static void TapToPlay(this DisplayFixture display, string window)
    {
        display.XDoTool("sleep", "1.5");
        display.Click(window, 270, 470);
        display.XDoTool("sleep", "1");
        display.XDoTool("mousedown", "1", "sleep", "0.2", "mouseup", "1");
    }
}

/// <summary>A fresh folder under the temporary folder, deleted with what is in it at the end.</summary>
public sealed class ScratchFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
