using System.Numerics;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class UiPartsTests
{
    [Fact]
    public void Widget_parts_are_the_first_of_each_kind_whatever_the_order_they_came_in()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var plain = canvas.AddChild("Plain");
        plain.Add(new Image());
        Assert.Null(plain.Ui);

        // Added one by one after other components, and a second rectangle that must not win.
        var o = canvas.AddChild("Late");
        o.Add(new Image());
        var rect = o.AddComponent<UiRect>();
        o.AddComponent<UiRect>();
        var group = o.AddComponent<UiGroup>();
        var scroll = o.AddComponent<ScrollView>();
        var button = o.AddComponent<Button>();
        Assert.Same(rect, o.Ui!.Rect);
        Assert.Same(o.GetComponent<UiRect>(), o.Ui.Rect);
        Assert.Same(group, o.Ui.Group);
        Assert.Same(scroll, o.Ui.Scroll);
        Assert.Same(button, o.Ui.Button);
        Assert.Null(o.Ui.Canvas);
        Assert.Same(canvas.GetComponent<Canvas>(), canvas.Ui!.Canvas);

        // A clone of a template (taken from its pool the second time) carries its own parts.
        var card = new Template("Card", root =>
        {
            root.AddComponent<UiRect>();
            root.AddChild("Press").AddComponent<Button>();
        })
        { Pooled = true };
        for (int round = 0; round < 2; round++)
        {
            var clone = f.World.Clone(card, canvas);
            Assert.Same(clone.GetComponent<UiRect>(), clone.Ui!.Rect);
            Assert.Same(clone.Child("Press")!.GetComponent<Button>(), clone.Child("Press")!.Ui!.Button);
            f.World.Destroy(clone);
            f.Host.Step();
        }
    }

    [Fact]
    public void Parts_added_to_a_widget_already_on_screen_count_from_the_next_frame()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Rect(canvas, "Panel", 0, 0, 540, 960);
        var target = panel.AddChild("Target");
        var image = target.Add(new Image());
        f.Host.Step();

        // A rectangle and a button arrive late: the layout places it and the pointer finds it.
        target.AddComponent<UiRect>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 60), new Vector2(100, 100));
        target.Add(new Button { TargetImage = image }).AddListener(() => f.Clicks.Add("Target"));
        f.Host.Step();
        Assert.Equal(new RectF(100, 100, 100, 60), target.Ui!.Rect!.ScreenRect);
        f.Tap(150, 130);
        Assert.Equal(new[] { "Target" }, f.Clicks);

        // A group that takes no pointer, added above it later, lets the tap through.
        panel.Add(new UiGroup { Interactable = false });
        f.Tap(150, 130);
        Assert.Equal(new[] { "Target" }, f.Clicks);
    }
}
