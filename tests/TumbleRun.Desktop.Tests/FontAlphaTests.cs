/*
 * Checks two things the glyph atlas drawing relies on: that alpha is read out the same from two-
 * and four-channel pictures, and that the border skipped when a glyph is drawn holds nothing
 * visible. The first builds a small picture in memory and passes a pinned pointer to it. The
 * second needs a regular font on the machine; it has raylib make distance-field glyphs and
 * compares their border texels with a limit worked out from the scale.
 */
using Raylib_cs;
using TumbleRun.Desktop.Rendering;

namespace TumbleRun.Desktop.Tests;

public unsafe class FontAlphaTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    public void The_atlas_alpha_is_read_alike_from_grey_and_colour_pictures(PixelFormat format)
    {
        byte[] alpha = [0, 1, 127, 128, 200, 254, 255, 9];
        int channels = format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        var pixels = new byte[alpha.Length * channels];
        for (int i = 0; i < alpha.Length; i++)
        {
            // Colour bytes run from 250 down to 243 and differ from the alpha of their own pixel,
            // so reading the wrong channel shows up.
            for (int c = 0; c < channels - 1; c++) pixels[i * channels + c] = (byte)(250 - i);
            pixels[i * channels + channels - 1] = alpha[i];
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = 4, Height = 2, Mipmaps = 1, Format = format };
            Assert.Equal(alpha, UiFont.AlphaOf(image));
        }
    }
}

public unsafe class GlyphRimTests
{
    // Every texel a read in the part of a glyph's picture left undrawn can reach is clear at
    // that size under the widget shader's widest blend; small text keeps its whole padding.
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    [InlineData(1.75f)]
    [InlineData(4f)]
    public void The_undrawn_part_of_a_glyph_picture_is_clear_at_that_size(float scale)
    {
        var path = UiFont.Regular.FirstOrDefault(File.Exists);
        if (path == null) return; // no system font: the renderer falls back to raylib's own
        float rim = UiFont.SdfRim(scale);
        Assert.InRange(rim, 0f, UiFont.SdfPadding);
        // Scales 0.2 and 0.5 must keep the full padding, so they end at the next line with no
        // border to inspect.
        if (scale <= 0.5f) Assert.Equal(UiFont.SdfPadding, rim);
        if (rim >= UiFont.SdfPadding) return;
        float blend = 0.75f * MathF.Sqrt(2) * (UiFont.SdfPerTexel / 255f) / scale;
        // The cut strip is the padding less the rim; the extra texel covers a filtered read that
        // straddles the cut.
        int reach = (int)MathF.Ceiling(UiFont.SdfPadding - rim + 1);
        var data = File.ReadAllBytes(path);
        int[] codepoints = ['O', 'W', 'g', 'l', '.'];
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, 48, c, codepoints.Length, FontType.Sdf);
            try
            {
                for (int g = 0; g < codepoints.Length; g++)
                {
                    var image = glyphs[g].Image;
                    var px = (byte*)image.Data;
                    for (int y = 0; y < image.Height; y++)
                        for (int x = 0; x < image.Width; x++)
                        {
                            bool inBand = x < reach || y < reach || x >= image.Width - reach || y >= image.Height - reach;
                            if (!inBand) continue;
                            // The outline lies at half of the byte range: 0 gives -0.5 and 128
                            // gives about +0.002, so clear texels are negative by at least the
                            // blend.
                            float dist = px[y * image.Width + x] / 255f - 0.5f;
                            Assert.True(dist <= -blend, $"'{(char)codepoints[g]}' texel {x},{y} at scale {scale}: {dist} > {-blend}");
                        }
                }
            }
            finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        }
    }
}
