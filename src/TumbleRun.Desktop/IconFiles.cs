using TumbleRun.Game.Scene;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop;

/// <summary>The game's icon as files: a PNG for the desktop menu and an ICO for Windows, drawn
/// from the same shapes as the window's icon.</summary>
public static class IconFiles
{
    public const string PngName = "tumblerun.png";
    public const string IcoName = "tumblerun.ico";
    public const int PngSize = 256;
    /// <summary>The sizes Windows picks from, from the title bar to a large desktop tile.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    public static int Write(string folder, TextWriter output, TextWriter errors)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var pngs = IcoSizes.Select(s => (s, ImageFiles.Png(IconRaster.Render(AppIcon.Icon, s), s, s))).ToArray();
            string png = Path.Combine(folder, PngName), ico = Path.Combine(folder, IcoName);
            File.WriteAllBytes(png, pngs.First(p => p.s == PngSize).Item2);
            File.WriteAllBytes(ico, ImageFiles.Ico(pngs));
            output.WriteLine($"TumbleRun: wrote {png} and {ico}");
            return DesktopProgram.ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"TumbleRun: the icon could not be written to {folder}: {e.Message}");
            return DesktopProgram.ExitFailure;
        }
    }
}
