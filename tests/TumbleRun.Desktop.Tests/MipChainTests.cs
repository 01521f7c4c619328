/*
 * Checks the chain of halved pictures built from an RGBA image: how many levels there are, how
 * they are packed one after another, how pixels are averaged, and which sizes are refused.
 */
using TumbleRun.Desktop.Rendering;

namespace TumbleRun.Desktop.Tests;

public class MipChainTests
{
    /// <summary>
    /// Each side halves until it reaches 1 and then stays there: 8 × 2 goes to 4 × 1, 2 × 1 and 1 ×
    /// 1, or 23 pixels in four levels.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3, 16 + 4 + 1)]
    [InlineData(8, 2, 4, 16 + 4 + 2 + 1)]
    [InlineData(1, 4, 3, 4 + 2 + 1)]
    [InlineData(256, 256, 9, 87381)]
    public void Every_level_down_to_one_pixel_follows_the_picture(int width, int height, int levels, int pixels)
    {
        var (all, count) = MipChain.Build(new byte[width * height * 4], width, height);
        Assert.Equal(levels, count);
        Assert.Equal(pixels * 4, all.Length);
    }

    [Fact]
    public void Each_pixel_is_the_rounded_average_of_the_four_above_it_in_every_channel()
    {
        // 4×2: the left square (10, 20, 30, 42 in red; alpha 0 and 255 half and half), the right one flat.
        byte[] px = new byte[4 * 2 * 4];
        void Set(int x, int y, byte r, byte a) { px[(y * 4 + x) * 4] = r; px[(y * 4 + x) * 4 + 1] = 7; px[(y * 4 + x) * 4 + 3] = a; }
        Set(0, 0, 10, 0); Set(1, 0, 20, 255); Set(0, 1, 30, 255); Set(1, 1, 42, 0);
        Set(2, 0, 200, 255); Set(3, 0, 200, 255); Set(2, 1, 200, 255); Set(3, 1, 200, 255);
        var (all, levels) = MipChain.Build(px, 4, 2);
        Assert.Equal(3, levels);
        Assert.Equal(px, all[..px.Length]);
        // Level 1 is 2×1, level 2 is 1×1.
        Assert.Equal(new byte[] { 26, 7, 0, 128, 200, 7, 0, 255 }, all[px.Length..(px.Length + 8)]);
        // Averages the rounded level above: alpha (128 + 255) / 2 = 191.5 gives 192, where the
        // unrounded 127.5 would give 191.
        Assert.Equal(new byte[] { 113, 7, 0, 192 }, all[^4..]);
    }

    [Theory]
    [InlineData(6, 4)]
    [InlineData(4, 0)]
    public void Sides_that_are_not_powers_of_two_are_refused(int width, int height) =>
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[Math.Max(1, width * height * 4)], width, height));
}
