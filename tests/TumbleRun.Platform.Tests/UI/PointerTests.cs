/*
 * Checks which widget a press reaches, when a press becomes a click, and how wheel and drag move a
 * scroll view. Tests set pointer state on the host and step it so that a frame handles the input,
 * then read the pressed button, the scroll offset or the fixture's list of clicked names. The
 * scrolling tests share one scene builder and own the fixture it returns. Positions given to the
 * pointer are screen pixels, which equal canvas units only while the canvas scale is 1.
 */
using System.Numerics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class PointerTests
{
    /// <summary>Scenes where a tap at (150, 130) lands on a pile of widgets; the button named
    /// in the case is the one that must click (none for "").</summary>
    [Theory]
    [InlineData("later sibling on top", "Top")]
    [InlineData("child on top of parent", "Child")]
    [InlineData("blocking panel above", "")]
    [InlineData("inactive panel above", "Bottom")]
    [InlineData("panel that is no raycast target", "Bottom")]
    [InlineData("non-interactable button above", "")]
    [InlineData("non-interactable group", "")]
    [InlineData("image inside a button", "Bottom")]
    [InlineData("higher canvas made first", "High")]
    [InlineData("clipped out by parent", "Bottom")]
    public void Tap_clicks_the_topmost_interactable_button(string scene, string expected)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        // Covers x 100 to 200 and y 100 to 160, so the tap at (150, 130) would click it if nothing
        // else interfered.
        var bottom = f.Button(canvas, "Bottom", 100, 100);
        switch (scene)
        {
            case "later sibling on top":
                f.Button(canvas, "Top", 120, 110);
                break;
            case "child on top of parent":
                // Child coordinates are relative to the parent: (20, 10) inside Bottom is (120,
                // 110) on the canvas, which puts the tap within the child too.
                f.Button(bottom, "Child", 20, 10, 60, 40);
                break;
            case "blocking panel above":
                // The panel has no button on it or above it in the tree, so the tap stops there
                // and clicks nothing.
                UiFixture.Panel(canvas, "Panel", 0, 0, 540, 960);
                break;
            case "inactive panel above":
                UiFixture.Panel(canvas, "Panel", 0, 0, 540, 960).SetActive(false);
                break;
            case "panel that is no raycast target":
                // This image leaves RaycastTarget at its default, and the tap passes through to
                // Bottom.
                UiFixture.Rect(canvas, "Panel", 0, 0, 540, 960).Add(new Image());
                break;
            case "non-interactable button above":
                // A disabled button still takes the hit: it shields the enabled one beneath
                // instead of letting the tap through.
                f.Button(canvas, "Disabled", 100, 100).Require<Button>().Interactable = false;
                break;
            case "non-interactable group":
                // The group sits on the button's own object and turns it off, although the
                // button's own Interactable is left alone.
                bottom.Add(new UiGroup { Interactable = false });
                break;
            case "image inside a button":
                // The icon takes the hit but has no button, so the click goes to the button that
                // is its parent.
                UiFixture.Rect(bottom, "Icon", 10, 10, 80, 40).Add(new Image { RaycastTarget = true });
                break;
            case "higher canvas made first":
            {
                // Rebuild: the canvas made first sorts above the one made later.
                f.World.DestroyImmediate(canvas);
                // High is made before Low, so creation order alone would put Low on top. Only the
                // sort order, 5 over 1, makes High win.
                var high = f.Canvas("HighCanvas", sortOrder: 5);
                f.Button(high, "High", 100, 100);
                var low = f.Canvas("LowCanvas", sortOrder: 1);
                f.Button(low, "Low", 100, 100);
                break;
            }
            case "clipped out by parent":
            {
                var clip = UiFixture.Rect(canvas, "Clip", 0, 0, 120, 120);
                clip.Require<UiRect>().Clip = true;
                // Hidden spans 130 to 230 by 110 to 170 and so contains the tap, but its parent's
                // clip ends at 120. If hit testing ignored the clip, Hidden would click instead of
                // Bottom.
                f.Button(clip, "Hidden", 130, 110);   // lies outside its clipping parent
                break;
            }
        }

        f.Host.Step();
        f.Tap(150, 130);

        // An empty expected name means no click at all. Comparing the whole list also catches a
        // second button clicking along with the right one.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, f.Clicks);
    }

    [Fact]
    public void Press_shows_on_the_button_and_release_elsewhere_does_not_click()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var a = f.Button(canvas, "A", 100, 100).Require<Button>();
        f.Button(canvas, "B", 300, 100);

        f.Host.PointerDown(150, 130);
        f.Host.Step();
        Assert.True(a.IsPressed);
        Assert.Same(a, f.World.Ui.PressedButton);

        f.Host.MovePointer(350, 130);   // onto B
        f.Host.Step();
        // The pointer is now over B, but B did not receive the press, so the release below clicks
        // neither button.
        Assert.False(a.IsPressed);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Empty(f.Clicks);

        // Sliding off and back on before the release still clicks.
        f.Host.PointerDown(150, 130);
        f.Host.Step();
        f.Host.MovePointer(450, 500);
        f.Host.Step();
        f.Host.MovePointer(160, 120);
        f.Host.Step();
        Assert.True(a.IsPressed);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Equal(new[] { "A" }, f.Clicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_clicks_once()
    {
        using var f = new UiFixture();
        f.Button(f.Canvas(), "A", 100, 100);
        // Both events are queued before any frame runs, so a check of only the final pointer state
        // would miss the press. Three frames are stepped to show that the click is not repeated.
        f.Host.Input.Press(new Vector2(150, 130));
        f.Host.Input.Release();
        f.Host.StepFrames(3);
        Assert.Equal(new[] { "A" }, f.Clicks);
    }

    [Fact]
    public void Button_made_non_interactable_while_held_does_not_click()
    {
        using var f = new UiFixture();
        var a = f.Button(f.Canvas(), "A", 100, 100).Require<Button>();
        f.Host.PointerDown(150, 130);
        f.Host.Step();
        // The press began on an enabled button, so the click must depend on its state when the
        // release is handled, not only on its state at the press.
        a.Interactable = false;
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void Tap_follows_the_layout_when_the_canvas_is_scaled()
    {
        // A 1080×1920 view: the 540×960 canvas is drawn at twice the size.
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        f.Button(canvas, "A", 100, 100);
        f.Host.Step();
        Assert.Equal(2f, canvas.Require<Canvas>().ScaleFactor);
        f.Tap(150, 130);   // inside A's canvas rectangle but outside its pixels
        Assert.Empty(f.Clicks);
        // A's pixels run from 200 to 400 across and 200 to 320 down, and (300, 260) is canvas
        // point (150, 130).
        f.Tap(300, 260);
        Assert.Equal(new[] { "A" }, f.Clicks);
    }

    /// <summary>A 400-unit list view at y 100 over 1000 units of content: ten rows of buttons.</summary>
    private static (UiFixture f, ScrollView view, UiRect content) ScrollScene()
    {
        // The fixture is returned undisposed, because the scene must outlive this method. The
        // caller takes ownership and disposes it.
        var f = new UiFixture();
        var canvas = f.Canvas();
        var viewObject = UiFixture.Rect(canvas, "List", 0, 100, 540, 400);
        viewObject.Require<UiRect>().Clip = true;
        var content = UiFixture.Rect(viewObject, "Content", 0, 0, 540, 1000);
        var view = viewObject.Add(new ScrollView { Content = content, WheelStep = 60 });
        // Row i covers content y from i * 100 + 10 to i * 100 + 90, which leaves gaps of 20
        // between rows.
        for (int i = 0; i < 10; i++) f.Button(content, "Row" + i, 20, i * 100 + 10, 500, 80);
        f.Host.Step();
        return (f, view, content.Require<UiRect>());
    }

    [Fact]
    public void Wheel_over_a_scroll_view_moves_its_content_within_range()
    {
        var (f, view, content) = ScrollScene();
        using var _ = f;
        f.Host.MovePointer(270, 300);
        f.Host.Input.Scroll(-2);   // towards the player: further down the list
        f.Host.Step();
        // Two notches of 60 units each. The offset grows downwards through the list, while the
        // content moves up by the same amount.
        Assert.Equal(120f, view.Offset);
        Assert.Equal(-120f, content.AnchoredPosition.Y);

        // Unclamped, this would add 100 * 60 = 6000.
        f.Host.Input.Scroll(-100);
        f.Host.Step();
        Assert.Equal(600f, view.Offset);   // 1000 of content in a 400 view
        Assert.Equal(-600f, content.AnchoredPosition.Y);

        f.Host.MovePointer(270, 800);   // below the view: not over it
        f.Host.Input.Scroll(3);
        f.Host.Step();
        // Had the view taken this scroll, three notches back would have left 600 - 180 = 420.
        Assert.Equal(600f, view.Offset);

        // A row scrolled into view takes the tap at its new place.
        f.Tap(270, 150);   // content y = 50 + 600 → row 6 (610..690)
        Assert.Equal(new[] { "Row6" }, f.Clicks);
    }

    [Fact]
    public void Drag_scrolls_and_does_not_click_the_button_it_started_on()
    {
        var (f, view, content) = ScrollScene();
        using var _ = f;
        var row2 = f.World.FindPath("Canvas/List/Content/Row2")!.Require<Button>();
        // Row 2 covers content y 210 to 290, and the view starts at y 100, so on screen it covers
        // 310 to 390.
        f.Host.PointerDown(270, 370);   // on row 2
        f.Host.Step();
        f.Host.MovePointer(270, 360);
        f.Host.Step();
        Assert.False(f.World.Ui.IsDragging);   // within the threshold: still a press
        Assert.True(row2.IsPressed);
        f.Host.MovePointer(270, 220);
        f.Host.Step();
        Assert.True(f.World.Ui.IsDragging);
        Assert.False(row2.IsPressed);
        // The offset counts the whole way from the press, 370 - 220 = 150, including the first 10
        // units that were still within the threshold.
        Assert.Equal(150f, view.Offset);
        Assert.Equal(-150f, content.AnchoredPosition.Y);
        f.Host.MovePointer(270, 900);   // far down: clamped at the top
        f.Host.Step();
        // The pointer is 530 below the press point, which would give an offset of -530 without the
        // clamp.
        Assert.Equal(0f, view.Offset);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Empty(f.Clicks);

        // A small wobble under the threshold is still a click.
        f.Host.PointerDown(270, 370);
        f.Host.Step();
        f.Host.MovePointer(272, 365);
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        // The list is back at offset 0, so row 2 lies under the press again, and the clicks hold
        // only this second gesture.
        Assert.Equal(new[] { "Row2" }, f.Clicks);
    }
}
