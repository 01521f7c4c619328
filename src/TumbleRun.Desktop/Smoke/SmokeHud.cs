/*
 * Builds a fixed overlay of widgets under one canvas and reports on the log what a user does to
 * it. SmokeHud.Build places its widgets through Widget, which gives a new child its UiRect before
 * an image or label joins it, and ends by adding a SmokeDriver that holds the button, its label
 * and the field. From then on the driver works alone: OnStart hooks the button's click, and
 * OnFrame polls the field, the touches and the Escape key. The counters, ring and bar show
 * constant sample values.
 */
using System.Globalization;
using System.Numerics;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Smoke;

/// <summary>The smoke scene's widgets: counters, a power ring, a progress bar, a name field, a
/// button, and a sheet of every icon.</summary>
public static class SmokeHud
{
    public static readonly Rgba ButtonGreen = Rgba.Hex(0x3CC85A);

    public static void Build(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        // Sizes and offsets below are in units of this 540 by 960 reference, with y growing
        // downwards: anchor y 0 is the top edge, 1 the bottom.
        canvasObject.Add(new Canvas { ReferenceSize = new Vector2(540, 960) });

        // Top bar: coins, gems, power.
        var coins = Pill(canvasObject, "Coins", new Vector2(18, 18), Icon.Coin, "1,250");
        // The coins pill ends at 18 + 164 = 182, so starting at 196 leaves a gap of 14.
        var gems = Pill(canvasObject, "Gems", new Vector2(196, 18), Icon.Gem, "38");
        var ringObject = Widget(canvasObject, "PowerRing", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(76, 76), new Vector2(-16, 14));
        var ringBack = ringObject.Add(new Image { Sprite = Sprite.CircleOf("RingBack", Rgba.Hex(0x1B2233, 170)) });
        var ring = ringObject.Add(new RadialRing { Value = 68, Maximum = 100, Color = Rgba.Hex(0xFFC21A), TrackColor = Rgba.Hex(0xFFFFFF, 60), Thickness = 0.2f });
        ring.Redraw();
        var power = Widget(ringObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
        power.Add(new Image { Sprite = Sprite.OfIcon(Icon.Power), PreserveAspect = true });
        _ = ringBack; _ = coins; _ = gems;

        var title = Widget(canvasObject, "Title", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(0, 100));
        title.Add(new Label { Text = "DISTANCE 1,482 m", FontSize = 34, Bold = true, Shadow = true, Color = Rgba.White });

        // Anchored to both sides, the bar takes its width from the canvas: -120 leaves 540 - 120 =
        // 420, with 60 free at each end.
        var bar = Widget(canvasObject, "Progress", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(-120, 18), new Vector2(0, 168));
        var slider = bar.Add(new Slider { MinValue = 0, MaxValue = 1, FillColor = Rgba.Hex(0x4CD964), TrackColor = Rgba.Hex(0x1B2233, 150), CornerRadius = 9 });
        slider.Value = 0.62f;

        // The name field and the button the end-to-end tests use.
        var field = Widget(canvasObject, "NameField", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(360, 64), new Vector2(0, 600));
        // Alpha 0 keeps this panel out of sight; it gives the field a raycast target over its full
        // 360 by 64.
        field.Add(new Image { Sprite = Sprite.Panel("FieldShadow", Rgba.Hex(0x000000, 0)), RaycastTarget = true });
        field.Add(new InputField { Placeholder = "Your name", FontSize = 28, CharacterLimit = 16, TextColor = Rgba.Hex(0x1F2433) });

        var buttonObject = Widget(canvasObject, "PlayButton", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(300, 92), new Vector2(0, 706));
        var buttonImage = buttonObject.Add(new Image
        {
            Sprite = new Sprite("ButtonGreen", SpriteKind.Gradient)
            {
                Color = Rgba.Hex(0x5FE07A),
                Color2 = Rgba.Hex(0x25A847),
                CornerRadius = 26,
                Outline = Rgba.Hex(0x1C7F36),
                OutlineWidth = 4,
            },
            RaycastTarget = true,
        });
        var button = buttonObject.Add(new Button { TargetImage = buttonImage });
        var playIcon = Widget(buttonObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(34, 0));
        playIcon.Add(new Image { Sprite = Sprite.OfIcon(Icon.Play), PreserveAspect = true });
        // Stretched over the button, 60 narrower and shifted 24 right, the text centres at 174 of
        // 300 rather than 150, to balance the icon on the left.
        var buttonText = Widget(buttonObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-60, 0), new Vector2(24, 0));
        var label = buttonText.Add(new Label { Text = "PLAY", FontSize = 40, Bold = true, Shadow = true });

        // Every icon, on a sheet at the bottom.
        var sheet = Widget(canvasObject, "Icons", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-24, 176), new Vector2(0, -12));
        sheet.Add(new Image { Sprite = Sprite.Panel("Sheet", Rgba.Hex(0x1B2233, 190), 22) });
        var icons = Icon.All;
        for (int i = 0; i < icons.Count; i++)
        {
            // Nine icons to a row: icon 10 gets column 1, row 1 and its centre at (93, 88). The
            // last column's cells end at 492 + 22 = 514 in a sheet 516 wide, and the height of 176
            // holds three rows, so more than 27 icons would spill out below.
            int col = i % 9, row = i / 9;
            var cell = Widget(sheet, icons[i].Name, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(44, 44),
                new Vector2(36 + col * 57f, 32 + row * 56f));
            cell.Add(new Image { Sprite = Sprite.OfIcon(icons[i]), PreserveAspect = true });
        }

        // The initializer fills the references before the driver joins the canvas. Require relies
        // on the InputField added to this object above.
        var driver = canvasObject.Add(new SmokeDriver { Button = button, ButtonLabel = label, Field = field.Require<InputField>() });
        _ = driver;
    }

    private static SceneObject Pill(SceneObject parent, string name, Vector2 at, VectorIcon icon, string text)
    {
        var pill = Widget(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(164, 54), at);
        // The corner radius is half the pill's height of 54, which makes the ends round; change
        // the two together.
        pill.Add(new Image { Sprite = Sprite.Panel("Pill", Rgba.Hex(0x1B2233, 170), 27) });
        var i = Widget(pill, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(5, 0));
        i.Add(new Image { Sprite = Sprite.OfIcon(icon), PreserveAspect = true });
        // The text starts at 56, just past the icon's end at 5 + 46 = 51, and is 164 - 62 = 102
        // wide, which leaves 6 at the right.
        var t = Widget(pill, "Count", Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(-62, 0), new Vector2(56, 0));
        t.Add(new Label { Text = text, FontSize = 28, Bold = true, Align = TextAlign.Left });
        return pill;
    }

    /// <summary>
    /// The anchors are fractions of the parent, and position is the offset of the pivot from them.
    /// Where the two anchors differ on an axis, size is added to the span between them, so it may
    /// be negative.
    /// </summary>
    public static SceneObject Widget(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var o = parent.AddChild(name);
        o.Add(new UiRect()).Set(anchorMin, anchorMax, pivot, size, position);
        return o;
    }
}

/// <summary>
/// Reports on the log what reached the smoke scene, for the end-to-end tests: where its button
/// and field are, button clicks, the field's text, double taps, drags, and Escape (which quits).
/// </summary>
public sealed class SmokeDriver : Behaviour
{
    /// <summary>
    /// These may stay null: without a button no click is counted, and without both button and field
    /// no positions are announced.
    /// </summary>
    public Button? Button { get; set; }
    public Label? ButtonLabel { get; set; }
    public InputField? Field { get; set; }
    private int _clicks;
    private string _lastText = "";
    /// <summary>
    /// One start point serves all touches, so it belongs to the touch that began last.
    /// </summary>
    private Vector2 _touchStart;
    private bool _announced;

    protected override void OnStart()
    {
        Button?.AddListener(() =>
        {
            // Counted before it is shown, so the first click reads 1 on both the label and the
            // log.
            _clicks++;
            if (ButtonLabel != null) ButtonLabel.Text = $"TAPPED {_clicks}";
            Log($"smoke: button clicked {_clicks}");
        });
    }

    protected override void OnFrame()
    {
        // Waits for a frame with both widgets set, then logs their places once; a later move or
        // resize is not reported.
        if (!_announced && Button != null && Field != null)
        {
            _announced = true;
            Log($"smoke: button at {Centre(Button.Object)}");
            Log($"smoke: field at {Centre(Field.Object)}");
        }
        // Compared once a frame, so several characters typed within one frame give a single line
        // with the whole text.
        if (Field != null && Field.Text != _lastText)
        {
            _lastText = Field.Text;
            Log($"smoke: name = {_lastText}");
        }
        var input = Input;
        // A touch that ends more than 40 from the start point is logged as a drag: from (100, 100)
        // to (100, 150) gives "by 0 50", while ending at (130, 120), about 36 away, gives nothing.
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                _touchStart = t.Position;
                // Both bounds are exclusive: a DeltaTime of 0.2 reports a double tap, 0 does not.
                if (t.DeltaTime > 0 && t.DeltaTime < 0.35f) Log("smoke: double tap");
            }
            else if (t.Phase == TouchPhase.Ended && Vector2.Distance(t.Position, _touchStart) > 40)
                Log(string.Create(CultureInfo.InvariantCulture, $"smoke: drag from {_touchStart.X:0} {_touchStart.Y:0} by {t.Position.X - _touchStart.X:0} {t.Position.Y - _touchStart.Y:0}"));
        }
        if (input.KeyPressed(Key.Escape))
        {
            Log("smoke: escape");
            World.Quit();
        }
    }

    private static string Centre(SceneObject o)
    {
        var r = o.Require<UiRect>().ScreenRect;
        // Whole numbers in the invariant culture keep the log's digits and minus sign the same on
        // every machine, so a test can parse them.
        return string.Create(CultureInfo.InvariantCulture, $"{r.Center.X:0} {r.Center.Y:0}");
    }
}
