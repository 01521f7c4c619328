/*
 * Builds the main menu, the run's HUD and the top bars as one tree under a single canvas, and
 * hands back the widgets that behaviours need in a MenuRefs. Build makes the canvas first, then
 * passes the same MenuRefs to three builders, which hang their parts under its Canvas and fill in
 * its fields. Nothing is wired to the buttons here; screens such as the roster bind them later.
 * Movement comes from named animator clips that slide parts between paired "shown" and "away"
 * positions, so a caller plays a clip by name instead of moving widgets.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>The widgets of the menus and the run's HUD that the behaviours are wired to.</summary>
public sealed class MenuRefs
{
    /// <summary>
    /// The fields start as null, and null! merely quiets the nullable check. A field can be read
    /// only after the builder that assigns it has run.
    /// </summary>
    public SceneObject Canvas = null!;
    public SceneObject TapToPlay = null!;
    public Button TapToPlayButton = null!;
    public SceneObject MainMenu = null!;
    public SceneObject TopPanel = null!;
    public SceneObject TopRightPanel = null!;
    public Label Coins = null!, Gems = null!, Power = null!, Username = null!, Distance = null!, Best = null!;
    public SceneObject CoinIcon = null!, GemIcon = null!, PowerIcon = null!;
    public SceneObject BoostRow = null!;
    /// <summary>The group of the menu's buttons, closed while a run is on.</summary>
    public UiGroup MenuControls = null!;
    public Button MissionsButton = null!, RunnerButton = null!, ShopButton = null!, WheelButton = null!;
    /// <summary>Opens the leaderboard; beside the title, it goes with it when a run starts.</summary>
    public Button LeaderboardButton = null!;
    /// <summary>Opens the settings; under the best distance, it goes with it when a run starts.</summary>
    public Button SettingsButton = null!;
    public SceneObject MissionsBadge = null!;
    /// <summary>The wheel button's marker of spins waiting, and its count.</summary>
    public SceneObject SpinsAlarm = null!;
    public Label SpinsCount = null!;
    public Label MissionsBadgeText = null!;
    /// <summary>
    /// MenuUi.Build leaves this and CharacterBack null; RosterScreen.Build assigns both once the
    /// roster's sheet exists.
    /// </summary>
    public SceneObject CharacterScreen = null!;
    public Button CharacterBack = null!;
    /// <summary>
    /// FlyOut and Transition are not assigned by MenuUi.Build either, so they are still null in the
    /// object it returns.
    /// </summary>
    public RevenueParticles FlyOut = null!;
    public Animator Transition = null!;
}

/// <summary>Builds the main menu, the run's HUD and the top bars, on the bottom layer of the UI
/// (the canvas tagged "Canvas").</summary>
public static class MenuUi
{
    /// <summary>
    /// Positive y points down: "RUN" sits at 84 under "TUMBLE" at 0. The 200-tall title therefore
    /// leaves over the top edge at -330, and the buttons leave under the bottom edge at 260. The
    /// widgets are built at the shown values and the clips start or end on them, so a changed value
    /// moves both together and nothing jumps.
    /// </summary>
    public static readonly Vector2 TitleShown = new(0, 196), TitleAway = new(0, -330);
    public static readonly Vector2 ButtonsShown = new(0, -96), ButtonsAway = new(0, 260);
    /// <summary>
    /// The strip is 118 tall, so moving it up by 150 carries it off the screen with 32 to spare.
    /// </summary>
    public static readonly Vector2 TopShown = Vector2.Zero, TopAway = new(0, -150);
    /// <summary>
    /// The panel moves sideways only: y stays at 118, the height of the strip above it. It is 190
    /// wide, so 240 past the right edge hides the whole of it.
    /// </summary>
    public static readonly Vector2 TopRightShown = new(-14, 118), TopRightAway = new(240, 118);

    /// <summary>
    /// The canvas has to be stored in r.Canvas before the three builders run, since they take it
    /// from there as the parent of what they make.
    /// </summary>
    public static MenuRefs Build(World world)
    {
        var r = new MenuRefs();
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.Tag = "Canvas";
        canvasObj.Add(new Canvas { ReferenceSize = ReferenceSize, SortOrder = UiOrder.Hud });
        r.Canvas = canvasObj;

        BuildTapToPlay(r);
        BuildMainMenu(r);
        BuildTopBars(r, world);
        return r;
    }

    private static void BuildTapToPlay(MenuRefs r)
    {
        var tap = Fill(r.Canvas, "TapToPlay");
        // The clear colour hides this full-canvas image, while RaycastTarget lets it take the
        // pointer, so a tap far from the prompt still reaches the button. The prompt's own panel
        // is built with blocks: false so as not to get in the way.
        tap.Add(new Image { Sprite = Sprites.Rounded(0), Color = Rgba.Clear, RaycastTarget = true });
        r.TapToPlayButton = tap.Add(new Button());
        r.TapToPlay = tap;
        var prompt = Rect(tap, "Prompt", Center, new Vector2(330, 68), new Vector2(0, 10));
        Panel(prompt, Palette.PanelDark, 34, blocks: false);
        var play = Rect(prompt, "Play", Left, new Vector2(40, 40), new Vector2(22, 0), Left);
        Picture(play, Sprites.Icon(Icon.Play), Palette.Accent);
        Text(prompt, "Text", "TAP TO PLAY", 36, Center, new Vector2(330, 68), new Vector2(20, 0), Rgba.White, bold: true);
        // The clip and its pulse both last 1.2, so one loop is one whole pulse; change the two
        // numbers together. DefaultState must match the name given to the clip.
        prompt.Add(new Animator { DefaultState = "Pulse" }).AddState(new AnimationClip("Pulse", 1.2f, Pulse("", 0.94f, 1.06f, 1.2f)) { Loop = true });
    }

    /// <summary>
    /// Puts three groups straight under the menu object: Title, Buttons and Hud. The clips at the
    /// end address them by those names, so renaming or nesting a group means changing the clips
    /// too.
    /// </summary>
    private static void BuildMainMenu(MenuRefs r)
    {
        var menu = Fill(r.Canvas, "MainMenu");
        r.MainMenu = menu;

        var title = Rect(menu, "Title", Top, new Vector2(500, 200), TitleShown);
        // It fades as it slides up, gone before it reaches the top bar's counters.
        title.Add(new UiGroup());
        Text(title, "Tumble", "TUMBLE", 86, Top, new Vector2(500, 96), new Vector2(0, 0), Palette.Accent, bold: true, shadow: true);
        Text(title, "Run", "RUN", 96, Top, new Vector2(500, 104), new Vector2(0, 84), Rgba.White, bold: true, shadow: true);
        var tagline = Rect(title, "Tagline", Top, new Vector2(330, 36), new Vector2(0, 190));
        Panel(tagline, Palette.PanelDark, 18, blocks: false);
        Text(tagline, "Text", "dodge the tumbling traffic", 21, Center, new Vector2(330, 36), Vector2.Zero, Rgba.White, bold: true);
        // Across from the settings button, at the same height.
        r.LeaderboardButton = Button(title, "Leaderboard", TopLeft, new Vector2(60, 60), new Vector2(-4, -18), Palette.PanelDark, Icon.Trophy, radius: 30);

        var buttons = Rect(menu, "Buttons", Bottom, new Vector2(500, 150), ButtonsShown);
        r.MenuControls = buttons.Add(new UiGroup());
        // Button centres lie 120 apart, from -180 to 180, so buttons 104 wide leave gaps of 16 and
        // the row takes 464 of its parent's 500.
        var size = new Vector2(104, 104);
        r.MissionsButton = Button(buttons, "Missions", Center, size, new Vector2(-180, -10), Palette.Sky, Icon.Missions, "MISSIONS", 32);
        r.RunnerButton = Button(buttons, "Runner", Center, size, new Vector2(-60, -10), Palette.Shirt, Icon.Character, "RUNNER", 32);
        r.ShopButton = Button(buttons, "Shop", Center, size, new Vector2(60, -10), Palette.GemBlue.Shade(0.15f), Icon.Shop, "SHOP", 32);
        // The wheel's glow pulses behind its button while spins are waiting.
        var alarm = Rect(buttons, "SpinsAlarm", Center, size + new Vector2(26, 26), new Vector2(180, -10));
        alarm.Add(new Image { Sprite = Sprites.Rounded(40), Color = Palette.Accent.WithAlpha(0.55f) });
        // The glow is 104 + 26 = 130 wide. Pulsing from 0.92 to 1.04 takes it from about 120 to
        // 135, so it stays wider than the button in front, and its half width of 67.6 stops just
        // short of the shop button's edge, 68 from the glow's centre.
        alarm.Add(new Animator { DefaultState = "Pulse" }).AddState(new AnimationClip("Pulse", 1.1f, Pulse("", 0.92f, 1.04f, 1.1f)) { Loop = true });
        r.SpinsAlarm = alarm;
        r.WheelButton = Button(buttons, "Wheel", Center, size, new Vector2(180, -10), Palette.PowerPurple, Icon.Wheel, "WHEEL", 32);
        // The badge hangs from the button's top right corner but pivots on its own middle, so its
        // centre lies 12 right of and 12 above that corner. As a child of the button it moves with
        // it.
        var badge = Rect(r.MissionsButton.Object, "Badge", TopRight, new Vector2(44, 44), new Vector2(12, -12), new Vector2(0.5f, 0.5f));
        badge.Add(new Image { Sprite = Sprites.Circle, Color = Palette.Bad });
        r.MissionsBadgeText = Text(badge, "Count", "0", 24, Center, new Vector2(44, 44), Vector2.Zero, Rgba.White, bold: true);
        r.MissionsBadge = badge;
        badge.SetActive(false);
        var spins = Rect(r.WheelButton.Object, "Spins", TopRight, new Vector2(44, 44), new Vector2(12, -12), new Vector2(0.5f, 0.5f));
        spins.Add(new Image { Sprite = Sprites.Circle, Color = Palette.Good });
        // This label sits on the bubble itself, unlike the missions count, which has an object of
        // its own. SpinsCount.Object is therefore the bubble to show or hide.
        r.SpinsCount = spins.Add(new Label { Text = "0", FontSize = 24, Bold = true, Color = Rgba.White });
        spins.SetActive(false);
        // The glow is a sibling of the wheel button, not a child of its bubble, so the two are
        // switched on and off separately. Both start hidden.
        alarm.SetActive(false);

        var hud = Fill(menu, "Hud");
        // Starts at alpha 0, the value from which the "start" clip fades it in, so the HUD is
        // invisible over the menu although its object is active.
        hud.Add(new UiGroup { Alpha = 0, Interactable = false });
        r.Distance = Text(hud, "Distance", "3m", 66, Top, new Vector2(360, 84), new Vector2(0, 34), Rgba.White, bold: true, shadow: true);
        var row = Rect(hud, "Boosts", TopLeft, new Vector2(420, 116), new Vector2(16, 128));
        // The row is built empty; children added to BoostRow are set 12 apart by this layout.
        row.Add(new StackLayout { spacing = 12 });
        r.BoostRow = row;

        var animator = menu.Add(new Animator());
        // Clears the menu for a run. The title's fade ends at 0.2 of its 0.45 slide; with a cubic
        // ease it has then covered (0.2 / 0.45)³, about 9% of 526 units, and stands near y 150,
        // still under the 118-tall top strip. The HUD waits 0.3 and fades in over 0.3, which fills
        // the clip's 0.6.
        animator.AddState(Clip("start", 0.6f,
            Slide("Title", TitleShown, TitleAway, 0.45f, Ease.InCubic),
            Fade("Title", 1, 0, 0.2f),
            Slide("Buttons", ButtonsShown, ButtonsAway, 0.45f, Ease.InCubic),
            Fade("Hud", 0, 1, 0.3f, 0.3f)));
        // The way back from a run: the title stays invisible for the first half of its slide, and
        // the HUD is gone after 0.2.
        animator.AddState(Clip("play", 0.6f,
            Slide("Title", TitleAway, TitleShown, 0.5f),
            Fade("Title", 0, 1, 0.25f, 0.25f),
            Slide("Buttons", ButtonsAway, ButtonsShown, 0.5f),
            Fade("Hud", 1, 0, 0.2f)));
        // Moves the menu out as "start" does but has no HUD track, so the run's counters stay
        // hidden. The roster screen plays it on opening and "back" on closing.
        animator.AddState(Clip("away", 0.45f,
            Slide("Title", TitleShown, TitleAway, 0.45f, Ease.InCubic),
            Fade("Title", 1, 0, 0.2f),
            Slide("Buttons", ButtonsShown, ButtonsAway, 0.45f, Ease.InCubic)));
        animator.AddState(Clip("back", 0.5f,
            Slide("Title", TitleAway, TitleShown, 0.5f),
            Fade("Title", 0, 1, 0.25f, 0.25f),
            Slide("Buttons", ButtonsAway, ButtonsShown, 0.5f)));
    }

    /// <summary>
    /// Makes one currency counter at the given x. It returns the icon's object rather than the
    /// pill's, and gives the amount's label through the out parameter.
    /// </summary>
    private static SceneObject Pill(SceneObject parent, string name, float x, VectorIcon icon, out Label text)
    {
        var pill = Rect(parent, name, TopLeft, new Vector2(154, 48), new Vector2(x, 24));
        Panel(pill, Palette.PanelDark, 24, blocks: false);
        // The 56 icon is larger than the 48-tall pill on purpose of layout: it starts 8 outside
        // the left end and finishes at 48, just before the amount at 52.
        var iconObj = Rect(pill, "Icon", Left, new Vector2(56, 56), new Vector2(-8, 0), Left);
        Picture(iconObj, Sprites.Icon(icon));
        text = Text(pill, "Amount", "0", 28, Left, new Vector2(96, 48), new Vector2(52, 0), Rgba.White, TextAlign.Left, bold: true);
        // With the pivot on its left edge, the label begins exactly 52 into the pill whatever its
        // width; the position is set again to go with the new pivot.
        text.Object.Require<UiRect>().Pivot = Left;
        text.Object.Require<UiRect>().AnchoredPosition = new Vector2(52, 0);
        return iconObj;
    }

    private static void BuildTopBars(MenuRefs r, World world)
    {
        var top = Strip(r.Canvas, "TopPanel", top: true, 118);
        r.TopPanel = top;
        // Pills 154 wide start at 16, 193 and 370, which leaves gaps of 23 and ends the last at
        // 524. A wider pill needs new offsets here.
        r.CoinIcon = Pill(top, "Coins", 16, Icon.Coin, out r.Coins);
        r.GemIcon = Pill(top, "Gems", 193, Icon.Gem, out r.Gems);
        r.PowerIcon = Pill(top, "Power", 370, Icon.Power, out r.Power);
        r.Username = Text(top, "Name", "", 22, TopLeft, new Vector2(300, 28), new Vector2(22, 84), Rgba.White, TextAlign.Left, bold: true, shadow: true);
        r.Username.Object.Require<UiRect>().Pivot = TopLeft;
        r.Username.Object.Require<UiRect>().AnchoredPosition = new Vector2(22, 84);
        // The strip has its own animator, so it can leave or return independently of the menu's
        // clips.
        top.Add(new Animator())
            .AddState(Clip("topOut", 0.4f, Slide("", TopShown, TopAway, 0.4f, Ease.InCubic)))
            .AddState(Clip("topIn", 0.4f, Slide("", TopAway, TopShown, 0.4f)));

        var topRight = Rect(r.Canvas, "TopRightPanel", TopRight, new Vector2(190, 48), TopRightShown);
        r.TopRightPanel = topRight;
        Panel(topRight, Palette.PanelDark, 24, blocks: false);
        var trophy = Rect(topRight, "Icon", Left, new Vector2(40, 40), new Vector2(8, 0), Left);
        Picture(trophy, Sprites.Icon(Icon.Trophy));
        // The stored best is read once, at build time, and counts as 0 when there is none. It is
        // rounded down, so 123.9 shows as "BEST 123m"; a later record appears only when the text
        // of r.Best is set.
        float best = world.Settings.GetFloat("score", 0);
        r.Best = Text(topRight, "Best", "BEST " + NumberText.Int(NumberText.FloorToInt(best)) + "m", 22, Left, new Vector2(140, 48),
            new Vector2(52, 0), Rgba.White, TextAlign.Left, bold: true);
        r.Best.Object.Require<UiRect>().Pivot = Left;
        r.Best.Object.Require<UiRect>().AnchoredPosition = new Vector2(52, 0);
        r.SettingsButton = Button(topRight, "Settings", BottomRight, new Vector2(60, 60), new Vector2(0, 12), Palette.PanelDark, Icon.Gear, radius: 30);
        // Pivoting at its top lets the button hang 12 below the panel: 118 + 48 + 12 = 178. The
        // leaderboard button lands at the same height, 196 - 18 = 178, so moving one means moving
        // the other.
        r.SettingsButton.Object.Require<UiRect>().Pivot = TopRight;
        topRight.Add(new Animator())
            .AddState(Clip("topRightOut", 0.4f, Slide("", TopRightShown, TopRightAway, 0.4f, Ease.InCubic)));
    }
}
