/*
 * Checks how numbers become text, how seeded random draws behave and how pointer and key events
 * turn into per-frame input snapshots. The first test fixes the wording of NumberText with literal
 * strings, and the buffers and the cache are then compared with NumberText itself.
 * Allocations.Least runs a delegate and is expected to return zero once a buffer or cache has been
 * built. The input tests feed events into one InputBuilder and call Build once per frame; each
 * Build moves the state on, so the order of calls matters.
 */
using TumbleRun.Platform.Input;

namespace TumbleRun.Platform.Tests.Core;

public class TextAndRandomTests
{
    /// <summary>
    /// Seven significant digits decide the form: 1500 stays plain, 10,000,000 needs eight digits
    /// and turns to an exponent, and 16,777,216 is also rounded, to 1.677722E+07.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(1500f, "1500")]
    [InlineData(0f, "0")]
    [InlineData(3.84f, "3.84")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(10_000_000f, "1E+07")]
    [InlineData(16_777_216f, "1.677722E+07")]
    [InlineData(0.1f, "0.1")]
    public void A_floats_text_is_the_general_format_with_seven_digits(float value, string text) =>
        Assert.Equal(text, NumberText.Float(value));

    [Fact]
    public void A_number_text_buffer_writes_what_the_plain_text_says_and_allocates_nothing_after_it_is_made()
    {
        var metres = new NumberTextBuffer("m");
        // Even the first text of each length (a count passing 9, 99, 999… mid-run) makes nothing.
        Assert.Equal(0, Allocations.Least(() => { for (int v = 1; v < 1_000_000_000; v *= 10) metres.Int(v); }, tries: 1));
        // The values sit on both sides of changes in length, such as 9 and 10, and include
        // int.MinValue, whose magnitude does not fit in an int and so cannot be written by
        // negating it first.
        int[] ints = { 0, 7, 9, 10, 99, 100, 1023, 1024, 4089, 99_999, -5, -1234, int.MaxValue, int.MinValue };
        foreach (int v in ints) Assert.Equal(NumberText.Int(v) + "m", metres.Int(v));
        var plain = new NumberTextBuffer("");
        // Fractions, 1e7, negative zero and NaN are not plain runs of digits, yet must still match
        // NumberText.Float.
        float[] floats = { 0, 12, 1500, 1023, 1024, 9_999_999, -40, 12.5f, 1e7f, -0f, float.NaN };
        foreach (float v in floats) Assert.Equal(NumberText.Float(v), plain.Float(v));

        // The text handed out last is not rewritten by the next call.
        string a = metres.Int(4100), b = metres.Int(4101);
        Assert.Equal(("4100m", "4101m"), (a, b));
        // Both texts have five characters, so a caller can hold one text while asking for the next
        // of the same length. Nothing here promises that it survives a third call.
        Assert.NotSame(a, b);
        Assert.Equal(0, Allocations.Least(() =>
        {
            // A thousand different values of one length show that the zero does not come from
            // repeating a value already written.
            for (int v = 4000; v < 5000; v++) metres.Int(v);
            for (int v = 1000; v < 2000; v++) plain.Float(v);
        }));
    }

    [Fact]
    public void A_fraction_text_buffer_writes_what_the_plain_texts_say_and_allocates_nothing_after_it_is_made()
    {
        var texts = new FractionTextBuffer();
        // 0/10 and 9/62 take four characters and 1234/9999999 takes twelve; with a single try, the
        // first use of either length is already counted.
        Assert.Equal(0, Allocations.Least(() => { texts.Float(0, 10); texts.Float(9, 62); texts.Float(1234, 9_999_999); }, tries: 1));
        (float Done, float Goal)[] cases =
        {
            (0, 10), (9, 10), (10, 25), (0, 388), (970, 2425), (9_999_999, 9_999_999), (-0f, 62),
            // Not plain digits: written as the general format writes them.
            (0, 23_125_000), (1e7f, 1), (-3, 10), (2.5f, 10), (float.NaN, 10),
        };
        // Each side is formatted by itself, so a goal of 23,125,000 gives 0/2.3125E+07 while the
        // zero stays plain.
        foreach (var (done, goal) in cases)
            Assert.Equal(NumberText.Float(done) + "/" + NumberText.Float(goal), texts.Float(done, goal));
        string a = texts.Float(1, 10), b = texts.Float(2, 10);
        Assert.Equal(("1/10", "2/10"), (a, b));
    }

    [Fact]
    public void Kept_text_copies_a_span_into_kept_strings_two_of_each_length_in_turn()
    {
        // The 13 characters of the frame text fit within 16, while the 19 of the last text do not
        // and must still come back whole.
        var texts = new KeptText(16);
        // The array is made ahead of the measured call, so slicing it adds nothing to the count.
        var line = "frame 16.7 ms, and more".ToCharArray();
        string a = "";
        Assert.Equal(0, Allocations.Least(() => a = texts.Of(line.AsSpan(0, 13)), tries: 1));
        Assert.Equal("frame 16.7 ms", a);
        // Same length as the first text but for one changed digit, so writing over the string held
        // in a would show in the next line.
        string b = texts.Of("frame 16.6 ms");
        Assert.Equal(("frame 16.7 ms", "frame 16.6 ms"), (a, b));
        Assert.Equal("", texts.Of(""));
        Assert.Equal("longer than sixteen", texts.Of("longer than sixteen"));
    }

    [Fact]
    public void A_number_text_cache_keeps_each_text_it_made()
    {
        var seconds = new NumberTextCache("s", size: 20);
        // Made with the cache: a countdown's first pass makes nothing.
        Assert.Equal(0, Allocations.Least(() => { for (int v = 0; v < 20; v++) seconds.Int(v); }, tries: 1));
        // Runs from -2 to 22, past both ends of the 20 values from 0 to 19, so texts outside that
        // range are checked for wording too.
        var first = Enumerable.Range(-2, 25).Select(seconds.Int).ToArray();
        Assert.Equal(Enumerable.Range(-2, 25).Select(v => NumberText.Int(v) + "s"), first);
        // The sequence starts at -2, so index 2 + 14 holds the text for 14; a second call has to
        // return that same instance, not an equal copy.
        Assert.Same(first[2 + 14], seconds.Int(14));
        Assert.Equal("14s", first[2 + 14]);
        Assert.Equal(0, Allocations.Least(() => { for (int v = 0; v < 20; v++) seconds.Int(v); }));

        var countdown = new NumberTextCache(" s", size: 10, prefix: "Reward in ");
        Assert.Equal(["Reward in 0 s", "Reward in 9 s", "Reward in 10 s", "Reward in -1 s"], new[] { 0, 9, 10, -1 }.Select(countdown.Int));
    }

    [Fact]
    public void A_single_precision_wallet_does_not_move_past_two_to_the_twenty_four()
    {
        float money = 16_777_216f;
        // Above 2^24 floats are two apart, so 16,777,217 lies halfway between neighbours and
        // rounds to the even one, 16,777,216: the added 1 is lost.
        money += 1;
        Assert.Equal(16_777_216f, money);
        Assert.Equal("1.677722E+07", NumberText.Float(money));
    }

    [Theory]
    [InlineData(14.5f, 14f)]
    [InlineData(13.5f, 14f)]
    [InlineData(15.5f, 16f)]
    [InlineData(0.4f, 0f)]
    [InlineData(5.5f, 6f)]
    [InlineData(62.5f, 62f)]
    public void Rounding_goes_half_to_even(float value, float rounded) =>
        Assert.Equal(rounded, NumberText.RoundHalfEven(value));

    /// <summary>
    /// The negative case separates floor from cutting off the fraction: -3.2 goes to -4, where
    /// truncation would give -3.
    /// </summary>
    [Fact]
    public void Rounding_down_is_the_floor() => Assert.Equal(new[] { 3f, -4f }, new[] { NumberText.Floor(3.84f), NumberText.Floor(-3.2f) });

    [Fact]
    public void Random_draws_keep_their_bounds_and_repeat_for_a_seed()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var seenInts = new HashSet<int>();
        for (int i = 0; i < 200_000; i++)
        {
            int n = a.Range(-50, 50);
            Assert.InRange(n, -50, 49);
            seenInts.Add(n);
            float f = a.Range(0.03f, 0.1f);
            Assert.InRange(f, 0.03f, 0.1f);
            // b repeats the draws of a, so both generators have used up the same state when
            // NextUInt compares them after the loop.
            b.Range(-50, 50);
            b.Range(0.03f, 0.1f);
        }
        // The upper bound of an int range is exclusive, so -50 to 49 gives 100 values; at about
        // 2,000 draws per value, a gap by chance is all but impossible.
        Assert.Equal(100, seenInts.Count);
        Assert.Equal(2.5f, new Rng(3).Range(2.5f, 2.5f));
        Assert.Equal(a.NextUInt(), b.NextUInt());
        Assert.Equal(3, new Rng(1).Range(3, 3));
    }

    [Fact]
    public void The_mouse_is_one_finger_whose_new_touch_reports_the_time_since_the_last()
    {
        var input = new InputBuilder();
        var idle = input.Build(0.1f);
        Assert.Equal(0, idle.TouchCount);

        input.Press(new(100, 200));
        var down = input.Build(0.1f);
        Assert.Equal(1, down.TouchCount);
        Assert.Equal(TouchPhase.Began, down.GetTouch(0).Phase);
        Assert.Equal(0f, down.GetTouch(0).DeltaTime); // no earlier touch
        Assert.True(down.PrimaryHeld && down.PrimaryPressed);

        Assert.Equal(TouchPhase.Stationary, input.Build(0.1f).GetTouch(0).Phase);
        input.MovePointer(new(110, 200));
        Assert.Equal(TouchPhase.Moved, input.Build(0.1f).GetTouch(0).Phase);
        input.Release();
        var up = input.Build(0.1f);
        Assert.Equal(TouchPhase.Ended, up.GetTouch(0).Phase);
        Assert.False(up.PrimaryHeld);
        Assert.Equal(0, input.Build(0.1f).TouchCount);

        // A tap shorter than a frame: Began this frame, Ended the next.
        input.Press(new(110, 200));
        // Press and release both arrive before one Build, so the release has to wait for the
        // following snapshot; otherwise the tap would show no Began frame.
        input.Release();
        var quick = input.Build(0.1f);
        Assert.Equal(TouchPhase.Began, quick.GetTouch(0).Phase);
        // Counted from the snapshot that reported Ended: one empty frame and this one, 0.1 s each,
        // make 0.2 s.
        Assert.Equal(0.2f, quick.GetTouch(0).DeltaTime, 4);
        Assert.Equal(TouchPhase.Ended, input.Build(0.1f).GetTouch(0).Phase);
    }

    [Fact]
    public void Keys_typed_text_and_axes_reach_the_snapshot()
    {
        var input = new InputBuilder();
        // PressKey counts for one snapshot, while SetKey keeps a key down into the next, as the
        // second Build shows for Escape and Left.
        input.PressKey(Key.Escape);
        input.SetKey(Key.Left, true);
        input.SetKey(Key.W, true);
        input.Type("ab");
        var s = input.Build(1 / 60f);
        Assert.True(s.KeyPressed(Key.Escape));
        Assert.Equal("ab", s.TypedText);
        Assert.Equal(-1f, s.GetAxis("Horizontal"));
        Assert.Equal(1f, s.GetAxis("Vertical"));
        Assert.Equal(0f, s.GetAxis("Jump"));
        var next = input.Build(1 / 60f);
        Assert.False(next.KeyPressed(Key.Escape));
        Assert.True(next.KeyDown(Key.Left));
        Assert.Equal("", next.TypedText);
    }
}
