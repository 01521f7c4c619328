using System.Numerics;
using TumbleRun.Desktop.Rendering;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Tests;

/// <summary>Which widgets the widget pass may skip: those outside their clip, and those wholly
/// under an opaque panel drawn after them. Only a panel that paints every pixel of its
/// rectangle at full opacity hides anything.</summary>
public class WidgetCullingTests
{
    private static readonly RectF View = new(0, 0, 540, 960);

    [Theory]
    // box x, y, w, h, drawn at index, expected hidden
    [InlineData(100, 100, 50, 50, 0, true)]     // under the later panel
    [InlineData(100, 100, 50, 50, 5, false)]    // drawn after the panel: on top of it
    [InlineData(100, 100, 50, 50, 3, false)]    // the panel's own index does not hide itself
    [InlineData(35, 100, 50, 50, 0, false)]     // sticks out of the panel's solid part
    [InlineData(600, 100, 50, 50, 5, true)]     // slid off the right of the view
    [InlineData(100, 960, 50, 50, 5, true)]     // just below the view
    [InlineData(-49, -49, 50, 50, 5, false)]    // one pixel still inside the view
    public void A_widget_is_hidden_only_when_off_its_clip_or_wholly_under_a_later_opaque_panel(float x, float y, float w, float h, int index, bool hidden)
    {
        var occluders = new List<UiRenderer.Occluder> { new(3, new RectF(40, 40, 400, 600)) };
        Assert.Equal(hidden, UiRenderer.Hidden(new RectF(x, y, w, h), index, View, occluders));
    }

    public static TheoryData<string, Sprite?, Rgba, float, float, float, bool> Panels => new()
    {
        { "opaque panel", Sprite.Panel("p", Rgba.White, 12), Rgba.White, 1f, 1f, 0f, true },
        { "plain rectangle", null, Rgba.Hex(0x202040), 1f, 1f, 0f, true },
        { "nearly opaque colour", Sprite.Panel("p", Rgba.White, 12), Rgba.Hex(0xFFFFFF, 247), 1f, 1f, 0f, false },
        { "faded by its group", Sprite.Panel("p", Rgba.White, 12), Rgba.White, 0.97f, 1f, 0f, false },
        { "translucent sprite colour", Sprite.Panel("p", Rgba.Hex(0x1F2540, 190), 12), Rgba.White, 1f, 1f, 0f, false },
        { "gradient fading out at the bottom", new Sprite("g", SpriteKind.Gradient) { Color = Rgba.White, Color2 = Rgba.Hex(0, 0) }, Rgba.White, 1f, 1f, 0f, false },
        { "opaque gradient", new Sprite("g", SpriteKind.Gradient) { Color = Rgba.White, Color2 = Rgba.Hex(0x101010) }, Rgba.White, 1f, 1f, 0f, true },
        { "partly filled", Sprite.Panel("p", Rgba.White, 12), Rgba.White, 1f, 0.5f, 0f, false },
        { "turned", Sprite.Panel("p", Rgba.White, 12), Rgba.White, 1f, 1f, 10f, false },
        { "a circle", Sprite.CircleOf("c", Rgba.White), Rgba.White, 1f, 1f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Only_a_wholly_opaque_unturned_whole_panel_hides_what_is_under_it(string what, Sprite? sprite, Rgba color, float alpha, float fill, float degrees, bool hides)
    {
        var m = Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(270, 480, 0);
        var solid = UiRenderer.SolidPart(sprite, color, alpha, fill, m, new RectF(-200, -300, 400, 600), 1f, 1f, Vector2.Zero);
        Assert.True(hides == solid.HasValue, what);
        if (solid is not { } s) return;
        // Inside the rectangle, clear of the rounded corners and the soft rim.
        var r = new RectF(70, 180, 400, 600);
        Assert.True(UiRenderer.Inside(s, r), what);
        float radius = sprite?.CornerRadius ?? 0;
        Vector2 corner = new(s.X, s.Y), centre = new(r.X + radius, r.Y + radius);
        Assert.True(radius == 0 || Vector2.Distance(corner, centre) <= radius - 1, $"{what}: the solid part reaches into a rounded corner");
        Assert.True(s.X >= r.X + 1 && s.Y >= r.Y + 1, $"{what}: the solid part reaches the soft rim");
    }

    [Fact]
    public void A_pressed_button_face_hides_only_what_its_shrunk_face_covers_and_the_view_offset_counts()
    {
        var m = Matrix4x4.CreateTranslation(100, 100, 0);
        var face = UiRenderer.SolidPart(null, Rgba.White, 1f, 1f, m, new RectF(-50, -50, 100, 100), 0.96f, 1f, new Vector2(30, 0))!.Value;
        Assert.Equal(130 - 48 + 1, face.X, 0.01f);
        Assert.Equal(96 - 2, face.Width, 0.01f);
    }
}
