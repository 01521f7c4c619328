using TumbleRun.Platform.Storage;

namespace TumbleRun.Desktop.Rendering;

/// <summary>
/// A text font's distance field kept in the data folder between starts: the atlas picture and
/// where each glyph lies in it. The font file stays the system's; the cache belongs to one file
/// (its path, length and time of change), one size and one set of characters, and is made again
/// when any of them differ or the cache cannot be read. A cache that cannot be written is only
/// a slower next start.
/// </summary>
internal sealed class FontCache
{
    private const uint Magic = 0x43465254; // "TRFC"
    private const int Version = 1;
    // An atlas of the characters the game draws at its base size is well under this.
    private const int MaxPixels = 4096 * 4096 * 4;

    public readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, float X, float Y, float Width, float Height);

    public readonly record struct Atlas(int Width, int Height, int Format, byte[] Pixels);

    private readonly string _path;
    private readonly string _fontPath;
    private readonly long _fontLength;
    private readonly long _fontTime;
    private readonly int _size;
    private readonly int[] _codepoints;

    private FontCache(string path, string fontPath, long length, long time, int size, int[] codepoints)
    {
        _path = path;
        _fontPath = fontPath;
        _fontLength = length;
        _fontTime = time;
        _size = size;
        _codepoints = codepoints;
    }

    /// <summary>The cache for this font file in <paramref name="folder"/>, or null when the font
    /// file cannot be looked at.</summary>
    public static FontCache? For(string folder, string fontPath, int size, int[] codepoints)
    {
        try
        {
            var info = new FileInfo(fontPath);
            string name = "font-" + Path.GetFileNameWithoutExtension(fontPath) + ".cache";
            return new FontCache(Path.Combine(folder, name), info.FullName, info.Length, info.LastWriteTimeUtc.Ticks, size, codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public string FilePath => _path;

    /// <summary>The atlas and glyphs the cache holds for this font, or null.</summary>
    public (Atlas Atlas, Glyph[] Glyphs)? Read()
    {
        try
        {
            if (!File.Exists(_path)) return null;
            using var reader = new BinaryReader(File.OpenRead(_path));
            if (reader.ReadUInt32() != Magic || reader.ReadInt32() != Version) return null;
            if (reader.ReadString() != _fontPath || reader.ReadInt64() != _fontLength || reader.ReadInt64() != _fontTime) return null;
            if (reader.ReadInt32() != _size) return null;
            int count = reader.ReadInt32();
            if (count != _codepoints.Length) return null;
            for (int i = 0; i < count; i++)
                if (reader.ReadInt32() != _codepoints[i]) return null;
            int width = reader.ReadInt32(), height = reader.ReadInt32(), format = reader.ReadInt32(), bytes = reader.ReadInt32();
            if (width <= 0 || height <= 0 || bytes <= 0 || bytes > MaxPixels) return null;
            var pixels = reader.ReadBytes(bytes);
            if (pixels.Length != bytes) return null;
            var glyphs = new Glyph[count];
            for (int i = 0; i < count; i++)
            {
                glyphs[i] = new Glyph(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(),
                    reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                var g = glyphs[i];
                if (g.Value != _codepoints[i] || g.X < 0 || g.Y < 0 || g.Width < 0 || g.Height < 0
                    || g.X + g.Width > width || g.Y + g.Height > height) return null;
            }
            if (reader.BaseStream.Position != reader.BaseStream.Length) return null;
            return (new Atlas(width, height, format, pixels), glyphs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Replaces the cache with this atlas; false when it could not be written.</summary>
    public bool Write(Atlas atlas, Glyph[] glyphs)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(_fontPath);
                w.Write(_fontLength);
                w.Write(_fontTime);
                w.Write(_size);
                w.Write(_codepoints.Length);
                foreach (int c in _codepoints) w.Write(c);
                w.Write(atlas.Width);
                w.Write(atlas.Height);
                w.Write(atlas.Format);
                w.Write(atlas.Pixels.Length);
                w.Write(atlas.Pixels);
                foreach (var g in glyphs)
                {
                    w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(g.X); w.Write(g.Y); w.Write(g.Width); w.Write(g.Height);
                }
            }
            AtomicFile.Write(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
