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

    /// <summary>Lets the opening fade clear, then taps the middle of the screen: tap to play. A
    /// second tap a moment later covers a slow first frame; in a run it only steers to the middle.</summary>
    public static void TapToPlay(this DisplayFixture display, string window)
    {
        display.XDoTool("sleep", "1.5");
        display.XDoTool("mousemove", "--window", window, "270", "470");
        display.XDoTool("mousedown", "1", "sleep", "0.2", "mouseup", "1");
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
