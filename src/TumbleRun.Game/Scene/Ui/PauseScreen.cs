/*
 * Builds the pause button, the pause panel and the settings panel, then the two handlers that run
 * them. The widgets come first because the handlers receive them as fields, the settings ones
 * being looked up by their path in the finished tree. The buttons are bound last, to methods of
 * PauseHandler, which also holds the SettingsHandler and so leads from one panel to the other.
 * Both panels and the pause button start hidden.
 */
using System.Numerics;
using TumbleRun.Game.Core;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Ui;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>What the pause and settings builder made.</summary>
public sealed class PauseRefs
{
    /// <summary>
    /// Filled in step by step during PauseScreen.Build: the panel builders read Canvas from here
    /// and store their panels and buttons here for the handlers.
    /// </summary>
    public SceneObject Canvas = null!;
    public SceneObject PauseButton = null!;
    public SceneObject PausePanel = null!;
    public Button Resume = null!, Settings = null!, QuitToMenu = null!;
    public SceneObject SettingsPanel = null!;
    public Button SettingsBack = null!;
    public PauseHandler Pause = null!;
    public SettingsHandler SettingsHandler = null!;
}

/// <summary>
/// The run's pause button, the pause panel and the settings panel, on a canvas of their own
/// above the menus and the HUD and under the screen transition. It is the one canvas that takes
/// the pointer while the game is paused.
/// </summary>
public static class PauseScreen
{
    public static PauseRefs Build(World world, Player runner, SceneLoader loader)
    {
        var r = new PauseRefs();
        var canvas = world.CreateObject("PauseCanvas");
        canvas.Add(new Canvas { ReferenceSize = new Vector2(540, 960), SortOrder = UiOrder.Pause, WorksWhilePaused = true });
        r.Canvas = canvas;

        var pauseButton = Button(canvas, "PauseButton", TopRight, new Vector2(72, 72), new Vector2(-18, 30), Palette.PanelDark, Icon.Pause, radius: 36);
        r.PauseButton = pauseButton.Object;
        // Hidden from the start, since no run is on yet; PauseHandler receives the object along
        // with the panel.
        r.PauseButton.SetActive(false);

        BuildPausePanel(r);
        BuildSettingsPanel(r);

        // The handlers live on an object outside the canvas, so showing or hiding a panel doesn't
        // deactivate them.
        var handlers = world.CreateObject("Pause");
        // The paths repeat the names given in BuildSettingsPanel and its row helpers, such as
        // "Card" / "Music" / "Bar". Renaming a row or widget there without changing it here makes
        // Build throw.
        r.SettingsHandler = handlers.Add(new SettingsHandler
        {
            panel = r.SettingsPanel,
            masterSlider = Find<Slider>(r.SettingsPanel, "Card/Master/Bar"),
            musicSlider = Find<Slider>(r.SettingsPanel, "Card/Music/Bar"),
            effectsSlider = Find<Slider>(r.SettingsPanel, "Card/Effects/Bar"),
            masterText = Find<Label>(r.SettingsPanel, "Card/Master/Value"),
            musicText = Find<Label>(r.SettingsPanel, "Card/Music/Value"),
            effectsText = Find<Label>(r.SettingsPanel, "Card/Effects/Value"),
            muteToggle = Find<Button>(r.SettingsPanel, "Card/Mute/Toggle"),
            fullscreenToggle = Find<Button>(r.SettingsPanel, "Card/Fullscreen/Toggle"),
            fpsToggle = Find<Button>(r.SettingsPanel, "Card/Fps/Toggle"),
        });
        // Comes after SettingsHandler because it takes it as a field; swapping the two would pass
        // null.
        r.Pause = handlers.Add(new PauseHandler
        {
            pausePanel = r.PausePanel,
            pauseButton = r.PauseButton,
            runner = runner,
            settings = r.SettingsHandler,
            loader = loader,
        });

        pauseButton.Bind(r.Pause.Pause);
        r.Resume.Bind(r.Pause.Resume);
        r.Settings.Bind(r.Pause.OpenSettings);
        r.QuitToMenu.Bind(r.Pause.QuitToMenu);
        // Back goes to PauseHandler, as does the button that opens the settings, so one class
        // decides which panel is showing.
        r.SettingsBack.Bind(r.Pause.CloseSettings);
        return r;
    }

    /// <summary>
    /// A missing object and an object without the wanted component end in the same exception, which
    /// names the type and the path. A mistyped path thus fails while the scene is built rather than
    /// later as a null field.
    /// </summary>
    private static T Find<T>(SceneObject root, string path) where T : Component =>
        root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    /// <summary>A full-screen dim layer that also keeps the pointer off what lies beneath.</summary>
    private static SceneObject Dimmed(SceneObject canvas, string name)
    {
        var o = Fill(canvas, name);
        o.Add(new Image { Sprite = Sprites.Rounded(0), Color = Palette.Ink.WithAlpha(0.55f), RaycastTarget = true });
        // Panels are made inactive before their contents are added, so neither shows nor catches
        // the pointer until a handler activates it.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Buttons 76 tall start at 118, 210 and 302, a step of 92 that leaves gaps of 16. The last
    /// ends at 378 in a card of 420, so a fourth button needs a taller card.
    /// </summary>
    private static void BuildPausePanel(PauseRefs r)
    {
        var panel = Dimmed(r.Canvas, "PausePanel");
        r.PausePanel = panel;
        var card = Rect(panel, "Card", Center, new Vector2(400, 420), Vector2.Zero);
        Panel(card, Palette.PanelLight, 30);
        Text(card, "Title", "PAUSED", 44, Top, new Vector2(360, 60), new Vector2(0, 34), Palette.Ink, bold: true);
        r.Resume = Button(card, "Resume", Top, new Vector2(300, 76), new Vector2(0, 118), Palette.Good, Icon.Play, text: "RESUME", textSize: 30);
        r.Settings = Button(card, "Settings", Top, new Vector2(300, 76), new Vector2(0, 210), Palette.Sky, Icon.Gear, text: "SETTINGS", textSize: 30);
        r.QuitToMenu = Button(card, "Quit", Top, new Vector2(300, 76), new Vector2(0, 302), Palette.Bad, Icon.ArrowLeft, text: "MENU", textSize: 30);
    }

    /// <summary>
    /// Rows are 56 tall and 70 apart, with a wider break between the volumes, which end at 306, and
    /// the toggles, which start at 330. The last row ends at 526 and the Back button begins at 650
    /// - 34 - 70 = 546, so there is room for no further row unless the card grows.
    /// </summary>
    private static void BuildSettingsPanel(PauseRefs r)
    {
        var panel = Dimmed(r.Canvas, "SettingsPanel");
        r.SettingsPanel = panel;
        var card = Rect(panel, "Card", Center, new Vector2(470, 650), Vector2.Zero);
        Panel(card, Palette.PanelLight, 30);
        Text(card, "Title", "SETTINGS", 40, Top, new Vector2(400, 56), new Vector2(0, 30), Palette.Ink, bold: true);
        VolumeRow(card, "Master", "MASTER", 110);
        VolumeRow(card, "Music", "MUSIC", 180);
        VolumeRow(card, "Effects", "EFFECTS", 250);
        ToggleRow(card, "Mute", "MUTE", 330);
        ToggleRow(card, "Fullscreen", "FULL SCREEN", 400);
        ToggleRow(card, "Fps", "SHOW FPS", 470);
        r.SettingsBack = Button(card, "Back", Bottom, new Vector2(220, 70), new Vector2(0, -34), Palette.Good, Icon.ArrowLeft, text: "BACK", textSize: 30);
    }

    /// <summary>
    /// Across the row's 420 units the caption takes 0 to 130, the bar 136 to 336 and the value 350
    /// to 420. The object names "Bar" and "Value" are part of the paths that Build looks up.
    /// </summary>
    private static void VolumeRow(SceneObject card, string name, string caption, float y)
    {
        var row = Row(card, name, caption, y, 130);
        var bar = Rect(row, "Bar", Left, new Vector2(200, 22), new Vector2(136, 0));
        // Interactable is set so that the player can drag this slider; the mission cards use the
        // same widget as a plain progress bar without it.
        bar.Add(new Slider { FillColor = Palette.Sky, TrackColor = Palette.Ink.WithAlpha(0.15f), CornerRadius = 11, Interactable = true });
        Text(row, "Value", "100%", 22, Right, new Vector2(70, 56), Vector2.Zero, Palette.Ink.WithAlpha(0.75f), TextAlign.Right, bold: true);
    }

    /// <summary>
    /// The caption may be 240 wide here, since the toggle takes just the last 110 of the row. "OFF"
    /// is the text it is built with; the button itself is handed to SettingsHandler.
    /// </summary>
    private static void ToggleRow(SceneObject card, string name, string caption, float y)
    {
        var row = Row(card, name, caption, y, 240);
        Button(row, "Toggle", Right, new Vector2(110, 50), Vector2.Zero, Palette.Good, text: "OFF", textSize: 24, radius: 25);
    }

    /// <summary>A row of the settings card with its caption at the left (widgets anchored at a side
    /// of the row are pivoted there too, so they sit flush with it).</summary>
    private static SceneObject Row(SceneObject card, string name, string caption, float y, float captionWidth)
    {
        // The name becomes a step in the paths used by Build, while the caption is what the player
        // reads, so the caption can change freely.
        var row = Rect(card, name, Top, new Vector2(420, 56), new Vector2(0, y));
        Text(row, "Caption", caption, 24, Left, new Vector2(captionWidth, 56), Vector2.Zero, Palette.Ink, TextAlign.Left, bold: true);
        return row;
    }
}
