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
