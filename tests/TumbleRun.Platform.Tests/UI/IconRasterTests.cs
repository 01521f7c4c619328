/*
 * Draws small shapes with IconSketch, renders them with IconRaster at 40 by 40 and checks single
 * pixels of the RGBA result. Draw is the shared path: it fills a sketch, turns it into an icon
 * with Make and returns the bytes that Alpha and Pixel index. Shapes are placed in fractions of
 * the icon with y pointing down, so pixel 20 has its centre at 20.5 / 40 = 0.5125.
 */
using System.Numerics;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Platform.Tests.UI;

public class IconRasterTests
{
    private const int Size = 40;

    /// <summary>
    /// Rows run from the top, four bytes a pixel with alpha last: (20, 10) is at (10 * 40 + 20) * 4
    /// + 3 = 1683.
    /// </summary>
    private static byte Alpha(byte[] rgba, int x, int y) => rgba[(y * Size + x) * 4 + 3];

    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static byte[] Draw(Action<IconSketch> draw, bool shadow = false)
    {
        var d = new IconSketch();
        draw(d);
        return IconRaster.Render(d.Make("test", shadow), Size);
    }

    public static TheoryData<string, Action<IconSketch>, (int, int)[], (int, int)[]> Shapes => new()
    {
        { "ellipse", d => d.Ellipse(0.5f, 0.5f, 0.4f, 0.2f, Rgba.White), [(20, 20), (5, 20), (20, 13)], [(20, 10), (2, 20), (20, 30)] },
        // A quarter ring from 0° (up) clockwise to 90° (right): the top right only.
        { "ring", d => d.Ring(0.5f, 0.5f, 0.3f, 0.45f, 0, 90, Rgba.White), [(30, 9), (21, 4), (35, 19)], [(9, 9), (20, 20), (30, 30), (9, 30)] },
        // A wedge from 90° (right) to 180° (down): the bottom right only.
        { "wedge", d => d.Wedge(0.5f, 0.5f, 0.45f, 90, 90, Rgba.White), [(28, 28), (21, 35), (35, 21)], [(28, 12), (12, 28), (12, 12)] },
        { "rounded rect", d => d.Rect(0, 0, 1, 1, 0.3f, Rgba.White), [(20, 20), (0, 20), (20, 39), (6, 6)], [(0, 0), (39, 0), (0, 39), (39, 39)] },
        // Rounded to a pill: the radius is half the width, which rounding can make a hair more.
        { "pill", d => d.Rect(0.47f, 0.64f, 0.06f, 0.15f, 0.03f, Rgba.White), [(20, 28)], [(20, 20), (25, 28), (20, 36)] },
        { "line with round ends", d => d.Line(0.2f, 0.5f, 0.8f, 0.5f, 0.1f, Rgba.White), [(20, 20), (7, 20), (32, 19)], [(20, 24), (4, 20), (35, 20)] },
        // A five-pointed star is not convex: its notches stay empty.
        // Wound the other way round from the star below: a polygon fills whichever way it turns.
        { "triangle", d => d.Poly(Rgba.White, 0.5f, 0.1f, 0.1f, 0.9f, 0.9f, 0.9f), [(20, 20), (6, 34), (33, 34)], [(6, 10), (33, 10), (20, 38)] },
        { "star", d => d.Star(0.5f, 0.5f, 0.45f, 0.18f, 5, Rgba.White, Rgba.White), [(20, 21), (20, 6)], [(8, 8), (32, 8), (20, 36)] },
    };

    /// <summary>
    /// Only exact 255 and 0 pass, so the sample points must keep clear of the smoothed edges. For
    /// the ellipse, pixel (20, 13) has its centre 0.1625 above the middle, within the radius of
    /// 0.2; (20, 10) is 0.2375 above and outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_cover_what_they_describe_and_nothing_else(string shape, Action<IconSketch> draw, (int, int)[] inside, (int, int)[] outside)
    {
        var px = Draw(draw);
        foreach (var (x, y) in inside) Assert.True(Alpha(px, x, y) == 255, $"{shape}: ({x},{y}) is {Alpha(px, x, y)}, not covered");
        foreach (var (x, y) in outside) Assert.True(Alpha(px, x, y) == 0, $"{shape}: ({x},{y}) is {Alpha(px, x, y)}, not empty");
    }

    [Fact]
    public void Edges_are_smooth_gradients_run_top_to_bottom_and_later_shapes_blend_over_earlier()
    {
        var circle = Draw(d => d.Circle(0.5f, 0.5f, 0.3f, Rgba.White));
        int partial = 0;
        for (int x = 0; x < Size; x++) for (int y = 0; y < Size; y++) if (Alpha(circle, x, y) is > 0 and < 255) partial++;
        // The circle has a radius of 12 pixels and an outline of about 75, so 20 is a low bar that
        // hard edges would still miss.
        Assert.True(partial > 20, $"only {partial} edge pixels are partly covered");

        var grad = Draw(d => d.RectGrad(0, 0, 1, 1, 0, new Rgba(255, 0, 0), new Rgba(0, 0, 255)));
        var top = Pixel(grad, 20, 0);
        var bottom = Pixel(grad, 20, 39);
        // The top row's centre is at 0.0125, so a little blue is already mixed in: about 252 red
        // and 3 blue.
        Assert.True(top.R > 240 && top.B < 15, $"top is {top}");
        Assert.True(bottom.B > 240 && bottom.R < 15, $"bottom is {bottom}");

        var over = Draw(d =>
        {
            d.Rect(0, 0, 1, 1, 0, Rgba.Black);
            d.Rect(0, 0, 1, 1, 0, new Rgba(255, 255, 255, 128));
        });
        var mid = Pixel(over, 20, 20);
        Assert.Equal(255, mid.A);
        // White at alpha 128 over black gives about 128; the range allows for rounding.
        Assert.InRange(mid.R, 125, 131);
    }

    [Fact]
    public void A_glyph_casts_a_soft_shadow_below_itself_but_its_details_do_not()
    {
        var px = Draw(d =>
        {
            d.Rect(0.2f, 0.2f, 0.6f, 0.3f, 0, Rgba.White);
            // Applies to the shapes added after it, so the first rectangle casts a shadow and the
            // second does not.
            d.Detail = true;
            d.Rect(0.2f, 0.7f, 0.6f, 0.1f, 0, Rgba.White);
        }, shadow: true);
        var under = Pixel(px, 20, 20); // 0.5125: below the glyph, inside its shadow
        Assert.Equal((0, 0, 0), (under.R, under.G, under.B));
        Assert.InRange(under.A, 60, 80);
        Assert.Equal(0, Alpha(px, 20, 32)); // 0.8125: under the detail, no shadow
        // Inside the glyph, at 0.3125, the shadow must not tint the white.
        Assert.Equal((255, 255, 255, 255), Pixel(px, 20, 12));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconRaster.Render(new IconSketch().Make("x"), 0));
    }
}
