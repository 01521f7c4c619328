/*
 * Checks how an input field gains and loses focus, and how typed text, backspace and Enter act on
 * it. A shared builder makes one field and one button, steps a frame and hands the fixture to the
 * test to dispose. Typing goes to the host rather than to a field, so focus decides where the text
 * lands. Focus is gained by a tap or by setting Focused, and the world holds one focused field at
 * a time.
 */
using TumbleRun.Platform.Input;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit: the tests that use the default type whole names into the field.
    /// </summary>
    private static (UiFixture f, InputField field) NameScene(int limit = 0)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var field = UiFixture.Rect(canvas, "Name", 100, 100, 300, 60).Add(new InputField { CharacterLimit = limit });
        f.Button(canvas, "Ok", 100, 300);
        f.Host.Step();
        return (f, field);
    }

    [Fact]
    public void Press_focuses_the_field_typing_fills_it_and_a_press_elsewhere_unfocuses()
    {
        var (f, field) = NameScene();
        using var _ = f;
        f.Host.Type("lost");
        Assert.Equal("", field.Text);   // nothing has focus yet

        f.Tap(200, 130);
        Assert.True(field.Focused);
        Assert.Same(field, f.World.Ui.FocusedField);
        f.Host.Type("Ann\t\n\u0007a");   // control characters are not text
        Assert.Equal("Anna", field.Text);
        f.Host.Input.RepeatBackspace();
        f.Host.PressKey(Key.Backspace);
        // The repeat and the key press each erase one character, taking Anna to An.
        Assert.Equal("An", field.Text);

        f.Tap(150, 330);   // the button: it clicks and takes the focus away
        Assert.False(field.Focused);
        Assert.Null(f.World.Ui.FocusedField);
        Assert.Equal(new[] { "Ok" }, f.Clicks);
        f.Host.Type("x");
        Assert.Equal("An", field.Text);
    }

    [Fact]
    public void Typing_stops_at_the_limit_in_utf16_units_and_backspace_erases_a_pair_whole()
    {
        var (f, field) = NameScene(limit: 5);
        using var _ = f;
        field.Focused = true;
        f.Host.Type("ab\U0001F600cd");   // a, b, the pair (2 units), c fills the fifth unit
        Assert.Equal("ab\U0001F600c", field.Text);
        f.Host.Type("z");
        Assert.Equal("ab\U0001F600c", field.Text);

        f.Host.PressKey(Key.Backspace);
        f.Host.PressKey(Key.Backspace);
        // Two backspaces remove three units: first c, then both halves of the pair. Erasing by
        // unit would leave half a pair behind.
        Assert.Equal("ab", field.Text);
        f.Host.Type("c\U0001F600\U0001F600");   // only one more pair fits after c
        Assert.Equal("abc\U0001F600", field.Text);

        // Four of these empty the field (the pair, c, b, a), and the other six must do nothing on
        // empty text.
        for (int i = 0; i < 10; i++) f.Host.Input.RepeatBackspace();
        f.Host.Step();
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Enter_ends_the_editing_and_passes_the_text_on()
    {
        var (f, field) = NameScene();
        using var _ = f;
        string? submitted = null;
        field.Submitted += t => submitted = t;
        field.Focused = true;
        f.Host.Type("Bo");
        f.Host.PressKey(Key.Enter);
        Assert.Equal("Bo", submitted);
        Assert.False(field.Focused);
    }

    [Fact]
    public void Focus_moves_between_fields_and_leaves_a_field_that_is_hidden()
    {
        var (f, first) = NameScene();
        using var _ = f;
        var second = f.World.FindPath("Canvas")!.AddChild("Other").Add(new InputField());
        first.Focused = true;
        second.Focused = true;
        // Focusing the second field takes the focus from the first without any frame being
        // stepped.
        Assert.False(first.Focused);
        Assert.True(second.Focused);

        second.Object.SetActive(false);
        f.Host.Type("x");
        Assert.False(second.Focused);
        Assert.Equal("", second.Text);
    }
}
