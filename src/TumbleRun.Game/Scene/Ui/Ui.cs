using System.Numerics;
using TumbleRun.Platform.Animation;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;
using static TumbleRun.Game.Scene.Ui.Anim;

namespace TumbleRun.Game.Scene.Ui;

/// <summary>Shorthands for laying out widgets in canvas units (540 × 960, top left is 0,0).</summary>
public static class Ui
{
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>The canvas units every layer lays out in.</summary>
    public static readonly Vector2 ReferenceSize = new(540, 960);

    /// <summary>A layer of the UI: a root canvas "<paramref name="name"/>Canvas" at the given
    /// <see cref="UiOrder"/>, and under it the full-screen widget <paramref name="name"/> that is
    /// returned, for the layer's content.</summary>
    public static SceneObject Layer(World world, string name, int sortOrder)
    {
        var canvas = world.CreateObject(name + "Canvas");
        canvas.Add(new Canvas { ReferenceSize = ReferenceSize, SortOrder = sortOrder });
        return Fill(canvas, name);
    }

    /// <summary>A widget object anchored at one point of its parent, its pivot there too unless given.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.Add(new UiRect()).Set(anchor, anchor, pivot ?? anchor, size, position);
        return o;
    }

    /// <summary>A widget that fills its parent, less a margin.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float margin = 0)
    {
        var o = parent.AddChild(name);
        o.Add(new UiRect()).Set(Vector2.Zero, Vector2.One, Center, new Vector2(-2 * margin, -2 * margin), Vector2.Zero);
        return o;
    }

    /// <summary>Height of the menus' top bar, which a sheet's backdrop leaves uncovered.</summary>
    public const float TopBarHeight = 118;

    /// <summary>
    /// The dim backdrop behind a sliding sheet: everything below the top bar, faded out and hidden
    /// until the screen's "In" animation brings it up; it takes the taps that miss the sheet.
    /// </summary>
    public static SceneObject SheetBackdrop(SceneObject window)
    {
        var backdrop = window.AddChild("Backdrop");
        backdrop.Add(new UiRect()).Set(Vector2.Zero, Vector2.One, Bottom, new Vector2(0, -TopBarHeight), Vector2.Zero);
        backdrop.Add(new UiGroup { Alpha = 0 });
        backdrop.Add(new Image { Sprite = Sprites.Rounded(0), Color = Palette.Ink.WithAlpha(0.55f), RaycastTarget = true });
        backdrop.SetActive(false);
        return backdrop;
    }

    /// <summary>Size of the menus' sheets, and where one stands in view and waits out of view
    /// (anchored at the bottom of the screen).</summary>
    public static readonly Vector2 SheetSize = new(516, 820);
    public static readonly Vector2 SheetShown = new(0, -14), SheetAway = new(0, 860);

    /// <summary>A menu sheet, out of view below the screen, with its rounded face.</summary>
    public static SceneObject Sheet(SceneObject window, Rgba face)
    {
        var sheet = Rect(window, "Sheet", Bottom, SheetSize, SheetAway);
        Panel(sheet, face, 34);
        return sheet;
    }

    /// <summary>What a sheet's head is made of that its screen fills or binds.</summary>
    public readonly record struct SheetHead(Label Subtitle, Button Close);

    /// <summary>
    /// The head of a menu sheet: the screen's glyph in a round badge at the top left, the title
    /// beside it with a line under it, and the round close button at the top right. A dark sheet
    /// has white writing; <paramref name="top"/> is the title's distance from the sheet's edge.
    /// </summary>
    public static SheetHead Head(SceneObject sheet, VectorIcon glyph, float glyphSize, Rgba badgeFace, string title, string subtitle,
        bool dark = false, float top = 20)
    {
        var badge = Rect(sheet, "Icon", TopLeft, new Vector2(58, 58), new Vector2(22, 24));
        badge.Add(new Image { Sprite = Sprites.Circle, Color = badgeFace });
        Picture(Rect(badge, "Glyph", Center, new Vector2(glyphSize, glyphSize), Vector2.Zero), Sprites.Icon(glyph));
        var ink = dark ? Rgba.White : Palette.Ink;
        Text(sheet, "Title", title, 36, TopLeft, new Vector2(320, 42), new Vector2(92, top), ink, TextAlign.Left, bold: true);
        var line = Text(sheet, "Subtitle", subtitle, 19, TopLeft, new Vector2(340, 28), new Vector2(92, top + 40),
            ink.WithAlpha(dark ? 0.6f : 0.55f), TextAlign.Left);
        var close = Button(sheet, "Close", TopRight, new Vector2(58, 58), new Vector2(-20, 24), Palette.Bad, Icon.Close, radius: 29);
        return new SheetHead(line, close);
    }

    /// <summary>
    /// The two states of a sheet's window: "<paramref name="name"/>In" shows the backdrop, the
    /// sheet and the other widgets named, fades the backdrop up and slides the sheet in;
    /// "<paramref name="name"/>Out" slides it away, fades the backdrop out and hides them all
    /// once out of view.
    /// </summary>
    public static Animator SlidingSheet(SceneObject window, string name, params string[] alsoShown)
    {
        var shown = new[] { "Backdrop", "Sheet" };
        return window.Add(new Animator())
            .AddState(Clip(name + "In", 0.5f,
            [
                .. alsoShown.Concat(shown).Select(path => Show(path, true)),
                Fade("Backdrop", 0, 1, 0.3f),
                Slide("Sheet", SheetAway, SheetShown, 0.5f, Ease.OutBack),
            ]))
            .AddState(Clip(name + "Out", 0.4f,
            [
                Slide("Sheet", SheetShown, SheetAway, 0.35f, Ease.InCubic),
                Fade("Backdrop", 1, 0, 0.3f, 0.05f),
                .. alsoShown.Concat(shown).Select(path => Show(path, false, 0.4f)),
            ]));
    }

    /// <summary>A full-width strip along the top or bottom of its parent.</summary>
    public static SceneObject Strip(SceneObject parent, string name, bool top, float height, float offset = 0)
    {
        var o = parent.AddChild(name);
        var anchor = top ? 0f : 1f;
        o.Add(new UiRect()).Set(new Vector2(0, anchor), new Vector2(1, anchor), new Vector2(0.5f, anchor),
            new Vector2(0, height), new Vector2(0, offset));
        return o;
    }

    public static Image Panel(SceneObject o, Rgba color, float radius = 18, bool blocks = true)
    {
        var img = o.Add(new Image { Sprite = Sprites.Rounded(radius), Color = color, RaycastTarget = blocks });
        return img;
    }

    public static Image Picture(SceneObject o, Sprite sprite, Rgba? tint = null)
    {
        return o.Add(new Image { Sprite = sprite, Color = tint ?? Rgba.White, PreserveAspect = sprite.Kind == SpriteKind.Icon });
    }

    public static Label Text(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 position,
        Rgba? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool shadow = false)
    {
        var o = Rect(parent, name, anchor, box, position);
        return o.Add(new Label { Text = text, FontSize = size, Color = color ?? Rgba.White, Align = align, Bold = bold, Shadow = shadow });
    }

    /// <summary>A button with a rounded face, an optional icon and an optional caption under it.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        Rgba face, VectorIcon? icon = null, string? caption = null, float radius = 22, string? text = null, float textSize = 30)
    {
        var o = Rect(parent, name, anchor, size, position);
        var img = Panel(o, face, radius);
        var button = o.Add(new Button { TargetImage = img });
        if (icon != null)
        {
            // With a caption the icon moves up to leave the tile's lower part to it.
            float s = MathF.Min(size.X, size.Y) * (text != null || caption != null ? 0.5f : 0.62f);
            var at = text != null ? new Vector2(size.Y * 0.25f, 0) : caption != null ? new Vector2(0, -size.Y * 0.12f) : Vector2.Zero;
            var iconObj = Rect(o, "Icon", text == null ? Center : Left, new Vector2(s, s), at, text == null ? null : Left);
            Picture(iconObj, Sprites.Icon(icon));
        }
        if (text != null)
        {
            var label = Rect(o, "Label", Center, size, icon == null ? Vector2.Zero : new Vector2(size.Y * 0.3f, 0));
            label.Add(new Label { Text = text, FontSize = textSize, Bold = true, Color = Rgba.White, Shadow = true });
        }
        // The caption inside the tile, on its face: below it, the road's lane marks would run through the letters.
        if (caption != null)
            Text(o, "Caption", caption, 20, Bottom, new Vector2(size.X - 10, 26), new Vector2(0, -7), Rgba.White, bold: true, shadow: true);
        return button;
    }
}
