/*
 * Decodes a PNG file into one flat RGBA array and answers questions about its pixels: single
 * values, averages, matching counts and sets of near-white positions. Read walks the file's
 * chunks, joins and inflates the image data, then undoes the row filters and hands the finished
 * array to the private constructor. Series does this for each matching file in a folder, in
 * ordinal name order. The array is not written after that, so the queries can run in any order and
 * repeatedly on one image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace TumbleRun.EndToEnd;

/// <summary>Reads the 8-bit RGB or RGBA, non-interlaced PNG files the game writes, so the tests
/// can look at pixels without an imaging package.</summary>
public sealed class Png
{
    /// <summary>
    /// Four bytes a pixel, row by row from the top with no padding, whatever the file's own channel
    /// count; the indexer's arithmetic relies on this.
    /// </summary>
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // In an image 540 wide, (10, 2) starts at byte (2 * 540 + 10) * 4 = 4360. Callers must
            // keep x below Width: a larger x lands in a later row, and only an index outside the
            // whole array throws.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>Average colour of a square around a point.</summary>
    public (int R, int G, int B) Average(int cx, int cy, int radius = 3)
    {
        long r = 0, g = 0, b = 0, n = 0;
        // The square is clipped to the image, so n counts the pixels really visited: radius 2
        // gives 25 inside, but 9 at corner (0, 0). The centre must lie close enough to leave at
        // least one pixel, or the division by n throws.
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(Height - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(Width - 1, cx + radius); x++)
            {
                var p = this[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>Each of red, green and blue within <paramref name="tolerance"/> of the colour 0xRRGGBB.</summary>
    public static bool Near((byte R, byte G, byte B, byte A) p, int hex, int tolerance) =>
        Math.Abs(p.R - (hex >> 16 & 0xFF)) <= tolerance && Math.Abs(p.G - (hex >> 8 & 0xFF)) <= tolerance && Math.Abs(p.B - (hex & 0xFF)) <= tolerance;

    /// <summary>How many pixels of the box from (x0, y0) up to, not including, (x1, y1) match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(this[x, y])) n++;
        return n;
    }

    /// <summary>The pixels of the box whose red, green and blue are all above <paramref name="above"/>
    /// (white text), each as y * 1000 + x, so two shots' text can be told apart.</summary>
    public HashSet<int> White(int x0, int y0, int x1, int y1, int above)
    {
        var lit = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = this[x, y];
                // The key is unique only while x stays below 1000; (150, 36) becomes 36150.
                if (p.R > above && p.G > above && p.B > above) lit.Add(y * 1000 + x);
            }
        return lit;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Alpha is left out, so pixels that differ only in opacity count as one colour.
        for (int i = 0; i < _rgba.Length; i += 4) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    /// <summary>The screenshots of a series in a folder (the game numbers them so that their names
    /// sort in frame order), read.</summary>
    public static List<Png> Series(string folder, string pattern = "shot_*.png") =>
        Directory.GetFiles(folder, pattern).Order(StringComparer.Ordinal).Select(Read).ToList();

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8], colour = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"unsupported PNG (depth {depth}, colour type {colour}, interlace {interlace})");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 covers length, type and the trailing checksum, which is skipped without being
            // compared. A 13-byte IHDR at 8 moves pos to 33.
            pos += 12 + len;
        }
        // The IDAT bodies form a single zlib stream, so they are inflated only once joined;
        // writing left the position at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its pixels.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // The first row has nothing above it, and the filters then count the bytes above as zero.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, each for the same channel. The left byte must
                // already be decoded, so i has to run upwards. The casts below wrap modulo 256, as
                // the format needs: 250 + 10 gives 4.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c. For 100, 50, 60 the estimate is 90, the
        // distances 10, 40, 30, and a wins. Ties go to a, then b; another order would decode wrong
        // pixels.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
