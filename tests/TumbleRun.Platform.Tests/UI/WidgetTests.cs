/*
 * Checks three widgets directly, without pointer input: the button's two listener lists, the
 * radial ring's fill and the input field's text limit. Each test makes a bare object in a
 * fixture's world, with no canvas, and calls the widget's own methods. A ring's fill follows its
 * value only when Redraw is called, while the field applies its limit as soon as Text is set.
 */
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_keeps_scene_and_code_listeners_apart_and_runs_scene_ones_first()
    {
        using var f = new UiFixture();
        var button = f.World.CreateObject("B").AddComponent<Button>();
        var calls = new List<string>();
        Action bound = () => calls.Add("scene");
        Action added = () => calls.Add("code");
        button.AddListener(added);
        button.Bind(bound);

        // Code cannot drop what the scene bound, neither one by one nor all at once.
        button.RemoveListener(bound);
        // This empties the code list only, which is why the same listener is added again below
        // before the button is invoked.
        button.RemoveAllListeners();
        Assert.Equal(1, button.SceneListenerCount);
        Assert.Equal(0, button.CodeListenerCount);

        button.AddListener(added);
        button.Invoke();
        Assert.Equal(new[] { "scene", "code" }, calls);

        button.RemoveListener(added);
        calls.Clear();
        button.Invoke();
        Assert.Equal(new[] { "scene" }, calls);
    }

    [Fact]
    public void Button_clicks_after_the_first_allocate_nothing_and_a_click_within_a_click_runs_its_own_list()
    {
        using var f = new UiFixture();
        var button = f.World.CreateObject("B").AddComponent<Button>();
        var calls = new List<string>(16);
        // Lets the code listener click again only when the count was 0, so the nesting stops after
        // one level.
        int depth = 0;
        button.Bind(() => calls.Add("scene"));
        button.AddListener(() => { calls.Add("code"); if (depth++ == 0) button.Invoke(); });
        button.Invoke();
        // The outer click runs scene, then code. The code listener invokes the button again, and
        // the inner click runs both listeners from the start without disturbing the outer run.
        Assert.Equal(new[] { "scene", "code", "scene", "code" }, calls);

        depth = 1; // no more clicks from within
        button.Invoke();
        // Clear keeps the list's capacity of 16, so the two names added by each click never make
        // it grow and the measurement sees only the button.
        Assert.Equal(0, Core.Allocations.Least(() => { calls.Clear(); button.Invoke(); }));
    }

    [Fact]
    public void Button_listener_may_remove_itself_while_the_click_runs()
    {
        using var f = new UiFixture();
        var button = f.World.CreateObject("B").AddComponent<Button>();
        int runs = 0;
        // The lambda refers to its own variable, so the variable must be assigned before the
        // lambda is built. It holds the real listener by the time a click runs.
        Action once = null!;
        once = () => { runs++; button.RemoveListener(once); };
        button.AddListener(once);
        button.Invoke();
        button.Invoke();
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(50, 100, 0.5f)]
    [InlineData(150, 100, 1f)]   // over the maximum: full
    [InlineData(-5, 100, 0f)]
    [InlineData(0, 0, 1f)]       // no maximum: full
    [InlineData(7, 0, 1f)]
    [InlineData(float.NaN, 100, 0f)]
    [InlineData(30, 60, 0.5f)]
    public void Radial_ring_fill_is_value_over_maximum_clamped(float value, float maximum, float fill)
    {
        using var f = new UiFixture();
        var ring = f.World.CreateObject("R").AddComponent<RadialRing>();
        ring.Value = value;
        ring.Maximum = maximum;
        ring.Redraw();
        // Zero maximum needs a case of its own, since 0 / 0 is NaN and 7 / 0 is infinity in
        // floating point. A NaN value has to end as 0 rather than carry through the clamp.
        Assert.Equal(fill, ring.Fill, 1e-6f);
    }

    [Fact]
    public void Radial_ring_changes_only_on_redraw_and_defaults_to_a_maximum_of_100()
    {
        using var f = new UiFixture();
        var ring = f.World.CreateObject("R").AddComponent<RadialRing>();
        Assert.Equal(100f, ring.Maximum);
        ring.Value = 25;
        ring.Redraw();
        ring.Value = 75;
        f.Host.StepFrames(3);
        // The value is already 75, yet three frames leave the fill at 25 / 100, so stepping alone
        // does not redraw the ring.
        Assert.Equal(0.25f, ring.Fill, 1e-6f);
        ring.Redraw();
        Assert.Equal(0.75f, ring.Fill, 1e-6f);
    }

    [Fact]
    public void Input_field_text_limit_never_splits_a_surrogate_pair()
    {
        using var f = new UiFixture();
        var field = f.World.CreateObject("F").Add(new InputField { CharacterLimit = 3 });
        field.Text = "ab\U0001F600";   // 4 UTF-16 units; the cut would fall inside the pair
        // Cutting at 3 units would keep a lone first half of the pair, so the text ends one unit
        // short of the limit instead.
        Assert.Equal("ab", field.Text);
        field.Text = "abcdef";
        Assert.Equal("abc", field.Text);
    }
}
