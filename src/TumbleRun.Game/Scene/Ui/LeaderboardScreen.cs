using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Game.Progression;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>
/// The leaderboard screen: a sheet that slides up over the menu with the top 25 best distances
/// (rank, name, metres; medals for the first three) in a scrolling table, the player's own row
/// pinned under it, which board this is (the one on this computer or a shared one), and a small
/// offline hint when the board cannot be reached.
/// </summary>
public static class LeaderboardScreen
{
    public static readonly Vector2 RowSize = new(484, 54);

    /// <summary>Rows of the table: as many as the board hands out.</summary>
    public const int Rows = 25;

    private static readonly Rgba Muted = Palette.Ink.WithAlpha(0.55f);
    private static readonly Rgba PodiumFace = Rgba.Hex(0xFFF6DA);

    /// <summary>The medals of ranks 1, 2 and 3.</summary>
    public static readonly Sprite[] Medals = { Sprites.Icon(Icon.Medal), Sprites.Icon(Icon.SilverMedal), Sprites.Icon(Icon.BronzeMedal) };

    /// <summary>Builds the screen on a layer of its own, binds the menu's leaderboard button
    /// (which opens it and asks for the scores) and the close button, and returns its controller.</summary>
    public static LeaderboardController Build(World world, MenuRefs menus, GameHandler gh, bool sharedBoard)
    {
        var screen = Layer(world, "LeaderboardScreen", UiOrder.Screens);

        // The first child carries the animations that bring the screen in and take it out.
        var window = Fill(screen, "Window");
        var backdrop = SheetBackdrop(window);

        var sheet = Sheet(window, Palette.SheetFace);
        // The line under the title says which board this is.
        var (board, close) = Head(sheet, Icon.Trophy, 40, Palette.Accent, "LEADERBOARD", "", top: 18);

        var offline = Rect(sheet, "Offline", TopRight, new Vector2(104, 30), new Vector2(-90, 60));
        Panel(offline, Palette.Bad, 15, blocks: false);
        Text(offline, "Text", "offline", 18, Center, new Vector2(104, 30), Vector2.Zero, Rgba.White, bold: true);

        Text(sheet, "RankHead", "#", 18, TopLeft, new Vector2(44, 24), new Vector2(24, 104), Muted, bold: true);
        Text(sheet, "NameHead", "PLAYER", 18, TopLeft, new Vector2(200, 24), new Vector2(124, 104), Muted, TextAlign.Left, bold: true);
        Text(sheet, "ScoreHead", "BEST", 18, TopRight, new Vector2(120, 24), new Vector2(-32, 104), Muted, TextAlign.Right, bold: true);

        var view = sheet.AddChild("List");
        view.Add(new UiRect { Clip = true }).Set(Vector2.Zero, Vector2.One, Top, new Vector2(-16, -(132 + 112)), new Vector2(0, 132));
        var content = view.AddChild("Content");
        content.Add(new UiRect()).Set(Vector2.Zero, new Vector2(1, 0), Top, Vector2.Zero, Vector2.Zero);
        content.Add(new StackLayout { vertical = true, spacing = 6, padding = 6 });
        view.Add(new ScrollView { Content = content, WheelStep = 80 });

        var rows = new SceneObject[Rows];
        for (int i = 0; i < Rows; i++) rows[i] = Row(content, i);

        var you = Rect(sheet, "You", Bottom, RowSize + new Vector2(0, 10), new Vector2(0, -22));
        var youRow = OwnRow(you);

        sheet.SetActive(false);
        SlidingSheet(window, "Leaderboard");

        var lc = screen.Add(new LeaderboardController
        {
            scoresObjects = rows,
            youObject = youRow,
            stages = Medals,
            gh = gh,
            boardText = board,
            offlineHint = offline,
            sharedBoard = sharedBoard,
        });
        menus.LeaderboardButton.Bind(lc.In);
        menus.LeaderboardButton.Bind(lc.ShowScores);
        close.Bind(lc.Out);
        return lc;
    }

    // A table row: child 0 the rank, 1 the player's badge, 2 the medal (first three rows),
    // 3 the name, 4 the metres.
    private static SceneObject Row(SceneObject content, int index)
    {
        bool podium = index < 3;
        var row = Rect(content, "Row" + (index + 1), Top, RowSize, Vector2.Zero);
        row.Add(new Image { Sprite = Sprites.Rounded(16), Color = podium ? PodiumFace : Rgba.White });
        Text(row, "Rank", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 24, Left,
            new Vector2(44, 54), new Vector2(10, 0), Palette.Ink, bold: true);
        var avatar = Avatar(row, Palette.Sky);
        var medal = Rect(row, "Medal", Left, new Vector2(48, 48), new Vector2(54, 0));
        Picture(medal, podium ? Medals[index] : Medals[0]);
        avatar.SetActive(!podium);
        medal.SetActive(podium);
        Text(row, "Name", "none", 22, Left, new Vector2(250, 54), new Vector2(110, 0), Palette.Ink, TextAlign.Left, bold: podium);
        Text(row, "Score", "0m", 22, Right, new Vector2(120, 54), new Vector2(-16, 0), Palette.Ink, TextAlign.Right, bold: true);
        return row;
    }

    // The player's own row: child 0 the rank, 1 the badge, 2 "YOU", 3 the name, 4 the metres,
    // 5 the medal while the rank is on the podium.
    private static SceneObject OwnRow(SceneObject you)
    {
        Panel(you, Palette.Accent, 20, blocks: false);
        var row = Fill(you, "Row", 5);
        Text(row, "Rank", "-", 26, Left, new Vector2(44, 54), new Vector2(8, 0), Palette.Ink, bold: true);
        Avatar(row, Palette.Ink);
        Text(row, "Tag", "YOU", 14, Left, new Vector2(80, 18), new Vector2(110, -13), Palette.Ink.WithAlpha(0.6f), TextAlign.Left, bold: true);
        Text(row, "Name", "none", 22, Left, new Vector2(220, 32), new Vector2(110, 8), Palette.Ink, TextAlign.Left, bold: true);
        Text(row, "Score", "0m", 24, Right, new Vector2(120, 54), new Vector2(-16, 0), Palette.Ink, TextAlign.Right, bold: true);
        var medal = Rect(row, "Medal", Right, new Vector2(46, 46), new Vector2(-138, 0));
        Picture(medal, Medals[0]);
        medal.SetActive(false);
        return row;
    }

    private static SceneObject Avatar(SceneObject row, Rgba face)
    {
        var avatar = Rect(row, "Badge", Left, new Vector2(40, 40), new Vector2(58, 0));
        avatar.Add(new Image { Sprite = Sprites.Circle, Color = face });
        Picture(Rect(avatar, "Glyph", Center, new Vector2(28, 28), Vector2.Zero), Sprites.Icon(Icon.Person));
        return avatar;
    }
}
