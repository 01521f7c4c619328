namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// A texture's smaller levels made here, each pixel the average of four in the level above, as
/// the driver's own mipmap generation does: a software OpenGL (llvmpipe) spends well over a
/// tenth of a second compiling its first mipmap pass, on the way to the first frame.
/// </summary>
internal static class MipChain
{
    /// <summary>Every level of an RGBA picture with sides that are powers of two, largest first,
    /// one after another down to 1×1, and how many levels that is.</summary>
    public static (byte[] Pixels, int Levels) Build(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || (width & (width - 1)) != 0 || (height & (height - 1)) != 0)
            throw new ArgumentException($"mipmaps need sides that are powers of two, not {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        int levels = 1, total = rgba.Length;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var all = new byte[total];
        rgba.CopyTo(all, 0);
        int from = 0, to = rgba.Length, fw = width, fh = height;
        for (int level = 1; level < levels; level++)
        {
            int tw = Math.Max(1, fw / 2), th = Math.Max(1, fh / 2);
            for (int y = 0; y < th; y++)
            {
                // A side already 1 long takes the same row or column twice.
                int y0 = Math.Min(2 * y, fh - 1), y1 = Math.Min(2 * y + 1, fh - 1);
                for (int x = 0; x < tw; x++)
                {
                    int x0 = Math.Min(2 * x, fw - 1), x1 = Math.Min(2 * x + 1, fw - 1);
                    int a = from + (y0 * fw + x0) * 4, b = from + (y0 * fw + x1) * 4;
                    int c = from + (y1 * fw + x0) * 4, d = from + (y1 * fw + x1) * 4;
                    int o = to + (y * tw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            from = to;
            to += tw * th * 4;
            fw = tw;
            fh = th;
        }
        return (all, levels);
    }
}
