using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The level: a star with the level number, the metres towards the next level and a bar under
/// the menu buttons, and a "LEVEL UP!" banner that pops up over the run.
/// </summary>
public static class LevelDisplay
{
    public static readonly Vector2 RowSize = new(420, 66);

    /// <summary>Where the banner shows in the run: under the distance and the boost rings.</summary>
    public static readonly Vector2 BannerAt = new(0, 300);

    private static readonly Rgba BarTrack = Rgba.Hex(0xFFFFFF, 60);

    /// <summary>Builds the level row and the banner and puts the level handler on the runner's
    /// object.</summary>
    public static LevelHandler Build(MenuRefs menus, Player runner)
    {
        // The row rides with the menu buttons, so it leaves and comes back with them.
        var buttons = menus.MainMenu.Child("Buttons") ?? menus.MainMenu;
        var row = Rect(buttons, "Level", Bottom, RowSize, new Vector2(0, 80));
        Panel(row, Palette.PanelDark, 33, blocks: false);
        var star = Rect(row, "Star", Left, new Vector2(86, 86), new Vector2(-14, -2), Left);
        Picture(star, Sprites.Icon(Icon.Star));
        var level = Text(star, "Number", "1", 30, Center, new Vector2(60, 40), new Vector2(0, 4), Palette.Ink, bold: true);
        var caption = Text(row, "Caption", "LEVEL", 20, TopLeft, new Vector2(150, 26), new Vector2(82, 8), Rgba.White, TextAlign.Left, bold: true);
        caption.Object.Require<UiRect>().Pivot = TopLeft;
        caption.Object.Require<UiRect>().AnchoredPosition = new Vector2(82, 8);
        var progress = Text(row, "Progress", "0/10", 20, TopRight, new Vector2(150, 26), new Vector2(-22, 8), Rgba.White, TextAlign.Right, bold: true);
        progress.Object.Require<UiRect>().Pivot = TopRight;
        progress.Object.Require<UiRect>().AnchoredPosition = new Vector2(-22, 8);
        var bar = Rect(row, "Bar", BottomLeft, new Vector2(316, 18), new Vector2(82, -12), BottomLeft);
        var slider = bar.Add(new Slider { MaxValue = 1, FillColor = Palette.Accent, TrackColor = BarTrack, CornerRadius = 9 });

        // The banner lives in the run's HUD; its anchor places it at start.
        var hud = menus.MainMenu.Child("Hud") ?? menus.MainMenu;
        var anchor = Rect(hud, "LevelUpAt", Top, new Vector2(10, 10), BannerAt);
        var banner = Rect(hud, "LevelUp", Center, new Vector2(380, 130), Vector2.Zero);
        banner.Add(new UiGroup { Alpha = 0, Interactable = false });
        var plate = Rect(banner, "Plate", Center, new Vector2(340, 84), new Vector2(0, 10));
        Panel(plate, Palette.Ink.WithAlpha(0.8f), 42, blocks: false);
        Picture(Rect(banner, "Star", Left, new Vector2(110, 110), new Vector2(-6, 0), Left), Sprites.Icon(Icon.Star));
        Text(banner, "Text", "LEVEL UP!", 46, Center, new Vector2(300, 70), new Vector2(44, 10), Palette.Accent, bold: true, shadow: true);
        var animator = banner.Add(new Animator { UnscaledTime = true });
        animator.AddState(Clip("LevelUp", 2.4f,
            new Track("", TrackProperty.Alpha, K(0, 0), K(0.15f, 1, 0, 0, Ease.OutQuad), K(1.9f, 1), K(2.4f, 0, 0, 0, Ease.InQuad)),
            new Track("", TrackProperty.LocalScale, K(0, 0.3f, 0.3f, 1), K(0.3f, 1.15f, 1.15f, 1, Ease.OutBack),
                K(0.45f, 1, 1, 1, Ease.InOutQuad), K(1.9f, 1, 1, 1), K(2.4f, 0.9f, 0.9f, 1, Ease.InQuad))));

        return runner.Object.Add(new LevelHandler
        {
            levelText = level,
            progressText = progress,
            progressSlider = slider,
            player = runner,
            animator = animator,
            position = anchor.Require<UiRect>(),
            _object = banner,
        });
    }
}
