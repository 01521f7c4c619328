using System.Numerics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class SliderTests
{
    [Fact]
    public void Pressing_and_dragging_an_interactable_bar_sets_its_value_and_tells_the_listener()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var bar = UiFixture.Rect(canvas, "Bar", 100, 100, 200, 20).Add(new Slider { MinValue = 0, MaxValue = 10, Interactable = true });
        var still = UiFixture.Rect(canvas, "Still", 100, 200, 200, 20).Add(new Slider { MinValue = 0, MaxValue = 10, Value = 3 });
        var heard = new List<float>();
        bar.ValueChanged += heard.Add;
        f.Host.Step();

        f.Host.PointerDown(150, 110);           // a quarter of the way along
        f.Host.Step();
        f.Host.MovePointer(400, 300);           // dragged past the end and off the bar
        f.Host.Step();
        f.Host.MovePointer(400, 100);           // still past the end: no change, nothing heard
        f.Host.Step();
        f.Host.PointerUp();
        f.Host.Step();
        f.Host.MovePointer(100, 110);           // moving with the finger up does nothing
        f.Host.Step();
        Assert.Equal(new[] { 2.5f, 10f }, heard);
        Assert.Equal(10f, bar.Value);

        // A bar that is only a display ignores the finger.
        f.Host.Tap(new Vector2(290, 210));
        Assert.Equal(3f, still.Value);
    }
}
