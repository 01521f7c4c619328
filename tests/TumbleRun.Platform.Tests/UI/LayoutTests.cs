/*
 * Checks that canvas layout turns anchors into pixel rectangles, that canvases are listed in draw
 * order, and that frames of a large idle scene allocate nothing. Each test builds its scene
 * through its own UiFixture, steps the host and reads the results back from the widgets or from
 * World.Ui. A change of view, reference size or sort order is followed by a step before the
 * asserts.
 */
using System.Numerics;
using TumbleRun.Platform.Tests.Core;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Anchored_widgets_keep_their_place_when_the_view_changes_shape()
    {
        using var f = new UiFixture(540, 960);
        var canvas = f.Canvas();
        // A panel stretched over the canvas with a 20-unit margin…
        var panel = canvas.AddChild("Panel");
        panel.AddComponent<UiRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-40, -40), Vector2.Zero);
        // …a badge pinned 10 units in from the panel's top right corner…
        var badge = panel.AddChild("Badge");
        badge.AddComponent<UiRect>().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(50, 50), new Vector2(-10, 10));
        // …and a bar along the bottom of the panel.
        var bar = panel.AddChild("Bar");
        bar.AddComponent<UiRect>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 80), Vector2.Zero);
        f.Host.Step();
        // The panel spans 20 to 520 across, so the badge's right edge is at 520 - 10 = 510 and its
        // left at 510 - 50 = 460. Its top is 20 + 10 = 30.
        Assert.Equal(new RectF(460, 30, 50, 50), badge.Require<UiRect>().ScreenRect);

        // Wider than tall: the canvas stays 960 units tall and grows in width.
        f.World.ScreenSize = new Vector2(1920, 960);
        f.Host.Step();
        Assert.Equal(new Vector2(1920, 960), f.World.Ui.Canvases[0].Size);
        Assert.Equal(new RectF(20, 20, 1880, 920), panel.Require<UiRect>().ScreenRect);
        Assert.Equal(new RectF(1840, 30, 50, 50), badge.Require<UiRect>().ScreenRect);
        // The bar's width of 0 is added to the span of its anchors, which gives the panel's full
        // 1880. Its pivot is at the bottom, so it reaches up 80 from the panel's lower edge at
        // 940.
        Assert.Equal(new RectF(20, 860, 1880, 80), bar.Require<UiRect>().ScreenRect);
        Assert.Equal(new Vector2(-10, 10), badge.Require<UiRect>().AnchoredPosition);

        // Twice the pixels of the first shape: everything scales with the canvas.
        f.World.ScreenSize = new Vector2(1080, 1920);
        f.Host.Step();
        // The scale is 2, so the first rectangle (460, 30, 50, 50) doubles in position and in
        // size.
        Assert.Equal(new RectF(920, 60, 100, 100), badge.Require<UiRect>().ScreenRect);
    }

    [Fact]
    public void Widget_built_before_the_canvas_knows_its_reference_size_lands_where_anchored()
    {
        using var f = new UiFixture(540, 960);
        var o = f.World.CreateObject("Canvas");
        var canvas = new Canvas();
        o.Add(canvas);
        var corner = o.AddChild("Corner");
        corner.AddComponent<UiRect>().Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(40, 40), Vector2.Zero);
        canvas.ReferenceSize = new Vector2(1080, 1920);   // changed after the widget was placed
        f.Host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor);
        // In canvas units the corner starts at (1080 - 40, 1920 - 40) = (1040, 1880). Half of that
        // is (520, 940), and its 40 units become 20 pixels.
        Assert.Equal(new RectF(520, 940, 20, 20), corner.Require<UiRect>().ScreenRect);
    }

    [Fact]
    public void Canvases_list_in_draw_order_by_sort_order()
    {
        using var f = new UiFixture();
        var a = f.Canvas("A", 3).Require<Canvas>();
        var b = f.Canvas("B", -1).Require<Canvas>();
        var c = f.Canvas("C", 3).Require<Canvas>();
        f.Host.Step();
        // A and C share sort order 3, so the tie keeps the order in which they were made.
        Assert.Equal(new[] { b, a, c }, f.World.Ui.Canvases);
        b.SortOrder = 10;
        f.Host.Step();
        Assert.Equal(new[] { a, c, b }, f.World.Ui.Canvases);
    }

    [Fact]
    public void Frames_allocate_nothing_with_hundreds_of_widgets_and_no_press()
    {
        using var f = new UiFixture();
        for (int c = 0; c < 3; c++)
        {
            var canvas = f.Canvas("C" + c, c);
            for (int i = 0; i < 100; i++)
            {
                // Five columns by twenty rows: the last row starts at 19 * 45 = 855 and ends at
                // 895, inside the 960-unit canvas.
                var b = f.Button(canvas, $"B{c}.{i}", i % 5 * 100, i / 5 * 45, 90, 40);
                UiFixture.Rect(b, "Label", 0, 0, 90, 40).Add(new Label { Text = "Go" });
            }
        }
        // The pointer rests on the first button of each canvas, so the measured frames include a
        // hit but no press. The ten steps let first-time work finish before measuring.
        f.Host.MovePointer(30, 30);
        f.Host.StepFrames(10);
        Assert.Equal(0, Allocations.Least(() => f.Host.StepFrames(100)));
    }
}
