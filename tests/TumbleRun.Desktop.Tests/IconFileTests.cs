/*
 * Checks the PNG and ICO writers by decoding their output with raylib, a reader independent of the
 * code that wrote it. Decode turns PNG bytes into a size and colours, and serves both the plain
 * PNG test and each picture packed inside the ICO. The remaining tests cover a folder that cannot
 * be created and the raw pixels rendered for the window icon. Each test writes to a temporary
 * folder of its own, deleted afterwards.
 */
using System.Buffers.Binary;
using Raylib_cs;
using TumbleRun.Game.Scene;
using TumbleRun.Platform.Graphics;
using TumbleRun.Platform.UI;

namespace TumbleRun.Desktop.Tests;

/// <summary>The icon files, read back by raylib's own image loader.</summary>
public sealed class IconFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-icon-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Returns the pixels row by row, so (x, y) is at y * W + x. The colours are copied out before
    /// the native image is freed, which happens even when the assertion fails.
    /// </summary>
    private static (int W, int H, Color[] Pixels) Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.True(image.Width > 0, "raylib could not read the PNG");
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return (image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void A_png_holds_exactly_the_pixels_given()
    {
        const int w = 5, h = 3;
        var rgba = new byte[w * h * 4];
        // 37 shares no factor with 256, so all 60 bytes differ and any swapped channel, row or
        // column is caught; alpha varies too.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 % 256);
        var png = ImageFiles.Png(rgba, w, h);
        // raylib skips checksums; the end chunk's is the same in every PNG.
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));
        var (dw, dh, pixels) = Decode(png);
        Assert.Equal((w, h), (dw, dh));
        for (int i = 0; i < w * h; i++)
            Assert.Equal((rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]), (pixels[i].R, pixels[i].G, pixels[i].B, pixels[i].A));
        // A 5 × 3 picture needs 60 bytes, so ten must be refused.
        Assert.Throws<ArgumentException>(() => ImageFiles.Png(new byte[10], w, h));
    }

    [Fact]
    public void The_written_icon_files_are_the_game_icon_at_every_size()
    {
        var output = new StringWriter();
        Assert.Equal(DesktopProgram.ExitOk, IconFiles.Write(_folder, output, TextWriter.Null));

        var (w, h, pixels) = Decode(File.ReadAllBytes(Path.Combine(_folder, IconFiles.PngName)));
        Assert.Equal((256, 256), (w, h));
        Assert.Equal(0, pixels[0].A);                       // the tile's rounded corner
        Assert.Equal(255, pixels[128 * 256 + 128].A);       // its middle
        Assert.True(pixels.Select(p => (p.R, p.G, p.B)).Distinct().Count() > 500, "the icon is nearly flat");

        // The ICO: a directory of PNG images, one per size, each where its entry says.
        var ico = File.ReadAllBytes(Path.Combine(_folder, IconFiles.IcoName));
        // The six-byte ICO header holds the type at byte 2, where 1 means icon, and the number of
        // pictures at byte 4.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width has a single byte in the entry, so 256 is stored as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            // Bytes 8 to 11 of an entry give the picture's length and bytes 12 to 15 its offset
            // from the start of the file.
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(IconFiles.IcoSizes[i], size);
            var (iw, ih, _) = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((size, size), (iw, ih));
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_and_fails()
    {
        // An ordinary file stands where the parent folder would be, so creating "icons" beneath it
        // fails on any platform.
        string file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        var errors = new StringWriter();
        Assert.Equal(DesktopProgram.ExitFailure, IconFiles.Write(Path.Combine(file, "icons"), TextWriter.Null, errors));
        Assert.StartsWith("TumbleRun: the icon could not be written to ", errors.ToString());
    }

    [Fact]
    public void The_window_icon_is_drawn_from_the_same_shapes_at_small_sizes()
    {
        var small = IconRaster.Render(AppIcon.Icon, 32);
        Assert.Equal(32 * 32 * 4, small.Length);
        // The alpha byte of pixel (16, 16), at index 528 * 4 + 3 = 2115: the middle of the icon
        // must be opaque.
        Assert.Equal(255, small[(16 * 32 + 16) * 4 + 3]);
    }
}
