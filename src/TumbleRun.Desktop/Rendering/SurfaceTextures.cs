using TumbleRun.Platform.Graphics;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// The procedural surface patterns, as RGBA pixels. Alpha is not transparency here: 255 marks
/// "base" pixels that take the renderable's colour, 0 marks "paint" (lane lines, kerbs, window
/// glass) that keeps its own colour, so one facade texture serves buildings of every colour.
/// </summary>
public static class SurfaceTextures
{
    public const int Size = 256;

    public static byte[] Pixels(SurfaceTexture kind)
    {
        var px = new byte[Size * Size * 4];
        var rng = new TumbleRun.Platform.Rng(0x7E57 + (ulong)kind);
        switch (kind)
        {
            case SurfaceTexture.Road: Road(px, rng); break;
            case SurfaceTexture.Windows: Windows(px, rng); break;
            case SurfaceTexture.Checker: Checker(px); break;
            case SurfaceTexture.Stripes: Stripes(px); break;
            case SurfaceTexture.Pavement: Pavement(px, rng); break;
            default: Fill(px, 255, 255, 255, 255); break;
        }
        return px;
    }

    private static void Set(byte[] px, int x, int y, int r, int g, int b, int a)
    {
        int i = ((y & (Size - 1)) * Size + (x & (Size - 1))) * 4;
        px[i] = (byte)Math.Clamp(r, 0, 255); px[i + 1] = (byte)Math.Clamp(g, 0, 255);
        px[i + 2] = (byte)Math.Clamp(b, 0, 255); px[i + 3] = (byte)Math.Clamp(a, 0, 255);
    }

    private static void Fill(byte[] px, int r, int g, int b, int a)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) Set(px, x, y, r, g, b, a);
    }

    // u across the road (x), v along it. Three lanes: dashed lines at a third and two thirds;
    // red and white kerb blocks at both edges.
    private static void Road(byte[] px, TumbleRun.Platform.Rng rng)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int grain = (int)(rng.Value * 18) - 9;
                int v = 232 + grain;
                Set(px, x, y, v, v, v, 255);
            }
        int kerb = Size * 6 / 100;
        for (int y = 0; y < Size; y++)
        {
            bool red = (y / (Size / 4)) % 2 == 0;
            for (int x = 0; x < kerb; x++)
            {
                var (r, g, b) = red ? (214, 52, 48) : (244, 244, 240);
                if (x == kerb - 1) (r, g, b) = (r * 3 / 4, g * 3 / 4, b * 3 / 4);
                Set(px, x, y, r, g, b, 0);
                Set(px, Size - 1 - x, y, r, g, b, 0);
            }
            // Dashes: painted for the first half of each tile.
            if (y % (Size / 2) < Size * 3 / 10)
                foreach (int centre in new[] { Size / 3, Size * 2 / 3 })
                    for (int x = centre - 3; x <= centre + 3; x++)
                        Set(px, x, y, 250, 250, 245, 0);
        }
    }

    // A block of 4×4 windows with frames and sills; about a third are lit.
    private static void Windows(byte[] px, TumbleRun.Platform.Rng rng)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int shade = 236 + (int)(rng.Value * 10) - 5;
                Set(px, x, y, shade, shade, shade, 255);
            }
        const int cells = 4, cell = Size / cells;
        for (int cy = 0; cy < cells; cy++)
            for (int cx = 0; cx < cells; cx++)
            {
                bool lit = rng.Value < 0.35f;
                int x0 = cx * cell + cell / 5, x1 = (cx + 1) * cell - cell / 5;
                int y0 = cy * cell + cell / 6, y1 = (cy + 1) * cell - cell / 4;
                for (int y = y0 - 3; y < y1 + 6; y++)
                    for (int x = x0 - 3; x < x1 + 3; x++)
                    {
                        bool frame = x < x0 || x >= x1 || y < y0 || y >= y1;
                        if (frame && y >= y1 + 2) { Set(px, x, y, 200, 200, 200, 255); continue; } // sill shade
                        if (frame) { Set(px, x, y, 250, 250, 250, 0); continue; }
                        float t = (float)(y - y0) / (y1 - y0);
                        bool mullion = x == (x0 + x1) / 2 || x == (x0 + x1) / 2 + 1;
                        if (mullion) { Set(px, x, y, 235, 235, 235, 0); continue; }
                        if (lit) Set(px, x, y, 255, (int)(226 - 30 * t), (int)(140 - 40 * t), 0);
                        else
                        {
                            // Sky reflected in glass: lighter at the top with a diagonal glint.
                            bool glint = ((x - x0) + (y - y0)) % 40 < 6;
                            int r = (int)(120 - 50 * t), g = (int)(168 - 50 * t), b = (int)(214 - 40 * t);
                            if (glint) { r += 40; g += 40; b += 30; }
                            Set(px, x, y, r, g, b, 0);
                        }
                    }
            }
    }

    private static void Checker(byte[] px)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool light = ((x / (Size / 2)) + (y / (Size / 2))) % 2 == 0;
                int v = light ? 255 : 200;
                Set(px, x, y, v, v, v, 255);
            }
    }

    private static void Stripes(byte[] px)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool light = ((x + y) / (Size / 4)) % 2 == 0;
                if (light) Set(px, x, y, 255, 255, 255, 255);
                else Set(px, x, y, 40, 40, 44, 0);
            }
    }

    private static void Pavement(byte[] px, TumbleRun.Platform.Rng rng)
    {
        const int slabs = 4, slab = Size / slabs;
        var tone = new int[slabs * slabs];
        for (int i = 0; i < tone.Length; i++) tone[i] = (int)(rng.Value * 22) - 11;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Rows are offset by half a slab, like laid paving.
                int row = y / slab;
                int xs = x + (row % 2) * slab / 2;
                int col = (xs / slab) % slabs;
                bool joint = y % slab < 3 || xs % slab < 3;
                int v = joint ? 170 : 238 + tone[row * slabs + col] + (int)(rng.Value * 8) - 4;
                Set(px, x, y, v, v, v, 255);
            }
    }
}
